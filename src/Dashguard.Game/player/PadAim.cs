using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Playing without a mouse: a reticle around the character that the gamepad's left stick places
/// (as far out as the stick is pushed, up to <see cref="reach"/>) or the arrow keys move. The south
/// button, the right trigger or Space dash to it, with every rule of a tap but the pause-button one.
/// The reticle shows only while the gamepad or the arrows are in use; the mouse hides it.
/// </summary>
public sealed class PadAim : Behaviour
{
    /// <summary>How far from the character a fully pushed stick aims, in world units.</summary>
    public float reach = 6f;
    /// <summary>How fast a held arrow key moves the reticle, in world units a second.</summary>
    public float keySpeed = 10f;
    public Player? player;

    Vector2 offset = new(3f, 0);
    bool inUse;
    SpriteRenderer? ring;

    public const string ObjectName = "PadAim";

    /// <summary>Whether the reticle is drawn.</summary>
    public bool Shown => inUse;
    /// <summary>The world point a dash would go to now.</summary>
    public Vector2 Target => PlayerPosition + offset;

    Vector2 PlayerPosition
    {
        get
        {
            if (player == null || !player.HasOwner) return Vector2.Zero;
            var p = player.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public static GameObject Create(Player player)
    {
        var go = new GameObject(ObjectName);
        go.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("ring"), Color = Color.Hex("#ffe27a"), SortingOrder = 50, Visible = false, Outline = true });
        go.AddComponent(new PadAim { player = player });
        return go;
    }

    protected override void Start() => ring = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (player == null || !player.HasOwner || !player.GameObject.IsLive) { Destroy(GameObject); return; }
        var stick = Input.PadStick;
        if (stick != Vector2.Zero)
        {
            offset = stick * reach;
            inUse = true;
        }
        var keys = new Vector2((Input.KeyHeld(Key.Right) ? 1 : 0) - (Input.KeyHeld(Key.Left) ? 1 : 0), (Input.KeyHeld(Key.Up) ? 1 : 0) - (Input.KeyHeld(Key.Down) ? 1 : 0));
        if (keys != Vector2.Zero)
        {
            offset += Vector2.Normalize(keys) * keySpeed * Time.Delta;
            if (offset.Length() > reach) offset = Vector2.Normalize(offset) * reach;
            inUse = true;
        }
        if (DashPressed()) inUse = true;
        if (Input.PointerDelta != Vector2.Zero || Input.MouseDown) inUse = false;

        var t = Target;
        Transform.Position = new Vector3(t.X, t.Y, 0);
        if (ring != null) ring.Visible = inUse && !player.isGameOver;
    }

    bool DashPressed() => Input.PadDown(PadButton.South) || Input.PadDown(PadButton.RightTrigger) || Input.KeyDown(Key.Space);

    /// <summary>True on a frame the dash button went down, with the point to dash to.</summary>
    public bool TakeDash(out Vector2 world)
    {
        world = Target;
        return DashPressed();
    }
}

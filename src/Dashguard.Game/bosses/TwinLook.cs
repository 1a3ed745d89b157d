using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// How a twin body shows its state: its aura fades with the body while it revives and a spirit
/// flame flickers over it until it is back; Selwa's sweep ring shows only while it sweeps or
/// shrinks back, with a red glow inside while it hurts.
/// </summary>
public sealed class TwinLook : Behaviour
{
    public bossScript? boss;
    public SpriteRenderer? aura;
    public Color auraColor;
    /// <summary>Shown over a body that is reviving.</summary>
    public GameObject? wisp;
    public SpriteRenderer? ring;
    public SpriteRenderer? ringFill;
    public Collider? sweepArea;
    Vector3 ringRest;
    SpriteRenderer? body;
    Collider? firstArea;

    protected override void Start()
    {
        body = GetComponent<SpriteRenderer>();
        if (ring != null) ringRest = ring.Transform.LocalScale;
        if (Transform.ChildCount > 0) firstArea = Transform.GetChild(0).GameObject.GetComponent<Collider>();
    }

    protected override void Update()
    {
        float a = body != null ? Math.Clamp(body.Color.a, 0, 1) : 1;
        if (aura != null) aura.Color = auraColor.WithAlpha(auraColor.a * a);
        bool reviving = boss != null && boss.canMove && firstArea != null && !firstArea.Enabled;
        if (wisp != null && wisp.ActiveSelf != reviving) wisp.SetActive(reviving);
        if (ring == null) return;
        var s = ring.Transform.LocalScale;
        bool sweeping = (sweepArea != null && sweepArea.Enabled) || s.X > ringRest.X + 0.1f;
        ring.Visible = sweeping;
        if (ringFill != null)
        {
            ringFill.Visible = sweeping;
            var c = ring.Color;
            ringFill.Color = new Color(Math.Min(c.r, 1), Math.Min(c.g, 1) * 0.35f, Math.Min(c.b, 1) * 0.3f, 0.22f * Math.Clamp(c.a, 0, 1));
        }
    }
}

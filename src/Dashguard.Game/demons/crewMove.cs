using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The drum boss's straight shot: it takes the way to the player once, when it is made, and flies
/// along it until it meets the ground or its five seconds are up.
/// </summary>
public sealed class crewMove : Behaviour
{
    public float speed = 10;
    /// <summary>Turn the sprite towards the player when the shot is made.</summary>
    public bool isAngle;
    public Vector2 dir;

    protected override void Start()
    {
        if (StageTable.Active(Scenes) is { } place) speed *= place.Row.CrewShotScale;
        var player = Player.instance;
        if (player != null)
        {
            var p = Transform.Position;
            var t = player.Transform.Position;
            if (isAngle) Transform.Rotation = Euler.Z(180 - getAngle(p.X, p.Y, t.X, t.Y));
            var d = new Vector2(t.X - p.X, t.Y - p.Y);
            // A shot made right on the player has nowhere to go and waits out its time.
            if (d != Vector2.Zero) dir = Vector2.Normalize(d);
        }
        Destroy(GameObject, 5);
    }

    protected override void Update()
    {
        Transform.Position += new Vector3(dir * Time.Delta * speed, 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Ground") Destroy(GameObject);
    }

    /// <summary>The bearing from point 1 to point 2 in degrees: 0 up, 90 towards +x.</summary>
    public float getAngle(float x1, float y1, float x2, float y2) => DetMath.Atan2(x2 - x1, y2 - y1) * 57.29578f;
}

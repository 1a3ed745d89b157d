using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>Keeps its object turned towards the player character; with no character it keeps its last turn.</summary>
public sealed class seeTarget : Behaviour
{
    /// <summary>Offset in degrees: 180 points the object's -y axis at the player.</summary>
    public float value;

    protected override void Update()
    {
        var player = Player.instance;
        if (player == null) return;
        var p = Transform.Position;
        var t = player.Transform.Position;
        Transform.Rotation = Euler.Z(value - getAngle(p.X, p.Y, t.X, t.Y));
    }

    public float getAngle(float x1, float y1, float x2, float y2) => DetMath.Atan2(x2 - x1, y2 - y1) * 57.29578f;
}

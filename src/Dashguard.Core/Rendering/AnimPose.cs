using System.Numerics;

namespace Dashguard.Core;

/// <summary>Procedural motion of an animation state at one instant.</summary>
public struct AnimPose
{
    public Vector2 Offset;
    public float Rotation;
    public Vector2 Scale;
    /// <summary>0..1: how much the sprite is washed towards white.</summary>
    public float Flash;

    public static AnimPose Identity => new() { Scale = Vector2.One };
}

using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// A 2D body. Dynamic bodies fall with gravity (times <see cref="GravityScale"/>) and are kept out of
/// static solid colliders; kinematic bodies move only by their velocity; static bodies stay put.
/// The body moves its own object's transform.
/// </summary>
public sealed class Body : Component
{
    public BodyType Type = BodyType.Dynamic;
    public Vector2 Velocity;
    public float GravityScale = 1f;
    /// <summary>A body that is not simulated neither moves nor meets anything.</summary>
    public bool Simulated = true;
    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity;
    /// <summary>
    /// A fast mover: the circles on it meet whatever they passed over in a step, not only what they
    /// end the step on, so a dash that covers more than a head's width in a step still strikes it.
    /// </summary>
    public bool Continuous;
    /// <summary>How far the last step's velocity carried the body (a position set by hand is a jump, not a path).</summary>
    internal Vector2 stepMove;

    public bool IsKinematic
    {
        get => Type == BodyType.Kinematic;
        set => Type = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Set by the solver: the body rested on a solid surface below it in the last step.</summary>
    public bool Grounded { get; internal set; }

    internal override void OnRegistered(Engine engine) => engine.Physics.Add(this);
    internal override void OnUnregistered(Engine engine) => engine.Physics.Remove(this);
}

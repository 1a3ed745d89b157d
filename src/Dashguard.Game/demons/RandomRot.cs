using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>Starts its object at a random whole-degree turn about z.</summary>
public sealed class RandomRot : Behaviour
{
    protected override void Start() => Transform.Rotation = Euler.Z(Random.Range(0, 360));
}

using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>Removes its object a fixed time after creation.</summary>
public sealed class DelayDestroy : Behaviour
{
    public float delay;

    protected override void Start() => Destroy(GameObject, delay);
}

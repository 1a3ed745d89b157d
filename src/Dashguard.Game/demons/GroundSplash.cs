using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A falling drop that bursts where it meets the ground.</summary>
public sealed class GroundSplash : Behaviour
{
    public Template? splash;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Ground" || GameObject.IsDestroying) return;
        if (splash != null) Instantiate(splash, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }
}

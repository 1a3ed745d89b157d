using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The homing missile's sensing collider: the first touch of the player ends the homing.</summary>
public sealed class YouDoTanCol : Behaviour
{
    public YouDoTan? attack;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || attack == null) return;
        attack.isAttackover = true;
        // Every touch starts its own removal; the first to finish takes the missile.
        StartCoroutine(attack.Destroy());
    }
}

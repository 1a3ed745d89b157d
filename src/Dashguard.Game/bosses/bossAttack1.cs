using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A projectile that falls from high above the boss's arena at a random whole x.</summary>
public sealed class bossAttack1 : Behaviour
{
    public float speed;

    protected override void Start()
    {
        Transform.Position = new Vector3(Random.Range(456, 506), 37.6f, 0);
    }

    protected override void Update()
    {
        Transform.Translate(new Vector3(0, -speed * Time.Delta, 0), Space.Self);
    }
}

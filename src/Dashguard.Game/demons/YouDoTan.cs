using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The homing missile: it turns to face the player every frame and flies forward, until its
/// sensing collider first meets the player; from then on it flies straight and goes 10 s later.
/// </summary>
public sealed class YouDoTan : Behaviour
{
    public Transform? target;
    public float speed = 5;
    /// <summary>Homing has ended.</summary>
    public bool isAttackover;

    protected override void Start()
    {
        var player = Player.instance;
        if (player == null)
        {
            Destroy(GameObject);
            return;
        }
        target = player.Transform;
    }

    protected override void Update()
    {
        // With the character gone the missile keeps its last heading.
        if (!isAttackover && target != null && target.GameObject.IsLive && !target.GameObject.IsDestroying)
        {
            var t = target.Position;
            var p = Transform.Position;
            Transform.Rotation = Euler.Z(DetMath.Atan2(t.Y - p.Y, t.X - p.X) * Euler.Rad2Deg);
        }
        Transform.Translate(new Vector3(speed * Time.Delta, 0, 0), Space.Self);
    }

    public void DestroyCor() => StartCoroutine(Destroy());

    /// <summary>The removal: 10 s of scaled time after the missile sensed the player.</summary>
    public IEnumerator<Wait> Destroy()
    {
        yield return Wait.Seconds(10);
        Destroy(GameObject);
    }
}

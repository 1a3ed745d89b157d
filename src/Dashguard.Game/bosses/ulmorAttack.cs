using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// One of Ulmor's shots: it flies sideways at a steady speed. Its group is one object with a shot
/// each way; the shot that flies to the right takes the whole group away after five seconds.
/// </summary>
public sealed class ulmorAttack : Behaviour
{
    public bool isRight = true;
    public float speed;

    protected override void Start()
    {
        var group = Transform.Parent;
        if (isRight && group != null) Destroy(group.GameObject, 5f);
    }

    protected override void Update()
    {
        Transform.Translate(new Vector3(speed * Time.Delta * (isRight ? 1 : -1), 0, 0), Space.Self);
    }
}

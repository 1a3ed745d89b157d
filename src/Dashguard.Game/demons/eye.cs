#pragma warning disable CS8981 // the game's classes keep their lower-case names
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A floating eye in the scenery: it bobs, and while the player is in its watch area it aims a
/// beam at where the player is, every 3 seconds. The beam announces itself before it hurts.
/// </summary>
public sealed class eye : Behaviour
{
    public GameObject? eyeObj;
    public bool isAttack;
    public GameObject? attack;

    protected override void Start()
    {
        attack?.SetActive(false);
        StartCoroutine(moveEye());
    }

    public IEnumerator<Wait> moveEye()
    {
        float d = 1;
        while (true)
        {
            if (eyeObj != null)
            {
                var p = eyeObj.Transform.Position;
                Engine.Tweens.Move(eyeObj.Transform, new Vector3(p.X, p.Y + d, p.Z), 2, Ease.Linear);
            }
            d = -d;
            yield return Wait.Seconds(1);
        }
    }

    protected override void OnTriggerStay(Collider other) => Watch(other);
    protected override void OnTriggerEnter(Collider other) => Watch(other);

    void Watch(Collider other)
    {
        if (other.Tag != "Player" || isAttack) return;
        isAttack = true;
        StartCoroutine(attackCor());
    }

    public IEnumerator<Wait> attackCor()
    {
        var player = Player.instance;
        if (attack != null)
        {
            attack.SetActive(true);
            if (player != null)
            {
                var b = attack.Transform.Position;
                var p = player.Transform.Position;
                float a = getAngle(b.X, b.Y, p.X, p.Y);
                attack.Transform.Rotation = Euler.Z(180 - a);
            }
        }
        yield return Wait.Seconds(3);
        isAttack = false;
    }

    public static float getAngle(float x1, float y1, float x2, float y2) => DetMath.Atan2(x2 - x1, y2 - y1) * 57.29578f;
}

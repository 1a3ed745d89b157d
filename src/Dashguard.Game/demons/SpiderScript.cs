using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The hanging spider: lowered on its thread from above the view, it bobs up and down between the
/// end of that descent and a lowest point, and drops its attack at fixed intervals. It is a common
/// demon otherwise (its strikes, hit points and kill are the demon's own).
/// </summary>
public sealed class SpiderScript : Behaviour
{
    public bool isSpider = true;
    public float startDown = 4.6f;
    public float startDownTime = 1;
    public float minTIme, maxTime;
    public float maxDown;
    public Ease ease = Ease.InOutSine;
    public Vector3 StartPos;
    public Vector3 EndPos;
    public List<float> randomMovingTr = new();
    public Template? spiderAttack;
    public float attackDelay;

    /// <summary>The easing of the opening descent.</summary>
    const Ease DescentEase = Ease.OutQuad;

    Animator? anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        var p = Transform.Position;
        EndPos = new Vector3(p.X, p.Y - maxDown, 0);
        StartCoroutine(tween());
    }

    public IEnumerator<Wait> tween()
    {
        var target = Vector3.Zero;
        var p = Transform.Position;
        Engine.Tweens.Move(Transform, new Vector3(p.X, p.Y - startDown, 0), startDownTime, DescentEase);
        yield return Wait.Seconds(startDownTime);
        StartPos = Transform.Position;
        StartCoroutine(attack());
        while (true)
        {
            float duration = Random.Range(minTIme, maxTime);
            var now = Transform.Position;
            if (Random.Range(0, 3) != 0 && randomMovingTr.Count > 0)
            {
                target = new Vector3(now.X, now.Y + randomMovingTr[Random.Range(0, randomMovingTr.Count)], 0);
                // Never above the end of the descent, never below the lowest point; the second test wins.
                if (target.Y > StartPos.Y) target = StartPos;
                if (target.Y < EndPos.Y) target = EndPos;
                if (now != target) Engine.Tweens.Move(Transform, target, duration, ease);
            }
            yield return now != target ? Wait.Seconds(duration) : Wait.Seconds(0.01f);
        }
    }

    public IEnumerator<Wait> attack()
    {
        yield return Wait.Seconds(attackDelay);
        while (true)
        {
            if (isSpider) anim?.Play("oni4_Attack");
            if (spiderAttack != null) Instantiate(spiderAttack, Transform.Position, Quaternion.Identity);
            SoundManager.instance?.SpiderAttack();
            yield return Wait.Seconds(0.5f);
            if (isSpider) anim?.Play("oni4_Idle");
            yield return Wait.Seconds(attackDelay);
        }
    }
}

/*
 * Animates a hand by changing its y scale in coroutines, along one of two paths chosen by
 * isBossStage. In the ordinary path a player's touch starts go(), and isGo blocks further touches
 * until the hand has pulled back and rested. In the boss path Start switches the collider off and
 * bossAtk() runs go2(), which turns it on only after the warning. Both paths stretch through
 * StretchBy and read the result back through Y.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A demon hand in the train's scenery: it shoots out when the player comes near and pulls back.
/// It is stretched along its own y axis. The boss-fight hands ignore the player, stay unseen and
/// harmless, and rise only when the boss calls them, after a short warning.
/// </summary>
public sealed class HandTrap : Behaviour
{
    public Sprite? spr;
    public GameObject? bossObj;
    public bool isBossStage;
    public bool isDown;
    public bool isGo;
    /// <summary>
    /// Scale units per second, signed: a hand with isDown needs a negative speed, because go()
    /// waits for its scale to fall to -1.
    /// </summary>
    public float speed;

    const float RetractEnd = 0.573194f;

    SpriteRenderer? look;
    Animator? anim;
    Collider? col;

    protected override void Start()
    {
        look = GetComponent<SpriteRenderer>();
        anim = GetComponent<Animator>();
        col = GetComponent<Collider>();
        if (isBossStage)
        {
            if (col != null) col.Enabled = false;
            return;
        }
        anim?.Play("handTrap2Idle");
        if (look != null) look.Sprite = spr;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || isGo) return;
        isGo = true;
        if (!isBossStage) StartCoroutine(go());
    }

    /// <summary>
    /// Does not look at isGo, so the caller has to leave time for one rise and fall before calling
    /// again; two runs would stretch the same scale together.
    /// </summary>
    public void bossAtk() => StartCoroutine(go2());

    void StretchBy(float dy)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, s.Y + dy, 1);
    }

    float Y => Transform.LocalScale.Y;

    public IEnumerator<Wait> go()
    {
        // The downward hand uses the same limits mirrored below zero. With speed 2 an upward hand
        // grows at 4 per second to 0.75, at 2 up to 1.5, then shrinks at 1.5 back to about 0.57.
        float full = isDown ? -1f : 1.5f, fast = isDown ? -0.5f : 0.75f, end = isDown ? -RetractEnd : RetractEnd;
        bool Short(float y, float limit) => isDown ? y > limit : y < limit;
        while (Short(Y, full))
        {
            StretchBy(speed * Time.Delta * (Short(Y, fast) ? 2 : 1));
            yield return Wait.Seconds(Time.Delta);
        }
        yield return Wait.Seconds(0.15f);
        while (isDown ? Y < end : Y > end)
        {
            StretchBy(-0.75f * speed * Time.Delta);
            yield return Wait.Seconds(Time.Delta);
        }
        yield return Wait.Seconds(2);
        // Rearms the trap only after the two-second rest.
        isGo = false;
    }

    public IEnumerator<Wait> go2()
    {
        Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        bossObj?.SetActive(true);
        yield return Wait.Seconds(0.75f);
        if (col != null) col.Enabled = true;
        bossObj?.SetActive(false);
        if (look != null) look.Sprite = spr;
        anim?.Play("handTrap2Idle");
        while (Y < 2.1f)
        {
            StretchBy(speed * Time.Delta * (Y < 1.05f ? 2 : 1));
            yield return Wait.Seconds(Time.Delta);
        }
        yield return Wait.Seconds(0.15f);
        while (Y > 0)
        {
            StretchBy(-0.75f * speed * Time.Delta);
            yield return Wait.Seconds(Time.Delta);
        }
        // Hides the hand and disarms it again, leaving it ready for the next call.
        anim?.Play("None");
        if (look != null) look.Sprite = null;
        if (col != null) col.Enabled = false;
    }
}

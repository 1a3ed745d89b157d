using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Between dashes the character falls under gravity: this puts it upright, stops the trails and
/// plays the fall, then the idle on landing. A fall also hands the time scale back to the game
/// after a slow-motion effect.
/// </summary>
public sealed class AnimCtrl : Behaviour
{
    /// <summary>Falling faster than this (downwards, units per second) is a fall.</summary>
    const float FallSpeed = -3f;

    /// <summary>
    /// The ground's grip, as a friction coefficient under gravity (template data). The dashes
    /// were tuned on floors that stop a sliding character, and the solver here keeps bodies out
    /// of floors without slowing them, so without it a character landing from a dash would glide
    /// off the field.
    /// </summary>
    public float groundFriction = 0.4f;

    bool a;
    bool isFalling;
    Animator? anim;
    Body? rigid;
    Player? player;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        rigid = GetComponent<Body>();
        player = GetComponent<Player>();
    }

    protected override void Update()
    {
        if (rigid == null || rigid.Velocity.Y >= FallSpeed || (player != null && player.isattack)) return;
        a = false;
        isFalling = true;
        var p = Player.instance;
        p?.flipY(false);
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        StopTrails();
        anim?.Play("fallAnim");
        if (p != null)
        {
            float vx = rigid.Velocity.X;
            // After a strike the character looks back at what it struck, otherwise where it falls.
            if (p.isNuckBack) p.flipX(vx >= 0);
            else p.flipX(vx < 0);
        }
        var gm = GameManager.instance;
        if (gm != null && gm.canChangeTimeScale) Time.Scale = gm.isPause ? 0 : 1;
    }

    void Slow()
    {
        if (rigid == null || rigid.Type != BodyType.Dynamic || !rigid.Grounded) return;
        float vx = rigid.Velocity.X, cut = groundFriction * MathF.Abs(Engine.Physics.Gravity.Y) * Time.Delta;
        rigid.Velocity.X = MathF.Abs(vx) <= cut ? 0 : vx - MathF.CopySign(cut, vx);
    }

    void StopTrails()
    {
        if (player == null) return;
        var t = player.trail?.GetComponent<Trail>();
        if (t != null) t.Emitting = false;
        var t2 = player.trail2?.GetComponent<Trail>();
        if (t2 != null) t2.Emitting = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag != "Ground") return;
        if (player != null && player.isattack)
        {
            a = false;
            isFalling = false;
            return;
        }
        Slow();
        if (a) return;
        var p = Player.instance;
        if (isFalling) p?.flipY(false);
        else if (Transform.LocalScale.Y < 0)
        {
            // A leftward dash mirrored the sprite upside down; upright it faces left by mirroring x.
            p?.flipY(false);
            p?.flipX(true);
        }
        else p?.flipX(false);
        a = true;
        isFalling = false;
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        anim?.Play("IdleAnim");
    }
}

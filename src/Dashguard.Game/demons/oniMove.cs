using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The common demon: it falls until it meets the ground, walks to its attack zone and there
/// attacks the girl for good. A dash strikes it on the head (double damage) or the body; demons
/// made after more bosses walk faster and take more hits. Ten kinds share this code.
/// </summary>
public sealed class oniMove : Behaviour
{
    /// <summary>A strike within this many seconds of the last one does nothing.</summary>
    const float StrikeGap = 0.1f;

    /// <summary>Kind 10 only: the cocoon whose captive is freed when this demon dies.</summary>
    public GameObject? silkScript;
    public bool isPoison;
    public bool isJumping;
    public bool canGo;
    public int hp = 2;
    public int oniIndex;
    public float minX, maxX;
    public bool isStop;
    public Template? effect;
    public Template? headEffect;
    public Template? poisonEffect;
    public Template? ExplodingBloodEffect;
    public float speed;
    public Animator? anim;
    public float dmgDelay;
    public float speedUpValue = 1.1f;
    public int hpUpValue = 1;

    Body? body;
    bool dead;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        body = GetComponent<Body>();
        int bosses = GameManager.instance?.bossCount ?? 0;
        for (int i = 0; i < bosses; i++) speed *= speedUpValue;
        hp += hpUpValue * (bosses / 2);
        if (oniIndex == 9) Transform.Position += new Vector3(0, 1.3f, 0);
        else if (oniIndex == 5) Transform.Position += new Vector3(0, Random.Range(1.5f, 1.6f), 0);
    }

    protected override void Update()
    {
        if (isJumping && body != null)
        {
            var v = body.Velocity;
            Transform.Rotation = v == Vector2.Zero ? Quaternion.Identity : Euler.Z(DetMath.Atan2(v.Y, v.X) * Euler.Rad2Deg);
        }
        if (canGo && !isStop) Transform.Translate(new Vector3(speed * Time.Delta, 0, 0), Space.Self);
        if (oniIndex != 8 && !isStop)
        {
            float x = Transform.Position.X;
            if (x >= minX && x <= maxX)
            {
                StartCoroutine(attack());
                isStop = true;
            }
        }
        if (dmgDelay < StrikeGap) dmgDelay += Time.Delta;
    }

    // ------------------------------------------------------------------ the kinds

    readonly struct Kind
    {
        public readonly string? Walk, Attack, Rest;
        public readonly int GirlDamage;
        public readonly float AttackWait, RestWait;

        public Kind(string? walk, string? attack, string? rest, int girlDamage, float attackWait, float restWait)
        {
            Walk = walk; Attack = attack; Rest = rest; GirlDamage = girlDamage; AttackWait = attackWait; RestWait = restWait;
        }
    }

    static Kind KindOf(int index) => index switch
    {
        1 => new Kind("oni1Anim", "oni1Attack", "oni1Idle", 10, 0.5f, 1),
        2 => new Kind("oni2_walk", "oni2Attack", "oni2Idle", 20, 0.5f, 2),
        3 => new Kind("oni3_walk", "oni3_Attack", "oni3_Idle", 5, 0.5f, 1),
        5 => new Kind(null, "oni5_Attack", "oni5_Idle", 10, 0.75f, 1),
        6 => new Kind("oni6_Walking", "oni6_Attack", "oni6_Idle", 20, 1, 1),
        8 => new Kind("HandIdle", null, null, 0, 0, 0),
        9 => new Kind(null, "oni7_Attack", "oni7_Idle", 10, 1, 1),
        _ => default,
    };

    static int KillScore(int index) => index switch
    {
        1 => 100,
        2 => 150,
        3 => 100,
        4 => 300,
        5 => 200,
        6 => 250,
        9 => 200,
        _ => 0,
    };

    /// <summary>
    /// The attack cycle: attack the girl, rest, again, for as long as the demon lives. Every demon
    /// that reaches her starts one, so it is a routine of steps that allocates nothing.
    /// </summary>
    public IEnumerator<Wait> attack() => Steps<(oniMove m, Kind kind)>.Start((this, KindOf(oniIndex)), AttackSteps);

    static readonly Step<(oniMove m, Kind kind)> AttackSteps = static (ref (oniMove m, Kind kind) s, int step) =>
    {
        var kind = s.kind;
        if (kind.Attack == null) return null;
        var m = s.m;
        if (step % 2 == 0)
        {
            m.anim?.Play(kind.Attack);
            var target = girl.instance;
            // Run here, so that the demon's death cuts its hit short.
            if (target != null) m.StartCoroutine(target.hitted(kind.GirlDamage));
            return Wait.Seconds(kind.AttackWait);
        }
        m.anim?.Play(kind.Rest!);
        return Wait.Seconds(kind.RestWait);
    };

    /// <summary>Kind 8 walks to and fro, two seconds each way.</summary>
    public IEnumerator<Wait> reverse()
    {
        speed *= Random.Range(0, 2) == 0 ? -1 : 1;
        while (true)
        {
            speed = -speed;
            yield return Wait.Seconds(2);
        }
    }

    // ------------------------------------------------------------------ contacts

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.Tag;
        if (tag == "Player") MeetPlayer(other);
        if (tag == "Ground") Land();
        if (tag == "die") justDie();
        if (tag == "explosion") Explosion();
    }

    void MeetPlayer(Collider other)
    {
        var player = Player.instance;
        if (player == null) return;
        if ((player.playerIndex == 1 || player.playerIndex == 3) && solmire.instance != null && solmire.instance.isSolmire) return;
        var hearts = HeartManager.instance;
        // The player has just lost the last heart to this demon: it gloats over the body.
        if (player.isattack || hearts == null || hearts.heartCount != 0) return;
        if (oniIndex != 1 && oniIndex != 2 && oniIndex != 3 && oniIndex != 5) return;
        var kind = KindOf(oniIndex);
        if (kind.Attack != null) anim?.Play(kind.Attack);
        if (!canGo) return;
        float px = other.Transform.Position.X, x = Transform.Position.X;
        var s = Transform.LocalScale;
        if (px < x) Transform.LocalScale = new Vector3(MathF.Abs(s.X), s.Y, s.Z);
        else if (px > x) Transform.LocalScale = new Vector3(-MathF.Abs(s.X), s.Y, s.Z);
    }

    void Land()
    {
        Transform.Position += new Vector3(0, Random.Range(-0.1f, 0.1f), 0);
        if (canGo) return;
        if (speed < 0)
        {
            if (oniIndex == 1 || oniIndex == 3) Transform.LocalScale = new Vector3(1, 1, 1);
            else if (oniIndex == 2) Transform.LocalScale = new Vector3(5, 5, 1);
        }
        canGo = true;
        Transform.Rotation = Quaternion.Identity;
        if (body != null) body.Velocity = Vector2.Zero;
        var kind = KindOf(oniIndex);
        if (kind.Walk != null) anim?.Play(kind.Walk);
        if (oniIndex == 1) Transform.Position += new Vector3(0, -Random.Range(0.05f, 0.1f), 0);
        if (oniIndex == 8) StartCoroutine(reverse());
        if (body != null) body.Type = BodyType.Kinematic;
    }

    // ------------------------------------------------------------------ damage

    /// <summary>One hit: a strike on the head or body, or a poison tick.</summary>
    public void die(bool isHead, bool isPois)
    {
        // A demon already on its way out takes no more hits: a poison tick in the frame of the
        // killing strike would otherwise kill (and score) it twice.
        if (GameObject.IsDestroying) return;
        if (dmgDelay < (isPois ? 0 : StrikeGap)) return;
        var player = Player.instance;
        int who = player?.playerIndex ?? -1;
        bool rage = who == 6 && quenna.instance != null && quenna.instance.isRage;
        var sound = SoundManager.instance;
        if (who == 4) poison();
        if (!isPois) player?.AttackCor();
        Template? fx;
        if (isHead)
        {
            if (ScoreMgr.instance != null) ScoreMgr.instance.headshot += 1;
            if (who == 4)
            {
                sound?.body();
                hp -= 1;
                player?.ComboText(false);
                fx = effect;
            }
            else
            {
                player?.ComboText(true);
                if (who == 5) sound?.Head_Lirra(); else sound?.head();
                if (rage) hp -= 2;
                hp -= 2;
                fx = headEffect;
            }
        }
        else
        {
            player?.ComboText(false);
            if (isPois) sound?.poison();
            else if (who == 5) sound?.Body_Lirra();
            else sound?.body();
            if (rage) hp -= 1;
            hp -= 1;
            fx = effect;
        }
        if (fx != null) Instantiate(fx, Transform.Position, Quaternion.Identity);
        if (hp <= 0) Kill();
        if (!isPois) dmgDelay = 0;
    }

    /// <summary>A hit from a blood burst: no effect, no head count and no reset of the strike gap.</summary>
    public void Explosion()
    {
        if (GameObject.IsDestroying || dmgDelay < StrikeGap) return;
        Log.Debug("A");
        var player = Player.instance;
        if (player != null && player.playerIndex == 5) SoundManager.instance?.Body_Lirra();
        else SoundManager.instance?.body();
        player?.ComboText(false);
        hp -= 1;
        if (hp <= 0) Kill();
    }

    void Kill()
    {
        // The cocoon holder stays after its death; it is freed and scored once.
        if (dead) return;
        dead = true;
        var score = ScoreMgr.instance;
        if (oniIndex == 10)
        {
            score?.scoreUp(0, 300, false);
            silkScript?.GetComponent<silkScript>()?.WifeEscape();
        }
        else if (oniIndex is >= 1 and <= 6 or 9) score?.scoreUp(0, KillScore(oniIndex), false);
        ComboManager.instance?.comboIniitailize();
        if (score != null) score.killedOni += 1;
        CameraManager.instance?.closeUp();
        var player = Player.instance;
        if (player != null && player.playerIndex == 5 && ExplodingBloodEffect != null)
            Instantiate(ExplodingBloodEffect, Transform.Position, Quaternion.Identity);
        if (oniIndex != 10) Destroy(GameObject);
    }

    /// <summary>A kill zone removes the demon without a score; kind 9 lives there.</summary>
    public void justDie()
    {
        if (oniIndex == 9) return;
        if (effect != null) Instantiate(effect, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }

    public void poison()
    {
        if (!isPoison) StartCoroutine(poisonCor());
    }

    public IEnumerator<Wait> poisonCor()
    {
        isPoison = true;
        var spr = GetComponent<SpriteRenderer>();
        if (spr != null) spr.Color = new Color(0.66f, 0.32f, 1, 1);
        while (true)
        {
            yield return Wait.Seconds(0.75f);
            die(false, true);
            if (poisonEffect != null) Instantiate(poisonEffect, Transform.Position, Quaternion.Identity);
        }
    }
}

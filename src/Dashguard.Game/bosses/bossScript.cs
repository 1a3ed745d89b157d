using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// A boss: its HP bar, the entry that freezes the game while the bar fills, the pattern loop,
/// strikes and poison, the tints that show its state, the dashes, and its death with the rewards.
/// Its fight is the one of the active scene's stage when the boss is created; each fight's own
/// attacks are in the file named after its boss.
/// </summary>
public sealed partial class bossScript : Behaviour
{
    static readonly Color DashRed = new(255, 0, 0, 1);
    static readonly Color LowPink = new(255, 0.5f, 0.5f, 1);
    static readonly Color Plain = new(255, 255, 255, 1);
    static readonly Color Purple = new(0.66f, 0.32f, 1, 1);

    public float minX;
    public float maxX;
    public bool isSelwa = true;
    public bool isPoison;
    public float moveSpeed;
    public Slider? slider;
    public Template? effect;
    public Template? headEffect;
    public Template? poisonEffect;
    public Animator? anim;
    public float patternDelay;
    public bool canGo;
    public bool canMove;
    public float hpPlusValue;
    public float patternMinusValue;
    public float moveFastValue;
    public float dmgDelay;
    public SpriteRenderer? spr;
    public Color color;

    /// <summary>The stage the boss was made on, and so its fight; none outside a stage.</summary>
    StageDescription? home;
    BossFight fight;
    // Kept so that waiting for the end of each attack allocates nothing per attack.
    Func<bool>? attackDone;

    /// <summary>
    /// The HP at or below which a boss counts as weakened: the share of the maximum, worked out in
    /// single precision and rounded half to even, so 35 x 0.3 gives 10 while 25 x 0.3 gives 8.
    /// </summary>
    public static int LowMark(float max, float share = 0.3f)
    {
        float m = share * max;
        return (int)MathF.Round(m, MidpointRounding.ToEven);
    }

    float HP
    {
        get => slider?.Value ?? 0;
        set { if (slider != null) slider.Value = value; }
    }

    /// <summary>HP at or below the low mark.</summary>
    public bool IsLow => slider != null && slider.Value <= LowMark(slider.MaxValue);

    // ------------------------------------------------------------------ creation

    protected override void Start()
    {
        home = StageTable.Active(Scenes)?.Stage;
        fight = home?.Fight ?? BossFight.None;
        var gm = GameManager.instance;
        var ctrl = BossDeadCtrl.instance;
        if (fight == BossFight.Twins && isSelwa && ctrl != null)
        {
            ctrl.isSelwaDead = false;
            ctrl.isUlmorDead = false;
            ctrl.isSelwaFirstDead = false;
        }
        // Of the twin bodies only the first brings the boss music.
        if (fight != BossFight.Twins || isSelwa) Engine.FindObjectOfType<BgmManager>()?.bossFunc();
        Player.instance?.Stop();

        int n = gm?.bossCount ?? 0;
        if (slider != null) slider.MaxValue += hpPlusValue * n;
        for (int i = 0; i < n; i++) patternDelay *= patternMinusValue;
        for (int i = 0; i < n; i++) moveSpeed *= moveFastValue;
        if (moveSpeed <= 0) moveSpeed = moveFastValue;
        if (patternDelay <= 0) patternDelay = patternMinusValue;
        if (gm != null) gm.bossCount += 1;
        anim = GetComponent<Animator>();

        switch (fight)
        {
            case BossFight.Drums: StartCoroutine(Go()); break;
            case BossFight.Webs: StartCoroutine(Go2()); break;
            case BossFight.Train: StartCoroutine(Go3()); break;
            case BossFight.Twins:
                if (isSelwa) StartCoroutine(Go4());
                else
                {
                    // The second body was scaled with the count its first body raised; the whole fight leaves it as it was.
                    if (gm != null) gm.bossCount -= 2;
                    StartCoroutine(Go5());
                }
                break;
        }
    }

    protected override void Update()
    {
        if (dmgDelay < 0.1f) dmgDelay += Time.Delta;
        var gm = GameManager.instance;
        if (gm != null && gm.isGameOver && Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ entry and pattern loops

    /// <summary>The game stands still while the bar fills; the fill runs in real time for that reason.</summary>
    IEnumerable<Wait> Entry(float viewSize, bool endDash)
    {
        float t = Time.Scale;
        Time.Scale = 0;
        var cam = CameraManager.instance;
        if (cam != null)
        {
            var p = Transform.Position;
            cam.Transform.Position = new Vector3(p.X, p.Y, -10);
            cam.OnBound();
        }
        SoundManager.instance?.heal();
        foreach (var w in FillBar(slider?.MaxValue ?? 0)) yield return w;
        cam = CameraManager.instance;
        if (cam != null) cam.canFollow = true;
        var player = Player.instance;
        if (player != null)
        {
            player.canTouch = true;
            if (endDash) player.isattack = false;
        }
        Time.Scale = t;
        if (cam != null)
        {
            cam.StopAllCoroutines();
            if (cam.theCamera != null) cam.theCamera.OrthographicSize = viewSize;
            // The wider view is kept inside the bound (and the ground in sight) from this frame on.
            cam.OnBound();
        }
        canMove = true;
    }

    /// <summary>The bar fills half a point each step, in real time, so it fills while the game stands still.</summary>
    IEnumerable<Wait> FillBar(float to)
    {
        while (slider != null && slider.Value < to)
        {
            slider.Value += 0.5f;
            yield return Wait.Realtime(0.01f);
        }
    }

    /// <summary>Waits between attacks, shorter at low HP, and for each attack to end.</summary>
    IEnumerable<Wait> PatternLoop(Action choose, string? idle)
    {
        attackDone ??= () => canGo;
        while (true)
        {
            yield return Wait.Seconds(IsLow ? patternDelay * 0.75f : patternDelay);
            // Once the run is over a boss starts no new attack: behind the result panel its webs
            // and shots would otherwise pile up for as long as the panel stays open.
            if (GameManager.instance is { isGameOver: true }) continue;
            choose();
            yield return Wait.Until(attackDone);
            canGo = false;
            if (idle != null) anim?.Play(idle);
        }
    }

    // ------------------------------------------------------------------ dashes

    /// <summary>Dunmarr and Skeln: a body area and a head area, a loud dash that stops short of the player.</summary>
    static readonly DashStyle SingleBody = new(1, new[] { "oni", "oniHead" }, 1f, true, true);
    /// <summary>The twins: three areas, the head in the middle, a silent charge that runs right to its point.</summary>
    static readonly DashStyle TwinBody = new(0, new[] { "oni", "oniHead", "oni" }, 0.1f, false, false);

    Vector3 Aim(Player? player)
    {
        if (player == null) return new Vector3(Transform.Position.X, Transform.Position.Y, 0);
        var p = player.Transform.Position;
        return new Vector3(p.X, p.Y + 0.6f, 0);
    }

    /// <summary>
    /// A straight dash at a point fixed at its start, the hit areas hurting while it runs. A step
    /// that would carry the body past its point ends on it: at charge speed one frame's step is
    /// longer than a narrow arrival window, and the body would otherwise fly on for ever.
    /// </summary>
    IEnumerable<Wait> Dash(Vector3 target, float v, string? state, DashStyle style)
    {
        Tint(DashRed);
        var from = Transform.Position;
        var d = new Vector2(target.X - from.X, target.Y - from.Y);
        d = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        if (state != null) anim?.Play(state);
        for (int i = 0; i < style.RestingTags.Length; i++) TagChild(style.FirstArea + i, "damage");
        if (style.Sound) SoundManager.instance?.Dash();
        while (true)
        {
            float left = Vector3.Distance(Transform.Position, target);
            if (left <= style.StopDistance) break;
            float step = v * Time.Delta;
            if (step >= left) Transform.Position = new Vector3(target.X, target.Y, Transform.Position.Z);
            else Transform.Position += new Vector3(d * step, 0);
            yield return Wait.Seconds(0.01f);
        }
        for (int i = 0; i < style.RestingTags.Length; i++) TagChild(style.FirstArea + i, style.RestingTags[i]);
        if (isPoison) Tint(new Color(Purple.r, Purple.g, Purple.b, color.a));
        else Tint(style.PinkWhenLow && IsLow ? LowPink : Plain);
        canGo = true;
    }

    void TagChild(int index, string tag)
    {
        if (Transform.ChildCount > index) Transform.GetChild(index).GameObject.Tag = tag;
    }

    void Tint(Color c)
    {
        color = c;
        spr = GetComponent<SpriteRenderer>();
        if (spr != null) spr.Color = c;
    }

    // ------------------------------------------------------------------ damage and poison

    /// <summary>One strike from a hit area, or a poison tick, which ignores and keeps the strike window.</summary>
    public void die(bool isHead, bool isPois)
    {
        if (!canMove) return;
        var player = Player.instance;
        int who = player?.playerIndex ?? -1;
        var sound = SoundManager.instance;
        if (dmgDelay >= 0.1f || isPois)
        {
            if (who == 4) poison();
            if (!isPois) player?.AttackCor();
            bool rage = who == 6 && quenna.instance is { isRage: true };
            bool countsAsHead = false;
            if (isHead)
            {
                var score = ScoreMgr.instance;
                if (score != null) score.headshot += 1;
                if (who == 4)
                {
                    // Her strikes poison rather than split heads.
                    sound?.body();
                    HP -= 1;
                    player?.ComboText(false);
                    Spawn(effect);
                }
                else
                {
                    player?.ComboText(true);
                    if (who == 5) sound?.Head_Lirra();
                    else sound?.head();
                    HP -= 2;
                    if (rage) HP -= 2;
                    Spawn(headEffect);
                    countsAsHead = true;
                }
            }
            else
            {
                if (isPois) sound?.poison();
                else if (who == 5) sound?.Body_Lirra();
                else sound?.body();
                HP -= 1;
                if (rage) HP -= 1;
            }
            dead(countsAsHead);
        }
        // A strike inside the window restarts it.
        if (!isPois) dmgDelay = 0;
        player?.ComboText(isHead);
    }

    public void poison()
    {
        if (!isPoison) StartCoroutine(poisonCor());
    }

    public IEnumerator<Wait> poisonCor()
    {
        isPoison = true;
        spr = GetComponent<SpriteRenderer>();
        if (spr != null) spr.Color = Purple;
        float every = fight == BossFight.Train ? 1.5f : 2f;
        while (true)
        {
            yield return Wait.Seconds(every);
            die(false, true);
            Spawn(poisonEffect);
        }
    }

    void Spawn(Template? template)
    {
        if (template != null) Instantiate(template, Transform.Position, Quaternion.Identity);
    }

    // ------------------------------------------------------------------ death

    /// <summary>The low-HP tint, and at HP 0 the death with its rewards (the twins have their own rules).</summary>
    public void dead(bool isHead)
    {
        if (!isPoison && fight != BossFight.None && IsLow) Tint(LowPink);
        if (HP > 0) return;
        var player = Player.instance;
        if (fight != BossFight.Twins)
        {
            var cam = CameraManager.instance;
            if (cam != null)
            {
                cam.rotSpeed = cam.fastrotSpeed;
                cam.rot = 1;
                if (player == null || !player.isGameOver) cam.closeUpSlow();
            }
            var score = ScoreMgr.instance;
            score?.scoreUp(0, 3000, false);
            var gm = GameManager.instance;
            if (gm != null)
            {
                gm.bossDead = true;
                gm.bossesKilled += 1;
            }
            ComboManager.instance?.comboIniitailize();
            if (score != null) score.killedOni += 1;
            Spawn(isHead ? headEffect : effect);
            mpSlider.instance?.bossCut();
            switch (fight)
            {
                case BossFight.Webs:
                    DestroyWebs();
                    break;
                case BossFight.Train:
                    if (player != null)
                    {
                        player.isSuper = true;
                        player.canTouch = false;
                    }
                    break;
            }
            // Its fall opens the next stage.
            if (GooglePlayManager.instance is { } services) home?.Unlock?.Invoke(services);
            Engine.FindObjectOfType<BgmManager>()?.bossDie();
            player?.forceUp();
            Destroy(GameObject);
            return;
        }

        TwinFall();
    }
}

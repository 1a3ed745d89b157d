using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A boss: its HP bar, the entry that freezes the game while the bar fills, the pattern loop of
/// its stage, strikes and poison, the tints that show its state, the dashes, and its death with
/// the rewards. The stage comes from the active scene's name when the boss is created.
/// </summary>
public sealed class bossScript : Behaviour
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
    public Template? crew;
    public Animator? anim;
    public float patternDelay;
    public bool canGo;
    public int previous = 10;
    public bool canMove;
    public int attackCount;
    public float hpPlusValue;
    public float patternMinusValue;
    public float moveFastValue;
    public float dmgDelay;
    public SpriteRenderer? spr;
    public Template? webAttack, RedwebAttack, webAttack2, RedwebAttack2;
    public Template? train1, train2;
    public GameObject? selwaAttack;
    public Template? ulmor;
    public Template? ulmorAttack_1, ulmorAttack_2;
    public float trainAttack1Delay, trainAttack2Delay, spikeDelay;
    public HandTrap[] spikes = Array.Empty<HandTrap>(), spikes2 = Array.Empty<HandTrap>();
    public Color color;

    int stage;
    // Kept so that waiting for the end of each attack allocates nothing per attack.
    Func<bool>? attackDone;

    /// <summary>The stage (1 to 4) a scene belongs to, in any of its three difficulties; 0 for any other scene.</summary>
    internal static int StageOf(string scene) => scene switch
    {
        "Main" or "Main_H" or "Main_EZ" => 1,
        "Main2" or "Main2_H" or "Main2_EZ" => 2,
        "Main3" or "Main3_H" or "Main3_EZ" => 3,
        "Main4" or "Main4_H" or "Main4_EZ" => 4,
        _ => 0,
    };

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

    /// <summary>The spider boss's rage: HP at or below 0.4 of the maximum.</summary>
    public bool IsEnraged => slider != null && slider.Value <= LowMark(slider.MaxValue, 0.4f);

    // ------------------------------------------------------------------ creation

    protected override void Start()
    {
        stage = StageOf(Scenes.ActiveScene);
        var gm = Stage.Live(GameManager.instance);
        var ctrl = Stage.Live(BossDeadCtrl.instance);
        if (stage == 4 && isSelwa && ctrl != null)
        {
            ctrl.isSelwaDead = false;
            ctrl.isUlmorDead = false;
            ctrl.isSelwaFirstDead = false;
        }
        // Of the twin bodies only the first brings the boss music.
        if (stage != 4 || isSelwa) Engine.FindObjectOfType<BgmManager>()?.bossFunc();
        Stage.Live(Player.instance)?.Stop();

        int n = gm?.bossCount ?? 0;
        if (slider != null) slider.MaxValue += hpPlusValue * n;
        for (int i = 0; i < n; i++) patternDelay *= patternMinusValue;
        for (int i = 0; i < n; i++) moveSpeed *= moveFastValue;
        if (moveSpeed <= 0) moveSpeed = moveFastValue;
        if (patternDelay <= 0) patternDelay = patternMinusValue;
        if (gm != null) gm.bossCount += 1;
        anim = GetComponent<Animator>();

        switch (stage)
        {
            case 1: StartCoroutine(Go()); break;
            case 2: StartCoroutine(Go2()); break;
            case 3: StartCoroutine(Go3()); break;
            case 4:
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
        var gm = Stage.Live(GameManager.instance);
        if (gm != null && gm.isGameOver && Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ entry and pattern loops

    /// <summary>The game stands still while the bar fills; the fill runs in real time for that reason.</summary>
    IEnumerable<Wait> Entry(float viewSize, bool endDash)
    {
        float t = Time.Scale;
        Time.Scale = 0;
        var cam = Stage.Live(CameraManager.instance);
        if (cam != null)
        {
            var p = Transform.Position;
            cam.Transform.Position = new Vector3(p.X, p.Y, -10);
            cam.OnBound();
        }
        SoundManager.instance?.heal();
        while (slider != null && slider.Value < slider.MaxValue)
        {
            slider.Value += 0.5f;
            yield return Wait.Realtime(0.01f);
        }
        cam = Stage.Live(CameraManager.instance);
        if (cam != null) cam.canFollow = true;
        var player = Stage.Live(Player.instance);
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
        }
        canMove = true;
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
            if (Stage.Live(GameManager.instance) is { isGameOver: true }) continue;
            choose();
            yield return Wait.Until(attackDone);
            canGo = false;
            if (idle != null) anim?.Play(idle);
        }
    }

    public IEnumerator<Wait> Go()
    {
        var cam = Stage.Live(CameraManager.instance);
        // The last boss's death left the tilt running fast.
        if (cam != null) cam.rotSpeed = cam.savedrotSpeed;
        foreach (var w in Entry(5, false)) yield return w;
        foreach (var w in PatternLoop(DrumChoice, "bossIdle")) yield return w;
    }

    public IEnumerator<Wait> Go2()
    {
        foreach (var w in Entry(5, true)) yield return w;
        foreach (var w in PatternLoop(SpiderChoice, "bossIdle")) yield return w;
    }

    public IEnumerator<Wait> Go3()
    {
        // The timers wait in scaled time, so they hold still until the entry has ended.
        StartCoroutine(trainAttack1());
        StartCoroutine(trainAttack2());
        StartCoroutine(trainAttack3());
        var stageObject = Engine.Find("morvainStage");
        if (stageObject != null) Transform.SetParent(stageObject.Transform, worldPositionStays: true);
        var cam = Stage.Live(CameraManager.instance);
        if (cam != null) cam.rotSpeed = cam.savedrotSpeed;
        foreach (var w in Entry(6, false)) yield return w;
        // Its attacks run on their own timers, so this loop never sees an attack end.
        foreach (var w in PatternLoop(NoChoice, null)) yield return w;
    }

    // ------------------------------------------------------------------ the train boss's hazards

    /// <summary>One hazard timer: a first wave within half the delay, then one every delay to delay + 1 s, 30 % sooner at low HP.</summary>
    IEnumerable<Wait> HazardTimer(float delay, Action wave)
    {
        yield return Wait.Seconds(Random.Range(0f, 0.5f * delay));
        while (true)
        {
            wave();
            float d = Random.Range(delay, delay + 1);
            if (IsLow) d *= 0.7f;
            yield return Wait.Seconds(d);
        }
    }

    public IEnumerator<Wait> trainAttack1() => HazardTimer(trainAttack1Delay, () =>
    {
        if (train1 != null) Instantiate(train1);
    }).GetEnumerator();

    public IEnumerator<Wait> trainAttack2() => HazardTimer(trainAttack2Delay, () =>
    {
        var min = Engine.Find("eyeMin")?.Transform.Position;
        var max = Engine.Find("eyeMax")?.Transform.Position;
        if (train2 == null || min == null || max == null) return;
        float x = Random.Range(min.Value.X, max.Value.X);
        float y = Random.Range(min.Value.Y, max.Value.Y);
        Instantiate(train2, new Vector3(x, y, 0), Quaternion.Identity);
    }).GetEnumerator();

    public IEnumerator<Wait> trainAttack3() => HazardTimer(spikeDelay, () =>
    {
        var group = Random.Range(0, 2) == 1 ? spikes : spikes2;
        for (int i = 0; i < group.Length; i++)
            if (group[i] != null && group[i].HasOwner && !group[i].GameObject.IsDestroying) group[i].bossAtk();
    }).GetEnumerator();

    public IEnumerator<Wait> Go4()
    {
        foreach (var w in Entry(5, true)) yield return w;
        var sweep = selwaAttack?.GetComponent<PolygonCollider>();
        if (sweep != null) sweep.Enabled = false;
        // The first twin body's attacks come with the twin stage.
        foreach (var w in PatternLoop(NoChoice, "bossIdle")) yield return w;
    }

    public IEnumerator<Wait> Go5()
    {
        foreach (var w in Entry(5, true)) yield return w;
        // The second twin body's attacks come with the twin stage.
        foreach (var w in PatternLoop(NoChoice, "bossIdle")) yield return w;
    }

    void NoChoice() { }

    /// <summary>Every boss opens with a left drum; after a right drum or a dash comes a left drum again, and every fourth counted attack is a middle drum.</summary>
    void DrumChoice()
    {
        if (attackCount > 2)
        {
            attackCount = 0;
            StartCoroutine(tsuzumi(1));
            return;
        }
        if (previous != 0)
        {
            previous = 0;
            attackCount += 1;
            StartCoroutine(tsuzumi(0));
            return;
        }
        int r;
        do r = Random.Range(0, 4); while (r == previous);
        switch (r)
        {
            case 1:
                StartCoroutine(tsuzumi(1));
                break;
            case 2:
                previous = 2;
                attackCount += 1;
                StartCoroutine(tsuzumi(2));
                break;
            default:
                previous = 3;
                attackCount += 1;
                StartCoroutine(move());
                break;
        }
    }

    /// <summary>A dash or one of the two web attacks, with no memory of the last choice.</summary>
    void SpiderChoice()
    {
        switch (Random.Range(0, 3))
        {
            case 0: StartCoroutine(move2()); break;
            case 1: StartCoroutine(webAttackCor()); break;
            default: StartCoroutine(webAttackCor2()); break;
        }
    }

    // ------------------------------------------------------------------ webs

    /// <summary>Web launchers at random points of the field; enraged, more of them, red, and cleared after 3 s.</summary>
    public IEnumerator<Wait> webAttackCor()
    {
        SoundManager.instance?.Skill1();
        anim?.Play("bossAttack");
        bool rage = IsEnraged;
        var template = rage ? RedwebAttack : webAttack;
        var min = Engine.Find("Min")?.Transform.Position;
        var max = Engine.Find("Max")?.Transform.Position;
        if (template != null && min != null && max != null)
        {
            int n = rage ? 7 : 5;
            for (int i = 0; i < n; i++)
            {
                float x = Random.Range(min.Value.X + 1, max.Value.X - 1);
                float y = Random.Range(min.Value.Y, max.Value.Y - 2);
                Instantiate(template, new Vector3(x, y, 0), Quaternion.Identity);
            }
        }
        if (rage)
        {
            yield return Wait.Seconds(3);
            DestroyWebs();
        }
        else yield return Wait.Seconds(4);
        canGo = true;
    }

    /// <summary>A spread of strands laid out by their own template; enraged, more of them, cleared after 4 s.</summary>
    public IEnumerator<Wait> webAttackCor2()
    {
        SoundManager.instance?.Skill2();
        anim?.Play("bossAttack");
        bool rage = IsEnraged;
        var template = rage ? RedwebAttack2 : webAttack2;
        if (template != null)
        {
            int n = rage ? 10 : 8;
            for (int i = 0; i < n; i++) Instantiate(template, Vector3.Zero, Quaternion.Identity);
        }
        yield return Wait.Seconds(4);
        if (rage) DestroyWebs();
        canGo = true;
    }

    void DestroyWebs()
    {
        var webs = Engine.FindAllWithTag("web");
        for (int i = 0; i < webs.Count; i++) Destroy(webs[i]);
    }

    // ------------------------------------------------------------------ drums

    /// <summary>One drum beat: 0 left, 1 middle (which also throws), 2 right; it sets the view's tilt.</summary>
    public IEnumerator<Wait> tsuzumi(int r)
    {
        SoundManager.instance?.tsuzumi(r);
        switch (r)
        {
            case 0:
                anim?.Play("tsuzumi_L");
                yield return Wait.Seconds(IsLow ? 0.15f : 0.3f);
                break;
            case 2:
                anim?.Play("tsuzumi_R");
                yield return Wait.Seconds(IsLow ? 0.15f : 0.3f);
                break;
            case 1:
                anim?.Play("tsuzumi_M");
                yield return Wait.Seconds(IsLow ? 0.3f : 0.6f);
                Throw();
                break;
        }
        var cam = Stage.Live(CameraManager.instance);
        if (cam != null) cam.rot = r;
        canGo = true;
    }

    void Throw()
    {
        var player = Stage.Live(Player.instance);
        if (crew == null || player == null) return;
        var p = player.Transform.Position;
        var right = new Vector3(5, 5, 0);
        var left = new Vector3(-5, 5, 0);
        if (IsLow)
        {
            Instantiate(crew, p + right, Quaternion.Identity);
            Mirror(Instantiate(crew, p + left, Quaternion.Identity));
        }
        else if (Random.Range(0, 2) == 1) Mirror(Instantiate(crew, p + left, Quaternion.Identity));
        else Instantiate(crew, p + right, Quaternion.Identity);
    }

    static void Mirror(GameObject go)
    {
        var s = go.Transform.LocalScale;
        go.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    // ------------------------------------------------------------------ dashes

    /// <summary>The stage-1 dash at the player, faster at low HP.</summary>
    public IEnumerator<Wait> move()
    {
        var player = Stage.Live(Player.instance);
        bool fast = IsLow;
        foreach (var w in Dash(Aim(player), fast ? moveSpeed * 1.5f : moveSpeed, null)) yield return w;
    }

    /// <summary>The stage-2 dash, turned towards the player's side, faster when enraged.</summary>
    public IEnumerator<Wait> move2()
    {
        var player = Stage.Live(Player.instance);
        bool fast = IsEnraged;
        string side = player != null && player.Transform.Position.X > Transform.Position.X ? "RightDash" : "LeftDash";
        foreach (var w in Dash(Aim(player), fast ? moveSpeed * 1.75f : moveSpeed, side)) yield return w;
    }

    Vector3 Aim(Player? player)
    {
        if (player == null) return new Vector3(Transform.Position.X, Transform.Position.Y, 0);
        var p = player.Transform.Position;
        return new Vector3(p.X, p.Y + 0.6f, 0);
    }

    /// <summary>A straight dash at a point fixed at its start, the hit areas hurting while it runs.</summary>
    IEnumerable<Wait> Dash(Vector3 target, float v, string? state)
    {
        Tint(DashRed);
        var from = Transform.Position;
        var d = new Vector2(target.X - from.X, target.Y - from.Y);
        d = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        if (state != null) anim?.Play(state);
        TagChild(1, "damage");
        TagChild(2, "damage");
        SoundManager.instance?.Dash();
        while (Vector3.Distance(Transform.Position, target) > 1)
        {
            Transform.Position += new Vector3(d * v * Time.Delta, 0);
            yield return Wait.Seconds(0.01f);
        }
        TagChild(1, "oni");
        TagChild(2, "oniHead");
        if (isPoison) Tint(new Color(Purple.r, Purple.g, Purple.b, color.a));
        else Tint(IsLow ? LowPink : Plain);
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
        var player = Stage.Live(Player.instance);
        int who = player?.playerIndex ?? -1;
        var sound = SoundManager.instance;
        if (dmgDelay >= 0.1f || isPois)
        {
            if (who == 4) poison();
            if (!isPois) player?.AttackCor();
            bool rage = who == 6 && Stage.Live(quenna.instance) is { isRage: true };
            bool countsAsHead = false;
            if (isHead)
            {
                var score = Stage.Live(ScoreMgr.instance);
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
        float every = stage == 3 ? 1.5f : 2f;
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

    /// <summary>The low-HP tint, and at HP 0 the death with its rewards (stage 4: the twin rules).</summary>
    public void dead(bool isHead)
    {
        if (!isPoison && stage != 0 && IsLow) Tint(LowPink);
        if (HP > 0) return;
        var player = Stage.Live(Player.instance);
        if (stage != 4)
        {
            var cam = Stage.Live(CameraManager.instance);
            if (cam != null)
            {
                cam.rotSpeed = cam.fastrotSpeed;
                cam.rot = 1;
                if (player == null || !player.isGameOver) cam.closeUpSlow();
            }
            var score = Stage.Live(ScoreMgr.instance);
            score?.scoreUp(0, 3000, false);
            var gm = Stage.Live(GameManager.instance);
            if (gm != null) gm.bossDead = true;
            Stage.Live(ComboManager.instance)?.comboIniitailize();
            if (score != null) score.killedOni += 1;
            Spawn(isHead ? headEffect : effect);
            Stage.Live(mpSlider.instance)?.bossCut();
            var services = GooglePlayManager.instance;
            switch (stage)
            {
                case 2:
                    DestroyWebs();
                    services?.CanStage2();
                    break;
                case 1:
                    services?.CanStage1();
                    break;
                case 3:
                    if (player != null)
                    {
                        player.isSuper = true;
                        player.canTouch = false;
                    }
                    services?.CanStage3();
                    break;
            }
            Engine.FindObjectOfType<BgmManager>()?.bossDie();
            player?.forceUp();
            Destroy(GameObject);
            return;
        }

        var ctrl = Stage.Live(BossDeadCtrl.instance);
        if (ctrl == null) return;
        if (!isSelwa)
        {
            if (ctrl.isSelwaDead) EndTwins();
            else
            {
                StopAllCoroutines();
                isPoison = false;
                // The second body's revival comes with the twin stage.
            }
        }
        else if (ctrl.isSelwaFirstDead)
        {
            if (ctrl.isUlmorDead) EndTwins();
            else
            {
                StopAllCoroutines();
                isPoison = false;
                // The first body's revival comes with the twin stage.
            }
        }
        else
        {
            StopAllCoroutines();
            ctrl.isSelwaFirstDead = true;
            isPoison = false;
            // Calling in the second body comes with the twin stage.
        }
    }

    /// <summary>Both bodies fall together: this one with the rewards, every boss of the other body without.</summary>
    void EndTwins()
    {
        GameOver(true);
        var bosses = Engine.FindObjectsOfType<bossScript>();
        for (int i = 0; i < bosses.Count; i++)
            if (bosses[i] != this && bosses[i].isSelwa != isSelwa && !bosses[i].GameObject.IsDestroying) bosses[i].GameOver(false);
    }

    /// <summary>The final end of a twin body; only the one that fell last pays the rewards.</summary>
    public void GameOver(bool isMine)
    {
        if (isMine)
        {
            var player = Stage.Live(Player.instance);
            var cam = Stage.Live(CameraManager.instance);
            if (cam != null && (player == null || !player.isGameOver)) cam.closeUpSlow();
            Stage.Live(ScoreMgr.instance)?.scoreUp(0, 3000, false);
            var gm = Stage.Live(GameManager.instance);
            if (gm != null) gm.bossDead = true;
            Stage.Live(ComboManager.instance)?.comboIniitailize();
            Stage.Live(mpSlider.instance)?.bossCut();
            Engine.FindObjectOfType<BgmManager>()?.bossDie();
            player?.forceUp();
        }
        var score = Stage.Live(ScoreMgr.instance);
        if (score != null) score.killedOni += 1;
        Spawn(effect);
        Destroy(GameObject);
    }
}

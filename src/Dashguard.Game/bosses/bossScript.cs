using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// A boss: its HP bar, the entry that freezes the game while the bar fills, the pattern loop of
/// its stage, strikes and poison, the tints that show its state, the dashes, and its death with
/// the rewards. Its fight is the one of the active scene's stage when the boss is created.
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

    /// <summary>The stage the boss was made on, and so its fight; none outside a stage.</summary>
    StageDescription? home;
    BossFight fight;
    /// <summary>The sweep ring's size at rest, taken when Selwa has entered.</summary>
    Vector3? sweepRest;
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

    /// <summary>The spider boss's rage: HP at or below 0.4 of the maximum.</summary>
    public bool IsEnraged => slider != null && slider.Value <= LowMark(slider.MaxValue, 0.4f);

    // ------------------------------------------------------------------ creation

    protected override void Start()
    {
        home = StageTable.Active(Scenes)?.Stage;
        fight = home?.Fight ?? BossFight.None;
        var gm = Stage.Live(GameManager.instance);
        var ctrl = Stage.Live(BossDeadCtrl.instance);
        if (fight == BossFight.Twins && isSelwa && ctrl != null)
        {
            ctrl.isSelwaDead = false;
            ctrl.isUlmorDead = false;
            ctrl.isSelwaFirstDead = false;
        }
        // Of the twin bodies only the first brings the boss music.
        if (fight != BossFight.Twins || isSelwa) Engine.FindObjectOfType<BgmManager>()?.bossFunc();
        Stage.Live(Player.instance)?.Stop();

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
        foreach (var w in FillBar(slider?.MaxValue ?? 0)) yield return w;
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
        if (selwaAttack != null) sweepRest = selwaAttack.Transform.LocalScale;
        foreach (var w in PatternLoop(SelwaChoice, "bossIdle")) yield return w;
    }

    public IEnumerator<Wait> Go5()
    {
        foreach (var w in Entry(5, true)) yield return w;
        foreach (var w in PatternLoop(UlmorChoice, "bossIdle")) yield return w;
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

    /// <summary>
    /// How a body dashes: the hit areas that hurt while it runs (children from <see cref="FirstArea"/>
    /// on, one per resting tag), how near the target counts as arrived, whether the dash is heard,
    /// and whether it ends in the low-HP pink.
    /// </summary>
    readonly record struct DashStyle(int FirstArea, string[] RestingTags, float StopDistance, bool Sound, bool PinkWhenLow);

    /// <summary>Stages 1 and 2: a body area and a head area, a loud dash that stops short of the player.</summary>
    static readonly DashStyle SingleBody = new(1, new[] { "oni", "oniHead" }, 1f, true, true);
    /// <summary>The twins: three areas, the head in the middle, a silent charge that runs right to its point.</summary>
    static readonly DashStyle TwinBody = new(0, new[] { "oni", "oniHead", "oni" }, 0.1f, false, false);

    /// <summary>The stage-1 dash at the player, faster at low HP.</summary>
    public IEnumerator<Wait> move()
    {
        var player = Stage.Live(Player.instance);
        bool fast = IsLow;
        foreach (var w in Dash(Aim(player), fast ? moveSpeed * 1.5f : moveSpeed, null, SingleBody)) yield return w;
    }

    /// <summary>The stage-2 dash, turned towards the player's side, faster when enraged.</summary>
    public IEnumerator<Wait> move2()
    {
        var player = Stage.Live(Player.instance);
        bool fast = IsEnraged;
        string side = player != null && player.Transform.Position.X > Transform.Position.X ? "RightDash" : "LeftDash";
        foreach (var w in Dash(Aim(player), fast ? moveSpeed * 1.75f : moveSpeed, side, SingleBody)) yield return w;
    }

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

    // ------------------------------------------------------------------ the twins

    /// <summary>The twins fight harder from the moment Selwa first falls and calls Ulmor in.</summary>
    static bool SecondPhase => Stage.Live(BossDeadCtrl.instance) is { isSelwaFirstDead: true };

    /// <summary>A twin's charge speed: half as fast again in the second phase.</summary>
    float TwinSpeed => SecondPhase ? moveSpeed * 1.5f : moveSpeed;

    /// <summary>Selwa alone: two sweeps, a summoning and two charges in five.</summary>
    void SelwaChoice()
    {
        switch (Random.Range(0, 5))
        {
            case 0: case 1: StartCoroutine(selwaAttack1()); break;
            case 2: StartCoroutine(selwaAttack2()); break;
            default: StartCoroutine(selwaMove()); break;
        }
    }

    /// <summary>Selwa beside Ulmor no longer charges.</summary>
    void SelwaSecondChoice()
    {
        if (Random.Range(0, 3) < 2) StartCoroutine(selwaAttack1());
        else StartCoroutine(selwaAttack2());
    }

    /// <summary>Ulmor: three single shots, two volleys and a charge in six.</summary>
    void UlmorChoice()
    {
        switch (Random.Range(0, 6))
        {
            case 0: case 1: case 2: StartCoroutine(ulmorAttack1()); break;
            case 3: case 4: StartCoroutine(ulmorAttack2()); break;
            default: StartCoroutine(ulmorMove()); break;
        }
    }

    /// <summary>Back from a revival Ulmor only throws.</summary>
    void UlmorSecondChoice() => StartCoroutine(ulmorAttack1());

    public IEnumerator<Wait> selwaSecondAttackCor()
    {
        foreach (var w in PatternLoop(SelwaSecondChoice, "selwarage")) yield return w;
    }

    public IEnumerator<Wait> ulmorSecondAttackCor()
    {
        foreach (var w in PatternLoop(UlmorSecondChoice, "bossIdle")) yield return w;
    }

    /// <summary>
    /// The sweep: the ring around Selwa turns red and hurts while it grows to k times its size,
    /// holds, then goes pale and harmless and shrinks back. It starts from whatever size it has,
    /// so a sweep cut short by a fall leaves the next one starting large.
    /// </summary>
    public IEnumerator<Wait> selwaAttack1()
    {
        float k = SecondPhase ? 4f : 2.5f;
        if (selwaAttack == null)
        {
            canGo = true;
            yield break;
        }
        var area = selwaAttack.GetComponent<PolygonCollider>();
        var look = selwaAttack.GetComponent<SpriteRenderer>();
        var t = selwaAttack.Transform;
        if (area != null) area.Enabled = true;
        if (look != null) look.Color = new Color(1, 0, 0, 1);
        // A sweep cut short by a fall left the ring large: the next one starts from there, but
        // grows only to k times its size at rest, or its reach would cover the whole street.
        var rest = sweepRest ?? t.LocalScale;
        var s0 = new Vector3(rest.X, rest.Y, 0);
        float full = (s0 * k).LengthSquared();
        while (t.LocalScale.LengthSquared() < full)
        {
            var s = t.LocalScale;
            t.LocalScale = new Vector3(s.X + 0.2f, s.Y + 0.2f, 0);
            yield return Wait.Seconds(0.01f);
        }
        yield return Wait.Seconds(0.5f);
        if (area != null) area.Enabled = false;
        if (look != null) look.Color = new Color(1, 1, 1, 1);
        float small = s0.LengthSquared();
        while (t.LocalScale.LengthSquared() > small)
        {
            var s = t.LocalScale;
            t.LocalScale = new Vector3(s.X - 0.2f, s.Y - 0.2f, 0);
            yield return Wait.Seconds(0.01f);
        }
        yield return Wait.Seconds(1);
        canGo = true;
    }

    /// <summary>The summoning: every spawner sends one minion from under Selwa, wave after wave, walking towards the girl's side of her.</summary>
    public IEnumerator<Wait> selwaAttack2()
    {
        int waves = SecondPhase ? 3 : 2;
        for (int i = 0; i < waves; i++)
        {
            var p = Transform.Position;
            bool r = p.X > -6f;
            var spawners = Engine.FindObjectsOfType<Spawner>();
            for (int j = 0; j < spawners.Count; j++) spawners[j].SelwaMobSpawn(r, new Vector3(p.X, p.Y - 2, 0));
            yield return Wait.Seconds(1.25f);
        }
        canGo = true;
    }

    /// <summary>
    /// Selwa's charge along her own height, at the player; she never stops inside her range: with
    /// the player there she runs on to its end on the player's side.
    /// </summary>
    public IEnumerator<Wait> selwaMove()
    {
        var player = Stage.Live(Player.instance);
        float px = player != null ? player.Transform.Position.X : Transform.Position.X;
        float tx = px;
        if (minX <= px && px < maxX) tx = px >= (minX + maxX) / 2 ? maxX : minX;
        foreach (var w in Dash(new Vector3(tx, Transform.Position.Y, 0), TwinSpeed, "walk", TwinBody)) yield return w;
    }

    /// <summary>Ulmor's charge to the point across the girl from the player, at the player's height.</summary>
    public IEnumerator<Wait> ulmorMove()
    {
        var player = Stage.Live(Player.instance);
        var g = Stage.Live(girl.instance);
        var p = player != null ? player.Transform.Position : Transform.Position;
        float gx = g != null ? g.Transform.Position.X : p.X;
        foreach (var w in Dash(new Vector3(2 * gx - p.X, p.Y, 0), TwinSpeed, "walk", TwinBody)) yield return w;
    }

    /// <summary>A pair of shots, one each way.</summary>
    public IEnumerator<Wait> ulmorAttack1()
    {
        Spawn(ulmorAttack_1);
        yield return Wait.Seconds(1);
        canGo = true;
    }

    /// <summary>A hiss and a coil, then a volley both ways.</summary>
    public IEnumerator<Wait> ulmorAttack2()
    {
        SoundManager.instance?.ZS();
        anim?.Play("ulmorAttack");
        yield return Wait.Seconds(1.5f);
        anim?.Play("ulmorIdle");
        Spawn(ulmorAttack_2);
        yield return Wait.Seconds(2);
        canGo = true;
    }

    /// <summary>Selwa's first fall: she fades back, fills her bar again and calls Ulmor in; then both fight on.</summary>
    public IEnumerator<Wait> Heal()
    {
        HitAreas(false);
        float alpha = 0.3f;
        Fade(alpha, false);
        for (int i = 0; i < 4; i++)
        {
            yield return Wait.Seconds(0.5f);
            alpha += 0.175f;
            Fade(alpha, false);
        }
        anim?.Play("selwarage");
        foreach (var w in FillBar(slider?.MaxValue ?? 0)) yield return w;
        if (ulmor != null)
        {
            var min = Engine.Find("Min");
            var max = Engine.Find("Max");
            float x = min != null && max != null ? Random.Range(min.Transform.Position.X + 7, max.Transform.Position.X - 7) : Transform.Position.X;
            // Ulmor keeps off the girl's band as Selwa does.
            x = GameManager.Stage4BossX(x);
            Instantiate(ulmor, new Vector3(x, Transform.Position.Y, 0), Quaternion.Identity);
        }
        HitAreas(true);
        spr = GetComponent<SpriteRenderer>();
        if (spr != null) spr.Color = new Color(1, 1, 1, 1);
        StartCoroutine(selwaSecondAttackCor());
    }

    /// <summary>Selwa's later falls: seven seconds fading back, then back with 40 % of her bar, unless Ulmor falls meanwhile.</summary>
    public IEnumerator<Wait> selwaDead() => Revive(true);

    /// <summary>Ulmor's falls: seven seconds fading back, then back with 40 % of his bar, unless Selwa falls meanwhile.</summary>
    public IEnumerator<Wait> ulmorDead() => Revive(false);

    /// <summary>
    /// A revival window: the body cannot be struck nor hurt anyone while it fades back in, then
    /// refills to max / 2.5 and resumes its second-phase loop. The other body falling while the
    /// window is open ends the fight.
    /// </summary>
    IEnumerator<Wait> Revive(bool selwa)
    {
        var ctrl = Stage.Live(BossDeadCtrl.instance);
        if (ctrl != null)
        {
            if (selwa) ctrl.isSelwaDead = true;
            else ctrl.isUlmorDead = true;
        }
        HitAreas(false);
        if (selwa) anim?.Play("selwarage");
        float alpha = 0.3f;
        Fade(alpha, selwa);
        for (int i = 0; i < 7; i++)
        {
            yield return Wait.Seconds(1);
            alpha += 0.1f;
            Fade(alpha, selwa);
        }
        foreach (var w in FillBar((slider?.MaxValue ?? 0) / 2.5f)) yield return w;
        ctrl = Stage.Live(BossDeadCtrl.instance);
        if (ctrl != null)
        {
            if (selwa) ctrl.isSelwaDead = false;
            else ctrl.isUlmorDead = false;
        }
        HitAreas(true);
        StartCoroutine(selwa ? selwaSecondAttackCor() : ulmorSecondAttackCor());
    }

    /// <summary>The three hit areas (children 0 to 2) on or off.</summary>
    void HitAreas(bool on)
    {
        for (int i = 0; i < 3 && i < Transform.ChildCount; i++)
        {
            var area = Transform.GetChild(i).GameObject.GetComponent<Collider>();
            if (area != null) area.Enabled = on;
        }
    }

    /// <summary>A reviving body seen through: white at the given alpha, on Selwa's sweep ring too when asked.</summary>
    void Fade(float alpha, bool sweepToo)
    {
        var c = new Color(1, 1, 1, alpha);
        spr = GetComponent<SpriteRenderer>();
        if (spr != null) spr.Color = c;
        if (!sweepToo) return;
        var ring = selwaAttack?.GetComponent<SpriteRenderer>();
        if (ring != null) ring.Color = c;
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
        var player = Stage.Live(Player.instance);
        if (fight != BossFight.Twins)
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
            if (gm != null)
            {
                gm.bossDead = true;
                gm.bossesKilled += 1;
            }
            Stage.Live(ComboManager.instance)?.comboIniitailize();
            if (score != null) score.killedOni += 1;
            Spawn(isHead ? headEffect : effect);
            Stage.Live(mpSlider.instance)?.bossCut();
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

        var ctrl = Stage.Live(BossDeadCtrl.instance);
        if (ctrl == null) return;
        // A fall stops the sweep where it is: the ring keeps its size and colour but no longer
        // burns, or it would stay live, unseen by its stopped routine, through her whole revival.
        var ring = selwaAttack?.GetComponent<PolygonCollider>();
        if (ring != null) ring.Enabled = false;
        // So does a charge: the areas take their resting tags again instead of hurting for good.
        for (int i = 0; i < TwinBody.RestingTags.Length; i++) TagChild(TwinBody.FirstArea + i, TwinBody.RestingTags[i]);
        if (!isSelwa)
        {
            if (ctrl.isSelwaDead) EndTwins();
            else
            {
                StopAllCoroutines();
                isPoison = false;
                StartCoroutine(ulmorDead());
            }
        }
        else if (ctrl.isSelwaFirstDead)
        {
            if (ctrl.isUlmorDead) EndTwins();
            else
            {
                StopAllCoroutines();
                isPoison = false;
                StartCoroutine(selwaDead());
            }
        }
        else
        {
            StopAllCoroutines();
            ctrl.isSelwaFirstDead = true;
            isPoison = false;
            StartCoroutine(Heal());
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
            if (gm != null)
            {
                gm.bossDead = true;
                // Both bodies go, but it was one fight.
                gm.bossesKilled += 1;
            }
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

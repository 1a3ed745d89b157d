using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// Runs one stage scene: the timetable that switches the spawners and launchers on and off and
/// brings the bosses, the pause, restart and title, the train stage's second counter, and the
/// start of the end-of-run sequence when the train boss dies or a captive is cut.
/// </summary>
public sealed class GameManager : Behaviour
{
    public bool canChangeTimeScale = true;
    public int trainTime;
    public int bossCount;
    /// <summary>Bosses slain in this scene, counted where they die (a twin fight counts once, when it ends).</summary>
    public int bossesKilled;
    public Template? boss;
    public int bossTime;
    public int jumpingTIme;
    public int fallingTime;
    public int spiderTime;
    public int beforeBossTime;
    public Sprite? pauseSprite;
    public Sprite? goSprite;
    /// <summary>The pause button; its image shows the pause or go sprite.</summary>
    public Button? pauseBtn;
    public bool isGameOver;
    public bool bossDead;
    public List<Spawner> spawners = new();
    public List<Fire> fires = new();
    public Template? txt;
    public bool isPause;
    [ThreadStatic] public static GameManager? instance;
    static GameManager() => Singletons.Register(() => instance, v => instance = v);

    bool once;
    GameObject? pausePanel;
    // Kept so that waiting for a boss allocates nothing per boss.
    Func<bool>? bossIsDead;

    protected override void Awake()
    {
        // The pause panel is built shown, so it is found before it is hidden.
        pausePanel = Engine.FindIncludingInactive("pausePanel");
        pausePanel?.SetActive(false);
        Singletons.Set(ref instance, this);
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    protected override void Start()
    {
        if (FadePanel.instance != null) FadePanel.instance.isFade = false;
        spawners = Engine.FindObjectsOfType<Spawner>();
        fires = Engine.FindObjectsOfType<Fire>();
        switch (StageTable.Active(Scenes)?.Stage.Timetable)
        {
            case Timetable.Launchers: StartCoroutine(Game1()); break;
            case Timetable.LaunchersAndSpiders: StartCoroutine(Game2()); break;
            case Timetable.RaceClock: StartCoroutine(timer()); break;
            case Timetable.FallersAndSpiders: StartCoroutine(Game4()); break;
        }
    }

    protected override void Update()
    {
        // The character select is modal: pausing under it and resuming would start the stage
        // with nobody to play it.
        if (Input.KeyDown(Key.Escape)) { if (!PlayerSelect.IsOpen(Engine)) pause(); }
        // A player who leaves the window (or whose gamepad comes unplugged) comes back to a paused
        // stage, not to lost hearts. Only a running stage pauses: the character select and a
        // boss's entry stand still already, and pause as soon as they let time run again while
        // the window is still left.
        else if ((Input.Unfocused || Input.PadLost) && !isPause && !isGameOver && Time.Scale > 0) pause();
    }

    // ------------------------------------------------------------------ timetables

    public IEnumerator<Wait> Game1()
    {
        yield return Wait.Seconds(jumpingTIme);
        SetFires(true);
        yield return Wait.Seconds(fallingTime);
        SetFalling(true);
        foreach (var w in BossLoop(bossTime + jumpingTIme + fallingTime, launchers: true, () => BossX(10))) yield return w;
    }

    public IEnumerator<Wait> Game2()
    {
        yield return Wait.Seconds(jumpingTIme);
        SetFires(true);
        yield return Wait.Seconds(fallingTime);
        SetFalling(true);
        yield return Wait.Seconds(spiderTime);
        SetSpiders(true);
        // The spiders' own wait is part of the opening only.
        foreach (var w in BossLoop(bossTime + jumpingTIme + fallingTime, launchers: true, () => BossX(10))) yield return w;
    }

    public IEnumerator<Wait> Game4()
    {
        yield return Wait.Seconds(fallingTime);
        SetFalling(true);
        yield return Wait.Seconds(spiderTime);
        SetSpiders(true);
        // Stage 4 has no launchers to switch.
        foreach (var w in BossLoop(bossTime + fallingTime + spiderTime, launchers: false, () => Stage4BossX(BossX(7)))) yield return w;
    }

    /// <summary>
    /// The endless part of a timetable: wait for the boss (the first wait is <see cref="bossTime"/>,
    /// later ones <paramref name="laterWait"/>), warn with spawning off, create the boss, wait for its
    /// death, switch every spawner (also those the opening never switched on) back on, and again.
    /// </summary>
    IEnumerable<Wait> BossLoop(int laterWait, bool launchers, Func<float> bossX)
    {
        while (true)
        {
            if (!once)
            {
                yield return Wait.Seconds(bossTime);
                once = true;
            }
            else yield return Wait.Seconds(laterWait);
            SetSpawners(false);
            if (launchers) SetFires(false);
            BossWarning();
            yield return Wait.Seconds(beforeBossTime);
            CreateBoss(bossX());
            yield return Wait.Until(bossIsDead ??= () => bossDead);
            bossDead = false;
            SetSpawners(true);
            if (launchers) SetFires(true);
        }
    }

    /// <summary>
    /// The stage-4 boss must not appear over the band between -10.73 and -2.22; a draw there is
    /// sent to the far edge of the band: the left half to its right edge, the right half to its left.
    /// </summary>
    internal static float Stage4BossX(float x)
    {
        if (x >= -10.73f && x < -2.22f) return x < -6.475f ? -2.22f : -10.73f;
        return x;
    }

    public IEnumerator<Wait> timer()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            if (isGameOver) yield break;
            trainTime += 1;
        }
    }

    public IEnumerator<Wait> Game3()
    {
        var at = Engine.Find("BossTr");
        if (boss != null) Instantiate(boss, at != null ? at.Transform.Position : Transform.Position, Quaternion.Identity);
        yield return Wait.Until(bossIsDead ??= () => bossDead);
        StartCoroutine(scoreCor());
    }

    public void Game3Func() => StartCoroutine(Game3());

    float BossX(float margin)
    {
        var min = Engine.Find("Min");
        var max = Engine.Find("Max");
        if (min == null || max == null) return Transform.Position.X;
        return Random.Range(min.Transform.Position.X + margin, max.Transform.Position.X - margin);
    }

    void CreateBoss(float x)
    {
        if (boss == null) return;
        Instantiate(boss, new Vector3(x, Transform.Position.Y, 0), Quaternion.Identity);
    }

    void BossWarning()
    {
        var parent = Engine.Find("bossTextTr");
        if (txt != null && parent != null) Instantiate(txt, parent.Transform);
    }

    void SetSpawners(bool on)
    {
        for (int i = 0; i < spawners.Count; i++) spawners[i].canSpawn = on;
    }

    void SetFalling(bool on)
    {
        for (int i = 0; i < spawners.Count; i++) if (spawners[i].isFalling) spawners[i].canSpawn = on;
    }

    void SetSpiders(bool on)
    {
        for (int i = 0; i < spawners.Count; i++) if (spawners[i].isSpider) spawners[i].canSpawn = on;
    }

    void SetFires(bool on)
    {
        for (int i = 0; i < fires.Count; i++) fires[i].canSpawn = on;
    }

    public void StopFalling() => SetFalling(false);

    // ------------------------------------------------------------------ the end of a run

    public void bossDie() => StartCoroutine(scoreCor());

    /// <summary>The train boss is dead: the stage is won.</summary>
    public IEnumerator<Wait> scoreCor()
    {
        var player = Player.instance;
        if (player != null)
        {
            player.Stop();
            player.canTouch = false;
        }
        StopFalling();
        Engine.Find("DreamPanel")?.SetActive(false);
        DestroyTagged("hand");
        DestroyTagged("damage");
        player?.Stop();
        yield return Wait.Seconds(0.5f);
        if (isGameOver) yield break;
        isGameOver = true;
        // The end of the run goes on the game-over manager first: stopping this routine's own
        // owner is the last thing it may do.
        StartGameOver(GameObject);
        StopAllCoroutines();
    }

    /// <summary>A captive was cut by the dash: the run ends at once.</summary>
    public void OnscoreFunc()
    {
        Time.Scale = 0;
        var player = Player.instance;
        if (player != null)
        {
            player.isSuper = true;
            player.Stop();
            player.canTouch = false;
        }
        StopFalling();
        player?.Stop();
        if (isGameOver) return;
        isGameOver = true;
        StartGameOver(player != null ? player.GameObject : GameObject);
        StopAllCoroutines();
    }

    void DestroyTagged(string tag)
    {
        var list = Engine.FindAllWithTag(tag);
        for (int i = 0; i < list.Count; i++) Destroy(list[i]);
    }

    void StartGameOver(GameObject g)
    {
        // Run on the game-over manager, so that nothing here can cut the end of the run short.
        var manager = Engine.FindObjectOfType<GameOverManager>();
        if (manager != null) manager.StartCoroutine(manager.GameOver(g));
    }

    public void canChangeFunc() => StartCoroutine(canChangeCor());

    public IEnumerator<Wait> canChangeCor()
    {
        yield return Wait.Seconds(1);
        if (instance != null) instance.canChangeTimeScale = true;
    }

    // ------------------------------------------------------------------ pause and leaving

    public void pause()
    {
        if (isGameOver) return;
        SoundManager.instance?.select();
        var music = Engine.Find("BGM")?.GetComponent<AudioSource>();
        var image = pauseBtn != null && pauseBtn.HasOwner ? pauseBtn.GetComponent<Image>() : null;
        if (isPause)
        {
            music?.UnPause();
            pausePanel?.SetActive(false);
            Time.Scale = 1;
            if (image != null) image.Sprite = goSprite;
            isPause = false;
        }
        else
        {
            music?.Pause();
            pausePanel?.SetActive(true);
            Time.Scale = 0;
            if (image != null) image.Sprite = pauseSprite;
            isPause = true;
        }
    }

    public void RESTART()
    {
        SoundManager.instance?.select();
        FadePanel.instance?.rightFade();
        Scenes.Load(Scenes.ActiveScene);
    }

    public void TITLE()
    {
        SoundManager.instance?.select();
        FadePanel.instance?.rightFade();
        Scenes.Load("Title");
    }
}

/*
 * Builds the world in which the stage tests play and gives them the moves they need. The
 * constructor registers a scene whose builder fills the public fields and loads it before
 * returning, so the fields can be used at once. SpawnPlayer must come before anything that needs a
 * character, Trigger puts a zone into the running scene, and Host.Tick, RunTo or RunFor then moves
 * time on so that the contact is handled. The game's managers are singletons, so tests call
 * Singletons.ResetAll before they build a stage.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Tests;

/// <summary>
/// A small stage to play in: the camera with its bound, the field between "Min" (-20, -4) and
/// "Max" (20, 8), the ground under it, the director, the counters, the hearts and the mana bar on
/// a screen canvas, the end-of-run manager with its veils, the music, and the girl with her bar.
/// The character is not there until <see cref="SpawnPlayer"/>, as the character select makes it.
/// </summary>
sealed class StageScene
{
    /// <summary>
    /// Height of the surface the character stands on. The ground, the girl and the spawn point are
    /// placed relative to it, so changing it moves them together.
    /// </summary>
    public const float GroundTop = -4.5f;

    public readonly HeadlessHost Host;
    public Engine Engine => Host.Engine;

    /// <summary>
    /// The fields down to Language are filled by Build while the scene loads. The null! only quiets
    /// the compiler: a builder passed as "more" can read them because it runs after Build, but
    /// nothing may read them earlier.
    /// </summary>
    public GameManager Director = null!;
    public CameraManager Camera = null!;
    public Camera View = null!;
    public ComboManager Combo = null!;
    public ScoreMgr Score = null!;
    public HeartManager Hearts = null!;
    public mpSlider Mana = null!;
    public GameOverManager GameOver = null!;
    public girl Girl = null!;
    public Slider GirlHealth = null!;
    public AudioSource Music = null!;
    public GameObject PausePanel = null!;
    public Button PauseButton = null!;
    public GameObject Min = null!, Max = null!;
    public TextManager Language = null!;
    public readonly Sprite PauseSprite = Sprite.Shape("rect"), GoSprite = Sprite.Shape("circle");

    /// <param name="scene">the scene's name: "Main" runs the stage-1 timetable, "Main3" is the train stage, anything else none</param>
    /// <param name="hearts">heart icons on the screen</param>
    /// <param name="more">further objects of the scene, built with it</param>
    public StageScene(string scene = "Arena", int hearts = 3, Action<SceneContext, StageScene>? more = null, ulong seed = 7)
    {
        // The seed fixes the host's random draws, so a test that depends on chance repeats with
        // the same numbers.
        Host = new HeadlessHost(seed);
        Host.Engine.Scenes.Register(scene, s =>
        {
            Build(s, hearts);
            more?.Invoke(s, this);
        });
        Host.Load(scene);
        // Has to follow the load, which creates the TextManager. A fixed language keeps texts the
        // same whatever the default is.
        Language.isKor = TextManager.English;
    }

    void Build(SceneContext s, int heartCount)
    {
        // Centred at y 4 with a size of 80 by 30, the bound reaches from -40 to 40 across and from
        // -11 to 19 in height. That leaves a camera of half-height 5 room to follow the player
        // over the whole field.
        var bound = s.Add(new GameObject("CamBound", null, new Vector3(0, 4, 0)));
        var box = bound.AddComponent(new BoxCollider { Size = new Vector2(80, 30) });
        var cam = s.Add(new GameObject("Main Camera", null, new Vector3(0, 0, -10)));
        View = cam.AddComponent(new Camera { OrthographicSize = 5 });
        Camera = cam.AddComponent(new CameraManager { bound = box, delay = 0.02f, rotSpeed = 20 });

        Min = s.Add(new GameObject("Min", null, new Vector3(-20, -4, 0)));
        Max = s.Add(new GameObject("Max", null, new Vector3(20, 8, 0)));
        // The solid box is 1 high and centred half a unit below GroundTop, so its top is exactly
        // GroundTop, -4.5. The trigger box on the same object is 1.2 high and reaches 0.1 above
        // it, to -4.4, so a character resting on the ground overlaps the trigger as well.
        var ground = s.Add(new GameObject("Ground", null, new Vector3(0, GroundTop - 0.5f, 0)) { Tag = "Ground" });
        ground.AddComponent(new BoxCollider { Size = new Vector2(200, 1) });
        ground.AddComponent(new BoxCollider { Size = new Vector2(200, 1.2f), IsTrigger = true });

        Language = s.Add(TextManager.Create()).GetComponent<TextManager>()!;
        Director = s.Add(new GameObject("GameManager", null, new Vector3(0, 9, 0))).AddComponent(new GameManager());
        Combo = s.Add("ComboManager").AddComponent(new ComboManager());
        Music = s.Add("BGM").AddComponent(new AudioSource { Clip = new AudioClip("bgm", new float[4800]), Loop = true });
        s.Add(Canvas.CreateWorld("World", new Vector2(4000, 2000)));

        var canvas = s.Add(Canvas.CreateScreen("Canvas"));
        // Hearts, mana and the girl's bar hang under this one object, which the game-over manager
        // receives as "delete"; hiding it removes them together. The pause button and the result
        // panel sit on the canvas itself and are not affected.
        var hud = new GameObject("HUD", canvas.Transform);
        var heartList = new List<GameObject>();
        for (int i = 0; i < heartCount; i++)
        {
            // The icons stand 60 apart, at x 300, 360 and 420 for three hearts. Their tag lets
            // tests count those still on the screen, and the list built here gives HeartManager
            // the same objects in order from the left.
            var heart = new GameObject("Heart" + i, hud.Transform, new Vector3(300 + 60 * i, 820, 0)) { Tag = "heart" };
            heart.AddComponent(new RectTransform { Size = new Vector2(50, 50), Anchor = Vector2.Zero });
            heart.AddComponent(new Image { Sprite = Sprite.Emoji("2764") });
            heartList.Add(heart);
        }
        Hearts = s.Add("HeartManager").AddComponent(new HeartManager { hearts = heartList });

        var mana = new GameObject("MP", hud.Transform, new Vector3(400, 760, 0));
        mana.AddComponent(new RectTransform { Size = new Vector2(200, 20), Anchor = Vector2.Zero });
        // The slider is added before mpSlider, which works on the same object.
        mana.AddComponent(new Slider { MaxValue = 10 });
        Mana = mana.AddComponent(new mpSlider());

        var pauseBtn = new GameObject("PauseBtn", canvas.Transform, new Vector3(164, 800, 0));
        pauseBtn.AddComponent(new RectTransform { Size = new Vector2(90, 80), Anchor = Vector2.Zero });
        pauseBtn.AddComponent(new Image { Sprite = GoSprite });
        PauseButton = pauseBtn.AddComponent(new Button());
        PausePanel = new GameObject("pausePanel", canvas.Transform);
        // The director was created before the canvas existed, so its button and sprites are handed
        // over here, still within the load.
        Director.pauseBtn = PauseButton;
        Director.pauseSprite = PauseSprite;
        Director.goSprite = GoSprite;

        var popUp = new Template("ComboPopUp", () =>
        {
            var go = new GameObject("ComboPopUp");
            go.AddComponent(new RectTransform());
            // A text that no game code would write, so a test can tell whether a pop-up was given
            // its own.
            go.AddComponent(new Text { Value = "as placed" });
            return go;
        });
        Score = s.Add("ScoreMgr").AddComponent(new ScoreMgr { comboText = popUp, Canvas = canvas });

        var girlHp = new GameObject("GirlHP", hud.Transform, new Vector3(800, 40, 0));
        girlHp.AddComponent(new RectTransform { Size = new Vector2(300, 20), Anchor = Vector2.Zero });
        GirlHealth = girlHp.AddComponent(new Slider { MaxValue = 100 });
        // Set after the slider exists with its maximum of 100, so the girl starts at full health.
        GirlHealth.Value = 100;
        // Her box is 2 high and centred one unit above the ground, so its lower edge rests on it.
        var she = s.Add(new GameObject("Girl", null, new Vector3(-6.5f, GroundTop + 1, 0)));
        she.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f467") });
        she.AddComponent(new Animator { Set = new AnimSet("girl", State("girlAnim"), State("girlhit")) });
        she.AddComponent(new BoxCollider { Size = new Vector2(1, 2), IsTrigger = true });
        Girl = she.AddComponent(new girl { hp = GirlHealth });

        var veils = s.Add(Canvas.CreateScreen("Veils", 50));
        // Both veils start in black, the screen's fully transparent and the world's at half
        // opacity, and lie on a canvas of their own with order 50.
        var screenVeil = fade.Create(veils.Transform, "ScreenFade", new Color(0, 0, 0, 0), 0.02f).GetComponent<fade>()!;
        var worldVeil = fade.Create(veils.Transform, "WorldFade", new Color(0, 0, 0, 0.5f), 0.02f).GetComponent<fade>()!;
        var panel = new GameObject("ResultPanel", canvas.Transform);
        // Hidden from the start, so tests look it up with FindIncludingInactive and take its
        // activation as the sign that the result is shown.
        panel.SetActive(false);
        GameOver = s.Add("GameOverManager").AddComponent(new GameOverManager
        {
            delete = hud, panel = panel, Screenfade = screenVeil, Worldfade = worldVeil,
        });
    }

    /// <summary>
    /// One frame is enough for the animator to have a state of this name to play; the picture
    /// itself does not matter.
    /// </summary>
    public static AnimState State(string name) => new() { Name = name, Frames = new[] { Sprite.Shape("circle") } };

    // ------------------------------------------------------------------ the character

    public static Template PlayerTemplate(int index, Action<Player>? tune = null) => new("Player" + index, () =>
    {
        // The factory body runs on each instantiation, so every character gets its own trails,
        // particles and settings. The tag is set here because the object is found by it.
        var go = new GameObject("Player") { Tag = "Player" };
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f977") });
        go.AddComponent(new Animator
        {
            Set = new AnimSet("hero", State("attack_ready"), State("attackAnim"), State("fallAnim"), State("IdleAnim")),
        });
        go.AddComponent(new Body());
        // Half of the height is 0.15, the amount by which SpawnPlayer lifts the centre above
        // GroundTop, so the character starts touching the ground without sinking in.
        go.AddComponent(new BoxCollider { Size = new Vector2(0.3f, 0.3f) });
        var trail = new GameObject("Trail", go.Transform);
        trail.AddComponent(new Trail());
        var trail2 = new GameObject("Trail2", go.Transform);
        trail2.AddComponent(new Trail());
        var particle = new GameObject("Particle", go.Transform);
        particle.AddComponent(new ParticleEmitter());
        particle.SetActive(false);
        var p = new Player
        {
            isDesktop = true, playerIndex = index, force = 20, nuckbackforce = 10, nuckBackCantTouchTime = 0.3f,
            trail = trail, trail2 = trail2, particle = particle,
        };
        // Runs before the component is attached, so a test's changes are in place before the
        // player first wakes or starts.
        tune?.Invoke(p);
        go.AddComponent(p);
        go.AddComponent(new AnimCtrl());
        return go;
    });

    /// <summary>Creates the character as the character select does, lets it start and starts the camera.</summary>
    public Player SpawnPlayer(int index = 0, Vector2? at = null, Action<Player>? tune = null)
    {
        // Without a position the character starts at the middle of the field, resting on the
        // ground.
        var where = at ?? new Vector2(0, GroundTop + 0.15f);
        var go = Engine.Instantiate(PlayerTemplate(index, tune), new Vector3(where, 0), Quaternion.Identity);
        // The tick lets the new components start; GameStart comes after it, so the camera meets a
        // character that is ready.
        Host.Tick();
        Camera.GameStart();
        return go.GetComponent<Player>()!;
    }

    // ------------------------------------------------------------------ running

    public float Now => (float)Engine.Time.Now;

    /// <summary>Runs until this many seconds of scaled time have passed since the scene started.</summary>
    public void RunTo(double seconds)
    {
        while (Engine.Time.Now < seconds - 1e-9) Host.Tick();
    }

    /// <summary>
    /// Counts scaled time, so it needs a Time.Scale above zero; a frozen game is run with Host.Run
    /// or Host.RunUntil, which count frames. The end is computed from the current time, and RunTo's
    /// margin of 1e-9 keeps a rounding error from adding a frame.
    /// </summary>
    public void RunFor(double seconds) => RunTo(Engine.Time.Now + seconds);

    /// <summary>A plain marker object with a trigger collider and a tag, placed at once.</summary>
    public GameObject Trigger(string tag, Vector2 at, float size = 0.5f)
    {
        // The zone's contact is handled in a later tick, so several zones placed before one tick
        // act in the same frame.
        var go = new GameObject(tag + " zone", null, new Vector3(at, 0)) { Tag = tag };
        go.AddComponent(new BoxCollider { Size = new Vector2(size, size), IsTrigger = true });
        // The object is built by hand and not from a template, so it has to be registered before
        // the engine knows it. It is returned so that a test can destroy it.
        return Engine.Register(go);
    }

    public static Vector2 XY(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);
}

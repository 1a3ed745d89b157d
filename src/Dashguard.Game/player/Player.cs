using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The player character. A touch (a click on the desktop) starts a dash in a straight line to the
/// touched point; while it flies the character attacks, and what it meets is struck by the
/// demon's or boss's own contact handler, which then throws the character back from the target.
/// It also takes the hits of damaging objects and dies when the hearts run out.
/// </summary>
public sealed class Player : Behaviour
{
    // The pause button's rectangle in screen pixels, bounds included: touches there pause, not dash.
    internal const float DeskPauseMinX = 118, DeskPauseMaxX = 211, DeskPauseMinY = 758, DeskPauseMaxY = 841;
    internal const float PhonePauseMinX = 170, PhonePauseMaxX = 272, PhonePauseMinY = 938, PhonePauseMaxY = 1046;

    static readonly Color White = new(1, 1, 1, 1);
    static readonly Color Red = new(1, 0, 0, 1);
    static readonly Color Water = new(0, 0.72f, 1, 1);

    public bool isDesktop;
    public int playerIndex;
    public float nuckBackCantTouchTime;
    public float force;
    public int nuckbackforce;
    public Template? slashEffect;
    public Template? dieEffect;
    public bool isBarrier;
    public bool isNuckBack;
    public bool isSuper;
    bool isMeetMorvain;
    bool isFirst;
    float playerMoveValue = 1.1f;
    fade? panel;
    public bool isGameOver;
    public Template? comboPop;
    public Template? headPop;
    GameObject? worldCanvas;
    Animator? anim;
    [ThreadStatic] public static Player? instance;
    static Player() => Singletons.Register(() => instance, v => instance = v);
    float unRotY, rotY, unRotX, rotX;
    public bool isattack;
    CameraManager? camera;
    Transform? min, max;
    Body? rigid;
    public GameObject? particle;
    public GameObject? trail;
    public GameObject? trail2;
    public Template? jumpEffect;
    public bool canTouch = true;
    float canTouchTime;
    PadAim? aim;

    protected override void Start()
    {
        panel = Engine.FindObjectOfType<fade>();
        worldCanvas = Engine.Find("World");
        min = Engine.Find("Min")?.Transform;
        max = Engine.Find("Max")?.Transform;
        int bosses = GameManager.instance?.bossCount ?? 0;
        for (int i = 0; i < bosses; i++)
        {
            mpSlider.instance?.bossCut();
            force *= playerMoveValue;
        }
        // A character left live in another engine (an earlier run in the same process) is not this stage's.
        if (instance == null || instance.Engine != Engine) Singletons.Set(ref instance, this);
        anim = GetComponent<Animator>();
        rigid = GetComponent<Body>();
        camera = Engine.MainCamera?.GetComponent<CameraManager>();
        // The gamepad's and the arrow keys' reticle, a scene object of its own so it keeps level.
        aim = Engine.Register(PadAim.Create(this)).GetComponent<PadAim>();
        var s = Transform.LocalScale;
        unRotY = s.Y;
        rotY = -s.Y;
        unRotX = s.X;
        rotX = -s.X;
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    protected override void Update()
    {
        if (Input.KeyDown(Key.A)) OnBarrier();
        else if (Input.KeyDown(Key.S)) OffBarrier();
        else if (Input.PadDown(PadButton.LeftShoulder)) { if (isBarrier) OffBarrier(); else OnBarrier(); }

        if (StageTable.IsRace(Scenes.ActiveScene) && Transform.Position.X > 250 && !isMeetMorvain)
        {
            CameraManager.instance?.meetMorvainFunc();
            isMeetMorvain = true;
        }

        if (CanDash() && Touched(out var screen) && !InPauseButton(screen) && !OnControl(screen))
        {
            var cam = Engine.MainCamera;
            if (cam != null) DashTo(cam.ScreenToWorld(screen));
        }
        // The reticle's dash: the same gate, no pause button to keep clear of.
        else if (CanDash() && aim != null && aim.TakeDash(out var aimed)) DashTo(aimed);

        if (canTouchTime < nuckBackCantTouchTime) canTouchTime += Time.Delta;
    }

    void DashTo(Vector2 to)
    {
        StopAllCoroutines();
        if (min != null && max != null)
        {
            to.X = Stage.Clamp(to.X, min.Position.X, max.Position.X);
            to.Y = Stage.Clamp(to.Y, min.Position.Y, max.Position.Y);
        }
        StartCoroutine(go2(to));
    }

    bool CanDash()
    {
        var mana = mpSlider.instance?.mp;
        return mana != null && mana.Value >= 1 && !isGameOver && Time.Scale != 0 && canTouch &&
               canTouchTime >= nuckBackCantTouchTime;
    }

    bool Touched(out Vector2 screen)
    {
        if (isDesktop)
        {
            screen = Input.Pointer;
            return Input.MouseDown;
        }
        screen = Input.TouchPosition;
        return Input.TouchCount > 0 && Input.TouchPhase == TouchPhase.Began;
    }

    /// <summary>A press on a button of the screen (rage, the pause panel, a gauge's control) is the button's, not a dash.</summary>
    bool OnControl(Vector2 screen)
    {
        var hit = Engine.UI.Raycast(screen);
        var button = hit?.GameObject.GetComponentInParent<Button>();
        return button != null && button.Interactable;
    }

    bool InPauseButton(Vector2 p) => (isDesktop
        ? p.X >= DeskPauseMinX && p.X <= DeskPauseMaxX && p.Y >= DeskPauseMinY && p.Y <= DeskPauseMaxY
        : p.X >= PhonePauseMinX && p.X <= PhonePauseMaxX && p.Y >= PhonePauseMinY && p.Y <= PhonePauseMaxY) || OnGrownPauseButton(p);

    // A larger interface draws the pause button larger; a press on it still pauses and does not dash.
    static bool OnGrownPauseButton(Vector2 p)
    {
        var b = GameManager.instance?.pauseBtn;
        if (b == null || !b.HasOwner || b.Transform.PresentationScale == 1f) return false;
        var r = b.GetComponent<RectTransform>();
        return r != null && b.GameObject.ActiveInHierarchy && r.Contains(p);
    }

    // ------------------------------------------------------------------ the dash

    public IEnumerator<Wait> go2(Vector2 to)
    {
        flipX(false);
        isNuckBack = false;
        SoundManager.instance?.swing();
        mpSlider.instance?.mpDown(1);
        SetEmitting(true);

        Vector2 from = Position2;
        Face(to, Look is { StraightDash: true });
        if (jumpEffect != null)
            Instantiate(jumpEffect, Transform.Position, Euler.Z(90 - getAngle(from.X, from.Y, to.X, to.Y)));

        isattack = true;
        trail?.SetActive(true);
        if (rigid != null)
        {
            rigid.Velocity = Vector2.Zero;
            rigid.Type = BodyType.Kinematic;
        }
        anim?.Play("attack_ready");

        bool combo = ComboManager.instance != null && ComboManager.instance.canCombo;
        var dir = to - from;
        dir = dir == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(dir);
        float speed = force;
        if (combo)
        {
            ComboLook();
            camera?.sizeup();
            speed *= playerIndex == 0 ? 2f : 1.1f;
        }
        else
        {
            isFirst = false;
            NormalLook();
            camera?.sizedown();
        }
        if (rigid != null) rigid.Velocity = dir * speed;

        float arrival = combo ? (playerIndex == 0 ? 1.0f : 0.4f) : (playerIndex == 0 ? 0.5f : 0.3f);
        // A fast dash can step over the arrival circle in one frame; having passed the point counts as arriving.
        do yield return Wait.NextFrame;
        while (Vector2.Distance(Position2, to) > arrival && Vector2.Dot(to - Position2, dir) > 0);

        if (rigid != null)
        {
            rigid.Velocity *= 0.3f;
            rigid.Type = BodyType.Dynamic;
        }
        yield return Wait.Seconds(0.2f);
        isattack = false;
        yield return Wait.Seconds(ComboDelay);
        ResetLook();
    }

    static float ComboDelay => ComboManager.instance?.comboDelay ?? 1f;

    Vector2 Position2
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    /// <summary>Turns the sprite towards the point; a straight dash keeps one base angle on both sides.</summary>
    void Face(Vector2 to, bool fixedBase)
    {
        var p = Position2;
        float baseAngle;
        if (to.X > p.X)
        {
            flipY(false);
            baseAngle = 60;
        }
        else
        {
            flipY(true);
            baseAngle = 120;
        }
        if (fixedBase) baseAngle = 90;
        Transform.Rotation = Euler.Z(baseAngle - getAngle(p.X, p.Y, to.X, to.Y));
    }

    /// <summary>The character's entry in the heroes table; none for an index outside it.</summary>
    Hero? Look => playerIndex >= 0 && playerIndex < Cast.Heroes.Length ? Cast.Heroes[playerIndex] : null;

    void ComboLook()
    {
        if (Look is not { } h) return;
        if (h.SolmireLook)
        {
            CaldreLook();
            return;
        }
        ComboSound(h);
        SetTrailColor(h.ComboTrail);
        if (h.ComboParticles is { } on) particle?.SetActive(on);
        if (h.ComboPanel && panel != null) StartCoroutine(panel.fadeIn());
    }

    void NormalLook()
    {
        if (Look is not { } h) return;
        if (h.SolmireLook)
        {
            CaldreLook();
            return;
        }
        SetTrailColor(h.Trail);
        particle?.SetActive(false);
        if (h.ComboPanel && panel != null) StartCoroutine(panel.fadeout());
    }

    void CaldreLook()
    {
        if (solmire.instance != null && solmire.instance.isSolmire)
        {
            SetTrailColor(Red);
            particle?.SetActive(true);
        }
        else
        {
            SetTrailColor(Water);
            particle?.SetActive(false);
        }
    }

    /// <summary>The character's combo sound, once per combo.</summary>
    void ComboSound(Hero h)
    {
        if (isFirst) return;
        var sound = SoundManager.instance;
        if (sound != null) h.ComboSound?.Invoke(sound);
        isFirst = true;
    }

    void ResetLook()
    {
        particle?.SetActive(false);
        SetTrailColor(White);
        camera?.sizedown();
        if (Look is { ComboPanel: true } && panel != null) StartCoroutine(panel.fadeout());
    }

    void SetTrailColor(Color c)
    {
        var t = trail?.GetComponent<Trail>();
        if (t != null) t.StartColor = c;
    }

    void SetEmitting(bool on)
    {
        var t = trail?.GetComponent<Trail>();
        if (t != null) t.Emitting = on;
        var t2 = trail2?.GetComponent<Trail>();
        if (t2 != null) t2.Emitting = on;
    }

    /// <summary>Ends a dash where it is. The dash routine itself goes on unless the caller stops it.</summary>
    public void Stop()
    {
        if (rigid != null) rigid.Type = BodyType.Dynamic;
        isattack = false;
        particle?.SetActive(false);
        camera?.sizedown();
        if (Look is { ComboPanel: true } && panel != null) StartCoroutine(panel.fadeout());
    }

    public void AttackCor()
    {
        StopAllCoroutines();
        StartCoroutine(atkCor());
    }

    /// <summary>After a strike: the attack ends 0.15 s later, the look a combo window after that. A routine of steps: every strike starts one.</summary>
    public IEnumerator<Wait> atkCor() => Steps<Player>.Start(this, AttackSteps);

    static readonly Step<Player> AttackSteps = static (ref Player p, int step) =>
    {
        switch (step)
        {
            case 0:
                return Wait.Seconds(0.15f);
            case 1:
                p.isattack = false;
                return Wait.Seconds(ComboDelay);
            default:
                p.ResetLook();
                return null;
        }
    };

    // ------------------------------------------------------------------ strikes

    public void oniHead(GameObject hit) => Knockback(hit);

    public void oniBody(GameObject hit) => Knockback(hit);

    void Knockback(GameObject hit)
    {
        if (isGameOver || isSuper) return;
        canTouchTime = 0;
        var h = hit.Transform.Position;
        var d = Position2 - new Vector2(h.X, h.Y);
        d = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        // Always thrown up and sideways, never straight down or straight up.
        if (d.X >= -0.3f && d.X <= 0.3f) d.X = d.X < 0 ? -0.3f : 0.3f;
        if (d.Y <= 0.3f) d.Y = 0.3f;
        if (rigid != null)
        {
            rigid.Velocity = Vector2.Zero;
            rigid.Type = BodyType.Dynamic;
            rigid.Velocity = d * nuckbackforce;
        }
        if (slashEffect != null) Instantiate(slashEffect, Transform.Position, Quaternion.Identity);
        anim?.Play("attackAnim");
        isNuckBack = true;
    }

    public void rotate(Vector2 to) => Face(to, false);

    public void ComboText(bool isHead)
    {
        if (isHead && headPop != null) Pop(headPop);
        if (comboPop != null) Pop(comboPop);
    }

    void Pop(Template template)
    {
        var go = worldCanvas != null && worldCanvas.IsLive ? Instantiate(template, worldCanvas.Transform) : Instantiate(template);
        go.GetComponent<comboText>()?.initialize();
    }

    // ------------------------------------------------------------------ contacts and death

    protected override void OnTriggerEnter(Collider other)
    {
        if (isGameOver || isSuper) return;
        var hearts = HeartManager.instance;
        switch (other.Tag)
        {
            case "damage":
                // The fire phase of the solmire power turns every hit into the character's own strike.
                if (playerIndex == 1 && solmire.instance != null && solmire.instance.isSolmire) break;
                // A web strand decides for itself: a dash cuts it, only a touch without one hurts.
                if (other.GetComponent<WebCol>() != null) break;
                hearts?.Damaged1();
                hearts?.damaged2();
                break;
            case "die":
                hearts?.Die();
                break;
            case "dream":
                Engine.Find("DreamPanel")?.GetComponent<fade>()?.Dream();
                break;
        }
    }

    public void Realdie()
    {
        if (isGameOver) return;
        isGameOver = true;
        if (dieEffect != null) Instantiate(dieEffect, Transform.Position, Quaternion.Identity);
        StopAllCoroutines();
        SoundManager.instance?.hit();
        if (GameManager.instance != null) GameManager.instance.isGameOver = true;
        Engine.FindObjectOfType<GameOverManager>()?.GameoverFunc(GameObject);
        Destroy(GameObject);
    }

    public void OnBarrier()
    {
        if (isBarrier || playerIndex != 3) return;
        isBarrier = true;
        Engine.Find("Barrier")?.GetComponent<ParticleEmitter>()?.Play();
    }

    public void OffBarrier()
    {
        if (!isBarrier || playerIndex != 3) return;
        isBarrier = false;
        Engine.Find("Barrier")?.GetComponent<ParticleEmitter>()?.Stop();
    }

    public void flipX(bool flip)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(flip ? rotX : unRotX, s.Y, 1);
    }

    public void flipY(bool flip)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, flip ? rotY : unRotY, 1);
    }

    /// <summary>The bearing from point 1 to point 2 in degrees: 0 up, 90 towards +x.</summary>
    public float getAngle(float x1, float y1, float x2, float y2) => DetMath.Atan2(x2 - x1, y2 - y1) * 57.29578f;

    public void forceUp() => force *= playerMoveValue;
}

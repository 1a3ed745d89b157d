using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// The stage camera: follows the player (or for a while another point) inside the camera bound,
/// tilts on request, and runs the zooms of dashes, kills, boss appearances and deaths and the end
/// of a run. Every zoom changes the view size in fixed steps with a wait after each; at most one
/// zoom runs at a time, as each entry stops the others.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public int rot = 1;
    public float rotSpeed;
    public float fastrotSpeed;
    public float savedrotSpeed;
    /// <summary>Seconds of scaled time between two zoom steps.</summary>
    public float delay;
    /// <summary>Pursuit rate; 0 snaps to the target.</summary>
    public float speed = 2;
    public GameObject? target;
    public GameObject? savedTarget;
    /// <summary>The camera bound: a box read for its corners, never a wall.</summary>
    public BoxCollider? bound;
    public Vector3 targetPosition;
    public Vector3 minBound, maxBound;
    public float halfWidth, halfHeight;
    public Camera? theCamera;
    [ThreadStatic] public static CameraManager? instance;
    static CameraManager() => Singletons.Register(() => instance, v => instance = v);
    /// <summary>A marker moved to a point of interest and followed for a while.</summary>
    public GameObject? posGO;
    public bool canFollow = true;
    public bool canGo;
    /// <summary>The floor the girl stands on.</summary>
    BoxCollider? groundBox;

    protected override void Start()
    {
        Singletons.Set(ref instance, this);
        theCamera = GetComponent<Camera>();
        // The size the dash's narrowing returns to: calmer views stray less from it.
        if (theCamera != null) theCamera.RestSize = TrainStage ? 6f : 5f;
        if (bound != null) ReadBound(bound);
        savedrotSpeed = rotSpeed;
        groundBox = Engine.Find("ground")?.GetComponent<BoxCollider>();
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    float Size
    {
        get => theCamera?.OrthographicSize ?? 5f;
        set { if (theCamera != null) theCamera.OrthographicSize = value; }
    }

    void ReadBound(BoxCollider box)
    {
        // A solid box without a body would be a static wall that pushes the character out of the field.
        box.Enabled = false;
        var b = box.Bounds;
        minBound = new Vector3(b.Min, 0);
        maxBound = new Vector3(b.Max, 0);
    }

    // ------------------------------------------------------------------ pursuit

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (!canGo || target == null || !target.IsLive || (gm != null && gm.isGameOver) || !canFollow) return;
        var t = target.Transform.Position;
        // The tilt first: keeping the ground in sight reads the view as it will be drawn.
        Tilt();
        FollowStep(new Vector2(t.X, t.Y));
    }

    /// <summary>Moves towards the point at the pursuit rate, then keeps the view inside the bound.</summary>
    void FollowStep(Vector2 point)
    {
        var pos = Transform.Position;
        // Where the pursuit had got to before the ground held the view down, unless someone has moved the camera since.
        if (heldFrom is float y && pos == heldAt) pos.Y = y;
        targetPosition = new Vector3(point.X, point.Y, pos.Z);
        Transform.Position = speed != 0 ? DetLinear.Lerp(pos, targetPosition, Math.Min(1f, speed * Time.Delta)) : targetPosition;
        OnBound();
    }

    public void OnBound()
    {
        halfHeight = Size;
        halfWidth = halfHeight * Camera.ScreenWidth / Camera.ScreenHeight;
        var p = Transform.Position;
        p.X = Stage.Clamp(p.X, minBound.X + halfWidth, maxBound.X - halfWidth);
        p.Y = Stage.Clamp(p.Y, minBound.Y + halfHeight, maxBound.Y - halfHeight);
        Transform.Position = p;
        KeepGroundInView();
    }

    /// <summary>Screen pixels kept between the ground line and the top of the HUD's bottom row.</summary>
    const float GroundClearance = 16f;

    /// <summary>
    /// On a stage with the girl, the ground she stands on stays above the HUD's bottom row (the
    /// mana bar), or she would sink under it as the view rises after the character. Where the
    /// view would rise past that, its bottom stays and the view opens instead, its top where the
    /// rise would have put it; the game's own zooms are left as they are. Not once the run is over:
    /// the HUD has gone and the end's close-up looks at what ended it.
    /// </summary>
    void KeepGroundInView()
    {
        var cam = theCamera;
        heldFrom = null;
        if (cam == null) return;
        cam.MinViewSize = 0;
        var she = girl.instance;
        var gm = GameManager.instance;
        if (she == null || she.Engine != Engine || (gm != null && gm.isGameOver)) return;
        float tilt = cam.ViewTilt * Euler.Deg2Rad;
        float cos = DetMath.Cos(tilt), sin = DetMath.Sin(tilt);
        // A view turned this far has no bottom to keep.
        if (cos < 0.5f) return;
        float ground = groundBox != null && groundBox.HasOwner ? groundBox.Bounds.Max.Y : she.Transform.Position.Y;
        float f = Math.Clamp((HudBottomRow() + GroundClearance) / Camera.ScreenHeight, 0f, 0.4f);
        float v0 = cam.ViewSize;
        var p = Transform.Position;
        // The ground under her: a tilted view shows her lower the further she stands to one side.
        float gx = she.Transform.Position.X;
        // The highest the view's centre may be at a size for the ground there to clear the row (a tilted view lowers one side).
        float Highest(float v) => ground + (v * (1 - 2 * f) - (gx - p.X) * sin) / cos;
        if (p.Y <= Highest(v0)) return;
        float v = Math.Max(v0, (p.Y + v0 - ground) / (2 - 2 * f));
        if (v > v0) cam.MinViewSize = v;
        heldFrom = p.Y;
        p.Y = Math.Min(p.Y, Highest(v));
        Transform.Position = heldAt = p;
    }

    // The height the pursuit wanted when the ground last held the view lower, and where it put the camera.
    float? heldFrom;
    Vector3 heldAt;

    /// <summary>The top of the HUD's bottom row (the mana bar and its label) in screen pixels, as drawn; 0 without one.</summary>
    static float HudBottomRow()
    {
        var row = mpSlider.instance?.Transform.Parent;
        if (row == null || !row.GameObject.ActiveInHierarchy) return 0;
        float top = 0;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var child = row.GetChild(i).GameObject;
            var rect = child.ActiveSelf ? child.GetComponent<RectTransform>() : null;
            if (rect == null) continue;
            var b = rect.Bounds;
            if (b.Max.Y < Camera.ScreenHeight / 2) top = Math.Max(top, b.Max.Y);
        }
        return top;
    }

    void Tilt()
    {
        float angle = Transform.EulerAngles.Z;
        float step = rotSpeed * Time.Delta;
        switch (rot)
        {
            case 0: angle -= step; break;
            case 2: angle += step; break;
            case 1:
                // The angle reads 0..360, so a view tilted slightly the other way goes back round the circle.
                if (angle > 1.5f || angle < -1.5f) angle += step * (angle > 1.5f ? -0.5f : 0.5f);
                else angle = 0;
                break;
            default: return;
        }
        Transform.Rotation = Euler.Z(angle);
    }

    public void GameStart()
    {
        target = savedTarget = Engine.FindWithTag("Player");
        canGo = true;
        HeartManager.instance?.caldre();
    }

    public void SetBound(BoxCollider newBound)
    {
        bound = newBound;
        ReadBound(newBound);
    }

    /// <summary>The second half of the train stage has its own bound; the scene's bound itself stays.</summary>
    public void ChangeBound()
    {
        var box = Engine.Find("CamBound_2")?.GetComponent<BoxCollider>();
        if (box != null) ReadBound(box);
    }

    // ------------------------------------------------------------------ zooms

    public void sizeup()
    {
        StopAllCoroutines();
        var player = Player.instance;
        StartCoroutine(player != null && player.playerIndex == 2 ? sizeupCor2() : sizeupCor());
    }

    public void sizedown()
    {
        StopAllCoroutines();
        StartCoroutine(sizedownCor());
    }

    public void closeUp()
    {
        StopAllCoroutines();
        StartCoroutine(closeUpCor());
    }

    public void closeUpSlow()
    {
        StopAllCoroutines();
        StartCoroutine(closeUpSlowCor());
    }

    public void gameOver(GameObject g)
    {
        StopAllCoroutines();
        if (theCamera != null) theCamera.MinViewSize = 0;
        StartCoroutine(gameoverCor(g));
    }

    public void targetChangeFunc(GameObject g)
    {
        StopAllCoroutines();
        Player.instance?.StopAllCoroutines();
        StartCoroutine(targetChange(g));
    }

    public void meetMorvainFunc()
    {
        var player = Player.instance;
        player?.Stop();
        player?.StopAllCoroutines();
        // Any kill's close-up stops the camera's routines; the hand-over must not be one of them.
        var gm = GameManager.instance;
        if (gm != null) gm.StartCoroutine(meetMorvain());
        else StartCoroutine(meetMorvain());
    }

    bool TrainStage => StageTable.IsRace(Scenes.ActiveScene);

    public IEnumerator<Wait> sizeupCor() => Widen(TrainStage ? 8f : 7f);

    /// <summary>Brask's dashes are long: his view opens wider.</summary>
    public IEnumerator<Wait> sizeupCor2() => Widen(TrainStage ? 10.1f : 9.1f);

    IEnumerator<Wait> Widen(float max)
    {
        while (Size < max)
        {
            Size += 0.1f;
            yield return Wait.Seconds(delay);
        }
    }

    public IEnumerator<Wait> sizedownCor()
    {
        var player = Player.instance;
        // The rage keeps the wide view.
        if (player != null && player.playerIndex == 6 && quenna.instance != null && quenna.instance.isRage) yield break;
        float min = TrainStage ? 6f : 5f;
        while (Size > min)
        {
            Size -= 0.1f;
            yield return Wait.Seconds(delay);
        }
    }

    /// <summary>
    /// A kill's close-up: in quickly to a size the combo decides, then out a little. Every kill
    /// starts one, so it is a routine of steps that allocates nothing.
    /// </summary>
    public IEnumerator<Wait> closeUpCor() => Steps<CloseUp>.Start(new CloseUp { camera = this }, CloseUpSteps);

    struct CloseUp
    {
        public CameraManager camera;
        public float min, m;
        public bool widening, done;
    }

    static readonly Step<CloseUp> CloseUpSteps = static (ref CloseUp s, int step) =>
    {
        var c = s.camera;
        if (step == 0)
        {
            var combo = ComboManager.instance;
            var player = Player.instance;
            if (combo == null || combo.comboCount < 2) { s.min = 4.3f; s.m = 0.7f; }
            else if (player == null || player.playerIndex != 2) { s.min = 6.3f; s.m = 0.7f; }
            else { s.min = 8.4f; s.m = 1.0f; }
            if (c.TrainStage) s.min += 1;
        }
        if (s.done) return null;
        if (!s.widening)
        {
            if (c.Size > s.min)
            {
                c.Size -= 0.1f;
                return Wait.Seconds(c.delay * 0.1f);
            }
            s.widening = true;
        }
        if (c.Size <= s.min + s.m)
        {
            c.Size += 0.1f;
            return Wait.Seconds(c.delay);
        }
        c.Size = s.min + s.m;
        s.done = true;
        return Wait.NextFrame;
    };

    /// <summary>A boss dies: slow motion and a deep close-up, then back to the normal view.</summary>
    public IEnumerator<Wait> closeUpSlowCor()
    {
        Time.Scale = 0.1f;
        while (Size > 3)
        {
            Size -= 0.15f;
            yield return Wait.Seconds(delay * 0.1f);
        }
        while (Size <= 5)
        {
            Size += 0.1f;
            yield return Wait.Seconds(delay);
        }
        Time.Scale = 1;
        yield return Wait.NextFrame;
    }

    /// <summary>A boss appears: a slow-motion look at it, then back to the player with the wide view.</summary>
    public IEnumerator<Wait> targetChange(GameObject g)
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.canChangeTimeScale = false;
            gm.StartCoroutine(gm.canChangeCor());
        }
        if (posGO != null) posGO.Transform.Position = g.Transform.Position;
        var player = Player.instance;
        if (player != null) player.canTouch = false;
        Size = 5;
        target = posGO;
        Time.Scale = 0.1f;
        while (Size > 3.5f)
        {
            Size -= 0.1f;
            if (target != null && target.IsLive)
            {
                var t = target.Transform.Position;
                FollowStep(new Vector2(t.X, t.Y));
            }
            yield return Wait.Seconds(delay);
        }
        target = savedTarget;
        Time.Scale = 1;
        if (player != null) player.canTouch = true;
        // Last: the wide view replaces this routine, and a stopped routine keeps nothing it held.
        sizeup();
    }

    /// <summary>The end of a run: zoom onto what ended it, freeze, and let the game-over sequence go on.</summary>
    public IEnumerator<Wait> gameoverCor(GameObject g)
    {
        if (target != null && target.IsLive) targetPosition = target.Transform.Position;
        Engine.Find("BGM")?.GetComponent<AudioSource>()?.Stop();
        var gp = g != null && g.IsLive ? g.Transform.Position : Transform.Position;
        var p = new Vector2(gp.X, gp.Y);
        while (Size > 3.5f)
        {
            Size -= 0.2f;
            FollowStep(p);
            yield return Wait.Seconds(delay);
        }
        Time.Scale = 0;
        yield return Wait.Realtime(1);
        var manager = Engine.FindObjectOfType<GameOverManager>();
        if (manager != null) manager.canGo = true;
        yield return Wait.NextFrame;
    }

    /// <summary>The hand-over to the second half of the train: a black fade, a new bound, the boss.</summary>
    public IEnumerator<Wait> meetMorvain()
    {
        var player = Player.instance;
        var gm = GameManager.instance;
        if (player != null) player.isSuper = true;
        if (StageTable.Active(Scenes)?.Row.FallersStopAtHandOver == true) gm?.StopFalling();
        Engine.FindObjectOfType<Spawner>()?.morvain();
        if (player != null) player.canTouch = false;
        if (FadePanel.instance != null) FadePanel.instance.isFade = true;
        yield return Wait.Seconds(1);
        ChangeBound();
        var start = Engine.Find("PlayerTr");
        if (player != null && player.HasOwner && player.GameObject.IsLive)
        {
            if (start != null) player.Transform.Position = start.Transform.Position;
            player.isSuper = false;
            player.canTouch = true;
        }
        Engine.Find("Max")?.Transform.Translate(0, 5.7f, 0, Space.Self);
        if (FadePanel.instance != null) FadePanel.instance.isFade = false;
        if (gm != null) gm.StartCoroutine(gm.Game3());
    }
}

using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A chat balloon: one random line in the player's language, on one side of the girl or the other.</summary>
public sealed class girlText : Behaviour
{
    /// <summary>Screen pixels kept clear between a balloon and the edge of the view: a zoom step moves the view after the balloon has found its place.</summary>
    internal const float EdgeMargin = 40f;

    public List<string> texts = new();
    public List<string> textseng = new();
    public List<string> textsjap = new();
    public Text? text;
    /// <summary>The balloon picture for the other side.</summary>
    public Sprite? spr;
    public float destroyDelay;

    Vector3 home;
    RectTransform? rect;
    bool placed;

    // The chat routine makes a balloon late in a frame, after the starts: it would be drawn once
    // blank and where the template put it. It stays hidden until it has its line and its place.
    protected override void Awake() => Show(false);

    protected override void Start()
    {
        if (Random.Range(0, 2) == 0)
        {
            Transform.Translate(-2.3f, 0, 0, Space.Self);
            var image = GetComponent<Image>();
            if (image != null) image.Sprite = spr;
            else
            {
                var sprite = GetComponent<SpriteRenderer>();
                if (sprite != null) sprite.Sprite = spr;
            }
        }
        List<string>? lines = TextManager.instance?.isKor switch
        {
            1 => texts,
            0 => textseng,
            2 => textsjap,
            _ => null,
        };
        if (text != null) text.Value = lines != null && lines.Count > 0 ? lines[Random.Range(0, lines.Count)] : "";
        Destroy(GameObject, destroyDelay);
        home = Transform.Position;
        rect = GetComponent<RectTransform>();
        placed = true;
        Place();
    }

    protected override void Update()
    {
        if (placed) Place();
    }

    /// <summary>
    /// Beside her head, but never cut off by the edge of the view while the camera is elsewhere,
    /// and never shown without words or once the run is over (the result panel comes up over the
    /// field, and the frozen time would keep the balloon there).
    /// </summary>
    void Place()
    {
        Transform.Position = home;
        var cam = Engine.MainCamera;
        if (cam != null && rect != null) Transform.Position = home + Inside(cam, rect.Bounds);
        var gm = GameManager.instance;
        bool over = gm != null && gm.isGameOver;
        Show(!over && text != null && !string.IsNullOrWhiteSpace(text.Value));
    }

    /// <summary>The world shift that brings a box inside the screen less the margin (none when it is already there, or cannot fit).</summary>
    static Vector3 Inside(Camera cam, Aabb box)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = cam.WorldToScreen(box.Min);
        corners[1] = cam.WorldToScreen(box.Max);
        corners[2] = cam.WorldToScreen(new Vector2(box.Min.X, box.Max.Y));
        corners[3] = cam.WorldToScreen(new Vector2(box.Max.X, box.Min.Y));
        Vector2 lo = corners[0], hi = corners[0];
        for (int i = 1; i < 4; i++) { lo = Vector2.Min(lo, corners[i]); hi = Vector2.Max(hi, corners[i]); }
        var d = new Vector2(Shift(lo.X, hi.X, Camera.ScreenWidth), Shift(lo.Y, hi.Y, Camera.ScreenHeight));
        if (d == Vector2.Zero) return Vector3.Zero;
        var centre = (lo + hi) / 2;
        var w = cam.ScreenToWorld(centre + d) - cam.ScreenToWorld(centre);
        return new Vector3(w, 0);
    }

    static float Shift(float lo, float hi, float screen)
    {
        if (hi - lo > screen - 2 * EdgeMargin) return 0;
        if (lo < EdgeMargin) return EdgeMargin - lo;
        if (hi > screen - EdgeMargin) return screen - EdgeMargin - hi;
        return 0;
    }

    void Show(bool shown)
    {
        var image = GetComponent<Image>();
        if (image != null) image.Visible = shown;
        if (text != null) text.Visible = shown;
    }
}

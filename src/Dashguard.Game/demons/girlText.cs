using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A chat balloon: one random line in the player's language, on one side of the girl or the other.</summary>
public sealed class girlText : Behaviour
{
    public List<string> texts = new();
    public List<string> textseng = new();
    public List<string> textsjap = new();
    public Text? text;
    /// <summary>The balloon picture for the other side.</summary>
    public Sprite? spr;
    public float destroyDelay;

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
    }

    Vector3 home;
    RectTransform? rect;

    /// <summary>Beside her head, but never cut off by the edge of the view while the camera is elsewhere.</summary>
    protected override void Update()
    {
        var cam = Engine.MainCamera;
        if (cam == null || rect == null) return;
        var view = cam.ViewBounds;
        var s = Transform.LossyScale;
        float hw = rect.Size.X * MathF.Abs(s.X) / 2, hh = rect.Size.Y * MathF.Abs(s.Y) / 2;
        float x = home.X, y = home.Y;
        if (view.Size.X > 2 * hw) x = Math.Clamp(x, view.Min.X + hw, view.Max.X - hw);
        if (view.Size.Y > 2 * hh) y = Math.Clamp(y, view.Min.Y + hh, view.Max.Y - hh);
        Transform.Position = new Vector3(x, y, home.Z);
    }
}

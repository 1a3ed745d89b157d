using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Says once, on screen, what happened to saved data that could not be read (it was set aside and
/// the backup or the defaults were used), so a player is not left wondering where a record went.
/// The banner stays for a few real seconds, across a scene change if need be.
/// </summary>
public sealed class NoticeBanner : Behaviour
{
    public float seconds = 7f;
    public Text? text;

    /// <summary>What to say, when the banner is made to say something; otherwise the store's notice.</summary>
    public string? message;

    /// <summary>Puts a banner with this line over whatever scene is showing.</summary>
    public static void Show(Engine engine, string line)
    {
        var banner = Create();
        banner.GetComponent<NoticeBanner>()!.message = line;
        engine.Register(banner);
    }

    protected override void Start()
    {
        var notice = message ?? Engine.Prefs.TakeNotice();
        if (notice == null || text == null) { Destroy(GameObject); return; }
        text.Value = notice;
        GameObject.SetActive(true);
        Engine.DontDestroyOnLoad(GameObject);
        StartCoroutine(Fade());
    }

    IEnumerator<Wait> Fade()
    {
        yield return Wait.Realtime(seconds);
        Destroy(GameObject);
    }

    /// <summary>The banner's canvas, for every scene; it removes itself when there is nothing to say.</summary>
    public static GameObject Create()
    {
        var canvas = Canvas.CreateScreen("NoticeBanner", 2000);
        var panel = new GameObject("banner", canvas.Transform);
        panel.AddComponent(new RectTransform { Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Size = new Vector2(1400, 80) });
        panel.Transform.LocalPosition = new Vector3(0, -20, 0);
        panel.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = new Color(0.1f, 0.06f, 0.14f, 0.92f), RaycastTarget = false });
        var label = new GameObject("text", panel.Transform);
        label.AddComponent(new RectTransform { Size = new Vector2(1360, 70) });
        var text = label.AddComponent(new Text { FontSize = 26, Color = Color.Hex("#ffd36e") });
        canvas.AddComponent(new NoticeBanner { text = text });
        return canvas;
    }
}

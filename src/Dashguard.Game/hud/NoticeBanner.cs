using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game;

/// <summary>
/// Says on screen, in the player's language, what happened to their saved data: a file that could
/// not be read (set aside, and the backup or the defaults used), or a save that failed (the values
/// are kept and the next save tries again), for the preferences and the services profile alike, so
/// a player is not left wondering where a record went. Each notice is shown once, for a few real
/// seconds, across a scene change if need be. The first banner made lives for the whole run.
/// </summary>
public sealed class NoticeBanner : Behaviour
{
    public float seconds = 7f;
    public Text? text;
    public GameObject? panel;
    [ThreadStatic] public static NoticeBanner? instance;
    static NoticeBanner() => Singletons.Register(() => instance, v => instance = v);

    /// <summary>The notice on screen now, or None.</summary>
    public DataNotice Showing { get; private set; }

    protected override void Awake()
    {
        if (!Singletons.Persist(ref instance, this)) return;
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    protected override void Update()
    {
        if (Showing != DataNotice.None || text == null) return;
        var notice = DurableFile.NoticeOf(Engine.Prefs.TakeNotice());
        if (notice == DataNotice.None && GooglePlayManager.instance?.client is LocalGameServicesClient local)
            notice = DurableFile.NoticeOf(local.Profile.TakeNotice());
        if (notice == DataNotice.None) return;
        var words = NoticeTexts.For(notice)!.Value;
        text.Value = TextManager.Pick(words.Kor, words.Eng, words.Jap);
        Showing = notice;
        panel?.SetActive(true);
        StartCoroutine(Fade());
    }

    /// <summary>Puts a line of the game's own on the banner now, over whatever scene is showing.</summary>
    public static void Show(Engine engine, string line)
    {
        var banner = instance != null && instance.HasOwner && instance.GameObject.IsLive && instance.Engine == engine
            ? instance
            : engine.Register(Create()).GetComponent<NoticeBanner>()!;
        if (banner.text == null) return;
        banner.StopAllCoroutines();
        banner.text.Value = line;
        banner.panel?.SetActive(true);
        banner.StartCoroutine(banner.Fade());
    }

    IEnumerator<Wait> Fade()
    {
        yield return Wait.Realtime(seconds);
        panel?.SetActive(false);
        Showing = DataNotice.None;
    }

    /// <summary>The banner's canvas, for every scene; later copies remove themselves.</summary>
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
        canvas.AddComponent(new NoticeBanner { text = text, panel = panel });
        return canvas;
    }
}

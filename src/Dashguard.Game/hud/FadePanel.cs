using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The black curtain over scene changes. It outlives every scene; its darkness carries over a
/// load, so a scene that clears <see cref="isFade"/> fades in from whatever the last one left.
/// It moves by a fixed step per frame, whatever the time scale: it must still move while the game
/// is frozen (character select, pause, end of a run).
/// </summary>
public sealed class FadePanel : Behaviour
{
    public const int SortingOrder = 1000;

    /// <summary>True: glide to black. False: glide to clear.</summary>
    public bool isFade;
    [ThreadStatic] public static FadePanel? instance;
    static FadePanel() => Singletons.Register(() => instance, v => instance = v);
    /// <summary>Black, with the panel's current alpha.</summary>
    public Color color = Color.Black;
    public Image? img;
    /// <summary>Alpha change per frame.</summary>
    public float value = 0.02f;

    protected override void Awake()
    {
        if (!Singletons.Persist(ref instance, this)) return;
        img ??= GameObject.GetComponentInChildren<Image>(includeInactive: true);
        // The first scene opens black and clears unless something asks for black.
        color = new Color(0, 0, 0, 1);
        Apply();
        Scenes.LoadRefused += Refused;
    }

    protected override void OnDestroy()
    {
        Scenes.LoadRefused -= Refused;
        Singletons.Clear(ref instance, this);
    }

    /// <summary>A scene that does not exist was asked for: the curtain comes back up and says so, rather than staying black.</summary>
    void Refused(string scene)
    {
        if (!HasOwner || GameObject.IsDestroying) return;
        UnFade();
        int lang = TextManager.instance?.isKor ?? TextManager.Korean;
        NoticeBanner.Show(Engine, Content.FrontTexts.MissingScene.For(lang) ?? Content.FrontTexts.MissingScene.Eng);
    }

    protected override void Update()
    {
        float a = color.a;
        if (isFade && a < 1) a = Math.Min(1, a + value);
        else if (!isFade && a > 0) a = Math.Max(0, a - value);
        else return;
        color.a = a;
        Apply();
    }

    public void Fade() => isFade = true;

    public void UnFade() => isFade = false;

    public void rightFade()
    {
        color.a = 1;
        Apply();
    }

    public void rightUnFade()
    {
        color.a = 0;
        Apply();
    }

    void Apply()
    {
        if (img != null) img.Color = color;
    }

    /// <summary>The curtain: a screen canvas above everything with one full-screen black image.</summary>
    public static GameObject Create(float value = 0.02f)
    {
        var root = Canvas.CreateScreen("FadePanel", SortingOrder);
        var panel = new GameObject("FadeImage", root.Transform);
        panel.AddComponent(new RectTransform { Size = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight) });
        // It covers the whole screen even when clear, so it must never catch the pointer.
        var image = panel.AddComponent(new Image { Color = Color.Black, RaycastTarget = false });
        root.AddComponent(new FadePanel { img = image, value = value });
        return root;
    }
}

using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The common frame of the leaderboard and achievement screens: a dark panel over the whole
/// screen (it takes every click, so nothing underneath fires), a title and a close button.
/// </summary>
public static class ServicesOverlay
{
    /// <summary>Above every scene's canvases, below the scene-change curtain.</summary>
    public const int SortingOrder = 900;

    public static readonly Color PanelColor = new(0.05f, 0.05f, 0.09f, 0.985f);
    public static readonly Color RowColor = new(1, 1, 1, 0.06f);
    public static readonly Color Ink = Color.White;
    public static readonly Color Dim = new(0.52f, 0.52f, 0.58f, 1);
    public static readonly Color Gold = Color.Hex("#ffd166");

    /// <summary>True while a leaderboard or achievement screen is up; the back key of the menus leaves it to them.</summary>
    public static bool IsOpen(Engine engine) =>
        engine.FindObjectOfType<LeaderboardScreen>() != null || engine.FindObjectOfType<AchievementScreen>() != null;

    internal static GameObject Frame(string name, string title, Action close)
    {
        var root = Canvas.CreateScreen(name, SortingOrder);
        var panel = new GameObject("Panel", root.Transform);
        panel.AddComponent(new RectTransform { Size = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight) });
        panel.AddComponent(new Image { Color = PanelColor, RaycastTarget = true });
        Label(root.Transform, "Title", title, new Vector2(0, 390), new Vector2(1400, 80), 52, TextAlign.Center, Gold, bold: true);
        TextButton(root.Transform, "Close", ServicesTexts.Close.Now, new Vector2(0, -395), new Vector2(260, 64), close);
        return root;
    }

    internal static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        TextAlign align, Color color, bool bold = false)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Size = size });
        go.Transform.LocalPosition = new Vector3(position, 0);
        return go.AddComponent(new Text { Value = text, FontSize = fontSize, Alignment = align, Color = color, Bold = bold });
    }

    internal static Image Box(Transform parent, string name, Sprite sprite, Vector2 position, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Size = size });
        go.Transform.LocalPosition = new Vector3(position, 0);
        return go.AddComponent(new Image { Sprite = sprite, Color = color, RaycastTarget = false });
    }

    internal static GameObject TextButton(Transform parent, string name, string text, Vector2 position, Vector2 size, Action onClick, float fontSize = 32)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Size = size });
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.AddComponent(new Image { Sprite = Sprite.Shape("roundrect"), Color = new Color(0.25f, 0.25f, 0.34f, 1) });
        go.AddComponent(new Button { OnClick = onClick });
        Label(go.Transform, "Label", text, Vector2.Zero, size, fontSize, TextAlign.Center, Ink, bold: true);
        return go;
    }

    /// <summary>A button's face shows whether it can be pressed.</summary>
    internal static void ShowPressable(Button? b, float off = 0.4f)
    {
        if (b == null) return;
        float alpha = b.Interactable ? 1f : off;
        var face = b.GameObject.GetComponent<Image>();
        if (face != null) face.Color = face.Color.WithAlpha(alpha);
        // The caption fades with its face, so an unpressable button reads as one.
        var label = b.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (label != null) label.Color = label.Color.WithAlpha(b.Interactable ? 1f : Math.Max(off, 0.45f));
    }

    /// <summary>The hourglass that turns while the server is asked, hidden otherwise.</summary>
    internal static void Spin(Image? spinner, bool busy, double realNow)
    {
        if (spinner == null) return;
        spinner.GameObject.SetActive(busy);
        if (busy) spinner.Transform.LocalRotation = Euler.Z(-(float)(realNow * 360 % 360));
    }
}

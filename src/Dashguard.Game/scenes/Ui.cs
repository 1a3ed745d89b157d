using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>Small builders for widgets, so scene builders read as layouts.</summary>
public static class Ui
{
    /// <summary>The words, the gold of titles, the soft grey of small print, and the face of a plain button, as the menus use them.</summary>
    public static readonly Color Ink = Color.Hex("#fff6e8"), Gold = Color.Hex("#ffd36e"), Mist = Color.Hex("#c9bfe0"), Face = Color.Hex("#7a2e3a");

    /// <summary>A menu screen's start: the managers every scene carries, the camera on the menus' night blue, and the screen canvas, returned.</summary>
    public static GameObject MenuScreen(SceneContext s, string canvas = "Canvas", int sortingOrder = 0)
    {
        Persistent.Add(s);
        var cam = s.Add("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { Background = Color.Hex("#1b1733") });
        return s.Add(Canvas.CreateScreen(canvas, sortingOrder));
    }

    public static GameObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Anchor = anchor, Pivot = pivot ?? new Vector2(0.5f, 0.5f), Size = size });
        go.Transform.LocalPosition = new Vector3(position, 0);
        return go;
    }

    /// <summary>A widget placed by its centre in logical screen pixels (origin bottom left) on a full-screen parent.</summary>
    public static GameObject At(Transform parent, string name, Vector2 centre, Vector2 size) =>
        Rect(parent, name, Vector2.Zero, centre, size);

    public static Image Panel(GameObject go, Color color, Sprite? sprite = null)
    {
        var img = go.AddComponent(new Image { Color = color, Sprite = sprite });
        return img;
    }

    public static Text Label(GameObject go, string text, float size, Color color, TextAlign align = TextAlign.Center, bool outline = true)
    {
        var t = go.AddComponent(new Text { Value = text, FontSize = size, Color = color, Alignment = align, Outline = outline });
        return t;
    }

    /// <summary>A localised static text: the three versions follow the chosen language every frame.</summary>
    public static Text Localised(GameObject go, string kor, string eng, string jap, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = Label(go, kor, size, color, align);
        go.AddComponent(new TextCtrl { kor = kor, eng = eng, jap = jap });
        return t;
    }

    /// <summary>A button with a rounded face and a localised caption.</summary>
    public static Button Button(Transform parent, string name, Vector2 centre, Vector2 size, string kor, string eng, string jap, Action onClick, Color face)
    {
        var go = At(parent, name, centre, size);
        Panel(go, face, Sprite.Shape("roundrect"));
        var b = go.AddComponent(new Button { OnClick = onClick });
        var caption = Rect(go.Transform, "caption", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Localised(caption, kor, eng, jap, size.Y * 0.45f, Color.White).RaycastTarget = false;
        return b;
    }

    /// <summary>A button with a rounded face, an emoji at its left and a caption beside it (the settings' buttons).</summary>
    public static Button IconButton(Transform parent, string name, Vector2 centre, Vector2 size, string icon, HudTexts.Words caption, Action onClick, Color face,
        bool localised = true, float fontSize = 30)
    {
        var go = At(parent, name, centre, size);
        Panel(go, face, Sprite.Shape("roundrect"));
        var b = go.AddComponent(new Button { OnClick = onClick });
        Panel(At(go.Transform, "icon", new Vector2(48, size.Y / 2), new Vector2(50, 50)), Color.White, Sprite.Emoji(icon)).RaycastTarget = false;
        var label = At(go.Transform, "caption", new Vector2(size.X / 2 + 30, size.Y / 2), new Vector2(size.X - 90, size.Y - 10));
        if (localised) Localised(label, caption.Kor, caption.Eng, caption.Jap, fontSize, Color.White);
        else Label(label, caption.Kor, fontSize, Color.White);
        return b;
    }

    /// <summary>A bar: a dark track, a coloured fill that follows the slider's value, and a thin frame.</summary>
    public static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float max, float value)
    {
        var go = Rect(parent, name, anchor, position, size);
        Panel(go, new Color(0.05f, 0.04f, 0.08f, 0.75f), Sprite.Shape("roundrect"));
        var fillGo = Rect(go.Transform, "fill", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(6, 6));
        var img = Panel(fillGo, fill, Sprite.Shape("roundrect"));
        img.Fill = FillMethod.Horizontal;
        img.RaycastTarget = false;
        var slider = go.AddComponent(new Slider { FillImage = img });
        slider.MaxValue = max;
        slider.Value = value;
        return slider;
    }
}

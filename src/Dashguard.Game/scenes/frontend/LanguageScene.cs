using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The language choice: three buttons, each in its own language, the one in use marked. On the
/// first start the choice goes on to the tutorial; opened from the settings it stays here, and the
/// back button or the back key returns to the settings.
/// </summary>
public static class LanguageScene
{
    public const string Name = "Language";

    public static void Build(SceneContext s)
    {
        Persistent.Add(s);
        // The first start is the one that has not chosen yet; the tutorial follows it when there is one.
        bool isTutorial = s.Engine.Prefs.GetInt("isFirst", 0) == 0 && s.Engine.Scenes.Exists("Tutorial");

        var cam = s.Add("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { Background = Color.Hex("#1b1733") });
        Scenery.Box(s, "sky", new Vector3(0, 0, 0), new Vector2(20, 10), Color.White, -200)
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#241d4f"), Color.Hex("#b0587a"));
        Scenery.Sprite(s, "moon", Sprite.Emoji("1f315", 1), new Vector3(5.8f, 2.8f, 0), 2.4f, -190, new Color(1, 0.97f, 0.85f));
        Scenery.Sprite(s, "gate", Sprite.Emoji("26e9", 1), new Vector3(-5.8f, -2.6f, 0), 3.4f, -180, new Color(0.8f, 0.7f, 0.8f));

        var language = s.Add(Game.Language.Create()).GetComponent<Game.Language>()!;
        var canvas = s.Add(Canvas.CreateScreen("Canvas"));
        var c = canvas.Transform;
        var face = Color.Hex("#7a2e3a");
        Ui.Label(Ui.At(c, "title", new Vector2(800, 720), new Vector2(1200, 110)), "언어  ·  Language  ·  言語", 72, Color.Hex("#ffd36e"));
        // The buttons keep a wide gap, so at a larger interface scale they still stand apart.
        LanguageButton(c, "kor", new Vector2(800, 530), "한국어", TextManager.Korean, () => language.Kor(isTutorial), face);
        LanguageButton(c, "eng", new Vector2(800, 390), "English", TextManager.English, () => language.Eng(isTutorial), face);
        LanguageButton(c, "jap", new Vector2(800, 250), "日本語", TextManager.Japanese, () => language.Jap(isTutorial), face);

        Ui.Label(Ui.At(c, "credits", new Vector2(800, 40), new Vector2(1400, 40)), Content.Credits.Line, 22, Color.Hex("#c9bfe0"), outline: false);
        Ui.Button(c, "back", new Vector2(150, 810), new Vector2(200, 70), "뒤로", "Back", "戻る", language.Back, face);
    }

    static void LanguageButton(Transform c, string name, Vector2 centre, string caption, int code, Action onClick, Color face)
    {
        var size = new Vector2(420, 100);
        var go = Ui.At(c, name, centre, size);
        var image = Ui.Panel(go, face, Sprite.Shape("roundrect"));
        go.AddComponent(new Button { OnClick = onClick });
        var text = Ui.Label(Ui.Rect(go.Transform, "caption", new Vector2(0.5f, 0.5f), Vector2.Zero, size), caption, 48, Color.White);
        text.RaycastTarget = false;
        var check = Ui.At(go.Transform, "check", new Vector2(54, size.Y / 2), new Vector2(56, 56));
        Ui.Panel(check, Color.White, Sprite.Emoji("2705")).RaycastTarget = false;
        go.AddComponent(new LanguageMark { code = code, face = image, caption = text, check = check, unlit = face });
    }
}

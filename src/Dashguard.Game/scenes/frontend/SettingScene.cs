using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The settings for 1600 x 900: the music and effect volumes on one panel, the game-services,
/// language and link buttons below it, the data reset (which asks first) and the way back.
/// </summary>
public static class SettingScene
{
    public const string Name = "Setting";

    static readonly Color Services = Color.Hex("#3a3566");
    static readonly Color Danger = Color.Hex("#5a1a22");
    static readonly Vector2 ButtonSize = new(320, 86);

    public static void Build(SceneContext s)
    {
        var canvas = Ui.MenuScreen(s);
        var c = canvas.Transform;
        Picture(c, "backdrop", new Vector2(800, 450), new Vector2(1600, 900), Sprite.Gradient(Color.Hex("#241d4f"), Color.Hex("#8a4a6a")));
        Picture(c, "moon", new Vector2(1420, 770), new Vector2(150, 150), Sprite.Emoji("1f315"), new Color(1, 0.97f, 0.85f, 0.8f));
        Picture(c, "gate", new Vector2(150, 150), new Vector2(220, 220), Sprite.Emoji("26e9"), new Color(0.7f, 0.6f, 0.75f, 0.55f));

        Picture(c, "gear", new Vector2(600, 836), new Vector2(60, 60), Sprite.Emoji("2699"));
        Words(c, "title", new Vector2(800, 836), new Vector2(260, 80), FrontTexts.SettingTitle, 58, Ui.Gold);

        // Volumes.
        var panel = Ui.At(c, "volumes", new Vector2(800, 620), new Vector2(1120, 250));
        Ui.Panel(panel, Color.Hex("#1e1530d0"), Sprite.Shape("roundrect"));
        var bgm = Volume(c, "bgm", 680, "1f3b5", FrontTexts.Music, Color.Hex("#ffb86b"));
        var bgs = Volume(c, "bgs", 560, "1f50a", FrontTexts.Effects, Color.Hex("#7fd1ff"));
        var volumes = s.Add("Bgm_BgsManager").AddComponent(new Bgm_BgsManager { bgm = bgm, bgs = bgs });
        bgm.OnValueChanged = _ => volumes.onBgmChange();
        bgs.OnValueChanged = _ => volumes.onBgsChange();

        LoadScene? Nav() => s.Engine.FindObjectOfType<LoadScene>();

        var signIn = IconButton(c, "logInOut", new Vector2(460, 400), "1f511", FrontTexts.SignIn, () => Nav()?.LogInOut(), Services, localised: false);
        signIn.GameObject.AddComponent(new SignInCaption { caption = signIn.GameObject.Transform.Find("caption")?.GameObject.GetComponent<Text>() });
        IconButton(c, "leaderboards", new Vector2(800, 400), "1f3c6", FrontTexts.Leaderboards, () => Nav()?.ShowLeaderBoard(), Services);
        IconButton(c, "achievements", new Vector2(1140, 400), "2b50", FrontTexts.Achievements, () => Nav()?.ShowAchievement(), Services);
        IconButton(c, "language", new Vector2(460, 290), "1f30f", FrontTexts.LanguageButton, () => Nav()?.Language(), Ui.Face);
        Link(IconButton(c, "cafe", new Vector2(800, 290), "1f4ac", FrontTexts.Community, () => Nav()?.cafe(), Ui.Face), () => Nav()?.CommunityAddress);
        Link(IconButton(c, "otherGame", new Vector2(1140, 290), "1f3ae", FrontTexts.OtherGames, () => Nav()?.OtherGame(), Ui.Face), () => Nav()?.OtherGameAddress);
        IconButton(c, "setUp", new Vector2(800, 170), "1f5d1", FrontTexts.ResetData, () => Nav()?.SetUp(), Danger);
        IconButton(c, "comfort", new Vector2(1140, 170), "1f506", ComfortTexts.Button, () => ComfortPanel.Open(s.Engine), Ui.Face);
        // The ghost of the best race on the train: a tap turns it off or on again; off, the button dims.
        var ghost = IconButton(c, "ghost", new Vector2(460, 170), "1f47b", GhostWords, () => { }, Ui.Face);
        var ghostSwitch = ghost.GameObject.AddComponent(new GhostSwitch { face = ghost.GameObject.GetComponent<Image>(), on = Ui.Face });
        ghost.OnClick = ghostSwitch.Toggle;

        Ui.Button(c, "back", new Vector2(130, 836), new Vector2(200, 70), FrontTexts.Back.Kor, FrontTexts.Back.Eng, FrontTexts.Back.Jap,
            () => Nav()?.Title(), Ui.Face);
        Ui.Label(Ui.At(c, "credits", new Vector2(800, 40), new Vector2(1400, 40)), Credits.Line, 22, Color.Hex("#c9bfe0"), outline: false);
    }

    static Image Picture(Transform parent, string name, Vector2 centre, Vector2 size, Sprite sprite, Color? color = null)
    {
        var img = Ui.Panel(Ui.At(parent, name, centre, size), color ?? Color.White, sprite);
        img.RaycastTarget = false;
        return img;
    }

    static Text Words(Transform parent, string name, Vector2 centre, Vector2 size, HudTexts.Words w, float fontSize, Color color, TextAlign align = TextAlign.Center) =>
        Ui.Localised(Ui.At(parent, name, centre, size), w.Kor, w.Eng, w.Jap, fontSize, color, align);

    /// <summary>One volume row: icon, label, a slider to drag or click along, and its percentage.</summary>
    static Slider Volume(Transform c, string name, float y, string icon, HudTexts.Words label, Color fill)
    {
        // Icon, label, slider and percentage each keep a clear gap to the next, so at a larger
        // interface scale none grows into its neighbour.
        Picture(c, name + "Icon", new Vector2(300, y), new Vector2(64, 64), Sprite.Emoji(icon));
        Words(c, name + "Label", new Vector2(455, y), new Vector2(200, 60), label, 40, Ui.Ink, TextAlign.Left);

        // The widget is taller than its track, so it is easy to hit; the knob stays inside it at both ends.
        var hit = Ui.At(c, name, new Vector2(880, y), new Vector2(600, 70));
        Ui.Panel(hit, Color.Clear);
        var track = Ui.Rect(hit.Transform, "track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(550, 26));
        Ui.Panel(track, new Color(0.05f, 0.04f, 0.08f, 0.8f), Sprite.Shape("roundrect"));
        var fillGo = Ui.Rect(track.Transform, "fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(544, 20));
        var fillImg = Ui.Panel(fillGo, fill, Sprite.Shape("roundrect"));
        fillImg.Fill = FillMethod.Horizontal;
        var knob = Ui.Rect(track.Transform, "knob", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
        Ui.Panel(knob, Ui.Ink, Sprite.Shape("circle"));
        var percent = Ui.Label(Ui.At(c, name + "Percent", new Vector2(1265, y), new Vector2(130, 60)), "100%", 36, Ui.Ink, TextAlign.Right);

        var slider = hit.AddComponent(new Slider { FillImage = fillImg });
        slider.MaxValue = 1;
        hit.AddComponent(new VolumeBar
        {
            slider = slider,
            track = track.GetComponent<RectTransform>(),
            knob = knob.GetComponent<RectTransform>(),
            percent = percent,
        });
        return slider;
    }

    /// <summary>A link's button, pressable only while its address is a web page.</summary>
    static void Link(Button b, Func<string?> address)
    {
        var parts = new List<Graphic>();
        b.GameObject.GetComponentsInChildren(parts);
        b.GameObject.AddComponent(new LinkButton { button = b, address = address, parts = parts.ToArray() });
    }

    static readonly HudTexts.Words GhostWords = new("베스트 고스트", "Best ghost", "ベストゴースト");

    static Button IconButton(Transform c, string name, Vector2 centre, string icon, HudTexts.Words caption, Action onClick, Color face, bool localised = true) =>
        // Sized so the longest caption (seven full-width kana) stays clear of the icon.
        Ui.IconButton(c, name, centre, ButtonSize, icon, caption, onClick, face, localised);
}

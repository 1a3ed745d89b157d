using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// The title, laid out for 1600 x 900: the temple field at dusk with the girl and her guardian
/// under the shrine gate, demons lurking at both edges, the name and the start prompt. A tap
/// anywhere but the two corner buttons draws the blossom curtain across and opens the stage select.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";

    static readonly Color Ink = Color.Hex("#fff6e8");
    static readonly Color Gold = Color.Hex("#ffd36e");
    static readonly Color Face = Color.Hex("#7a2e3a");
    const float GroundTop = -3.5f;

    // The curtain waits just off the left edge and stops once it has passed the screen's middle,
    // so it covers the whole screen: 1700 wide, it slides 40 px a frame, about two thirds of a second.
    const float CoverWidth = 1700, CoverSpeed = 40, CoverDelay = 0.01f, BeforeStage = 0.8f;

    public static void Build(SceneContext s)
    {
        Persistent.Add(s);

        var cam = s.Add("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Color.Hex("#1b1733") });
        BuildScenery(s);

        var canvas = s.Add(Canvas.CreateScreen("Canvas", 10));
        var c = canvas.Transform;
        // The name's rectangle holds its letters (the face sets Latin low in its line box), so at a
        // larger interface scale it stops short of the corner buttons and the subtitle.
        var name = Ui.At(c, "name", new Vector2(800, 690), new Vector2(720, 210));
        Ui.Label(name, "Dashguard", 150, Gold).Bold = true;
        Ui.Localised(Ui.At(c, "subtitle", new Vector2(800, 548), new Vector2(1000, 56)),
            "밤이 새도록 그녀를 지켜라", "Guard her through the night", "夜が明けるまで彼女を守れ", 42, Ink);

        // The start button covers the whole screen; the corner buttons come after it, so they sit on top.
        var btn = Ui.At(c, "btn", new Vector2(800, 450), new Vector2(1600, 900));
        Ui.Panel(btn, new Color(0, 0, 0, 0));
        var start = btn.AddComponent(new Button());
        var prompt = Ui.At(btn.Transform, "tapToStart", new Vector2(800, 96), new Vector2(600, 64));
        Ui.Localised(prompt, "화면을 눌러 시작", "Tap to start", "タップしてスタート", 46, Ink);
        prompt.AddComponent(new Pulse { rate = 0.7f, depth = 0.05f });

        CornerButton(c, "tutorial", new Vector2(1186, 832), "1f4d6", "튜토리얼", "Tutorial", "チュートリアル", () => Nav(s)?.Tutorial());
        CornerButton(c, "setting", new Vector2(1448, 832), "2699", "설정", "Settings", "設定", () => Nav(s)?.Setting());

        Ui.Label(Ui.At(c, "credits", new Vector2(800, 24), new Vector2(1400, 34)), Credits.Line, 20, Color.Hex("#c9bfe0"), outline: false)
            .RaycastTarget = false;

        var (cover, tr) = BuildCover(s);
        var title = s.Add("Title").AddComponent(new Title
        {
            tr = tr,
            cover = cover,
            btn = btn,
            speed = CoverSpeed,
            delay = CoverDelay,
            anotherDelay = BeforeStage,
        });
        start.OnClick = title.main;
    }

    /// <summary>Looked up when pressed: the navigation object is built with the scene, after this layout.</summary>
    static LoadScene? Nav(SceneContext s) => s.Engine.FindObjectOfType<LoadScene>();

    static void CornerButton(Transform c, string name, Vector2 centre, string icon, string kor, string eng, string jap, Action onClick)
    {
        var size = new Vector2(250, 72);
        var go = Ui.At(c, name, centre, size);
        Ui.Panel(go, Face, Sprite.Shape("roundrect"));
        go.AddComponent(new Button { OnClick = onClick });
        Ui.Panel(Ui.Rect(go.Transform, "icon", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(44, 44)), Color.White, Sprite.Emoji(icon))
            .RaycastTarget = false;
        // The caption starts clear of the icon: seven kana at this size just fit.
        var caption = Ui.Rect(go.Transform, "caption", new Vector2(0.5f, 0.5f), new Vector2(32, 0), new Vector2(size.X - 76, size.Y));
        Ui.Localised(caption, kor, eng, jap, 25, Color.White).RaycastTarget = false;
    }

    /// <summary>
    /// The curtain: deep red with a blossom pattern and a gold leading edge, on its own canvas above
    /// the title. It catches the pointer, so once it is across nothing under it can be pressed.
    /// </summary>
    static (GameObject cover, Transform tr) BuildCover(SceneContext s)
    {
        var canvas = s.Add(Canvas.CreateScreen("CoverCanvas", 40));
        var cover = Ui.At(canvas.Transform, "cover", new Vector2(-CoverWidth / 2, 450), new Vector2(CoverWidth, 900));
        Ui.Panel(cover, Color.Hex("#2a0b14"));
        var petal = Color.Hex("#ff9bb833");
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 11; col++)
            {
                float x = -CoverWidth / 2 + 80 + col * 160 + (row % 2) * 80;
                float y = -380 + row * 152;
                var p = Ui.Rect(cover.Transform, "blossom", new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(84, 84));
                p.Transform.LocalEulerAngles = new Vector3(0, 0, (row * 37 + col * 23) % 72);
                Ui.Panel(p, petal, Sprite.Emoji("1f338")).RaycastTarget = false;
            }
        var edge = Ui.Rect(cover.Transform, "edge", new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(16, 900));
        Ui.Panel(edge, Gold).RaycastTarget = false;
        var inner = Ui.Rect(cover.Transform, "innerEdge", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(6, 900));
        Ui.Panel(inner, Color.Hex("#7a2e3a")).RaycastTarget = false;

        var tr = Ui.At(canvas.Transform, "tr", new Vector2(800, 450), Vector2.Zero);
        return (cover, tr.Transform);
    }

    static void BuildScenery(SceneContext s)
    {
        Scenery.Box(s, "sky", Vector3.Zero, new Vector2(20, 10), Color.White, -200)
            .GetComponent<SpriteRenderer>()!.Sprite = Sprite.Gradient(Color.Hex("#241d4f"), Color.Hex("#f08a5d"));
        for (int i = 0; i < 9; i++)
        {
            var star = Scenery.Sprite(s, "star" + i, Sprite.Emoji("2728", 1), new Vector3(-7.8f + i * 1.9f, 3.4f + (i * 7 % 5) * 0.3f, 0),
                0.22f + (i % 3) * 0.08f, -195, new Color(1, 1, 1, 0.55f));
            Bob(star, 0, 0, 8, 0.3f + i * 0.07f);
        }
        Scenery.Sprite(s, "moon", Sprite.Emoji("1f315", 1), new Vector3(6.3f, 2.0f, 0), 2.5f, -190, new Color(1, 0.97f, 0.85f));
        for (int i = 0; i < 5; i++)
            Scenery.Box(s, "mountain" + i, new Vector3(-9 + i * 4.6f, -1.3f + (i % 3) * 0.35f, 0), new Vector2(7.5f + (i % 2) * 2, 4.6f + (i % 3) * 0.5f),
                Color.Hex("#3b2c5a"), -180, shape: "triangle");
        for (int i = 0; i < 6; i++)
            Scenery.Box(s, "hill" + i, new Vector3(-10 + i * 4f, -2.6f, 0), new Vector2(7, 2.6f + (i % 2) * 0.5f), Color.Hex("#2a2042"), -170, shape: "triangle");
        Scenery.Sprite(s, "castle", Sprite.Emoji("1f3ef", 1), new Vector3(-5.6f, -1.5f, 0), 2.2f, -160, new Color(0.55f, 0.5f, 0.7f));

        Scenery.Box(s, "earth", new Vector3(0, GroundTop - 1.5f, 0), new Vector2(20, 3), Color.Hex("#2b1d1a"), -100);
        Scenery.Box(s, "grass", new Vector3(0, GroundTop - 0.1f, 0), new Vector2(20, 0.3f), Color.Hex("#4f7a3a"), -99);

        Scenery.Sprite(s, "gate", Sprite.Emoji("26e9", 1), new Vector3(0.3f, GroundTop + 1.45f, 0), 3.0f, -120, new Color(0.95f, 0.85f, 0.85f));
        Scenery.Sprite(s, "lanternL", Sprite.Emoji("1f3ee", 1), new Vector3(-2.1f, GroundTop + 0.45f, 0), 0.75f, -98, new Color(1, 0.9f, 0.8f));
        Scenery.Sprite(s, "lanternR", Sprite.Emoji("1f3ee", 1), new Vector3(2.7f, GroundTop + 0.45f, 0), 0.75f, -98, new Color(1, 0.9f, 0.8f));
        float[] trees = { -7.2f, -4.2f, -3.1f, 3.8f, 5.0f, 7.0f };
        for (int i = 0; i < trees.Length; i++)
        {
            var tree = Scenery.Sprite(s, "blossom" + i, Sprite.Emoji("1f338", 1), new Vector3(trees[i], GroundTop + 0.6f + (i % 2) * 0.35f, 0),
                0.9f + (i % 3) * 0.25f, -110, new Color(0.85f, 0.72f, 0.8f, 0.9f));
            Bob(tree, 0, 0, 5, 0.4f + i * 0.05f);
        }

        // The girl under the gate and her guardian beside her, watching the right-hand edge.
        var girl = Scenery.Sprite(s, "girl", Sprite.Emoji(Cast.GirlArt, 1), new Vector3(-0.35f, GroundTop + 0.55f, 0), 1.05f, 12, outline: true);
        Bob(girl, 0.04f, 0.9f, 0, 0);
        var guard = Scenery.Sprite(s, "guardian", Sprite.Emoji(Cast.CharacterArt[0], 1), new Vector3(0.95f, GroundTop + 0.6f, 0), 1.15f, 13, outline: true);
        guard.GetComponent<SpriteRenderer>()!.FlipX = true;
        Bob(guard, 0.06f, 1.3f, 0, 0);

        // Demons at the edges, dimmed so they read as lurking rather than attacking.
        var lurk = new Color(0.45f, 0.38f, 0.55f);
        Demon(s, "ogre", "1f479", new Vector3(-8.1f, GroundTop + 0.7f, 0), 1.45f, lurk, false);
        Demon(s, "imp", "1f47f", new Vector3(-6.75f, GroundTop + 0.4f, 0), 0.8f, lurk, false);
        Demon(s, "goblin", "1f47a", new Vector3(8.05f, GroundTop + 0.8f, 0), 1.6f, lurk, true);
        Demon(s, "zombie", "1f9df", new Vector3(6.6f, GroundTop + 0.5f, 0), 1.0f, lurk, true);
        var bat = Demon(s, "bat", "1f987", new Vector3(-7.2f, 1.3f, 0), 0.9f, lurk, false);
        Bob(bat, 0.25f, 0.8f, 6, 1.1f);
        var ghost = Demon(s, "ghost", "1f47b", new Vector3(7.7f, -0.4f, 0), 1.0f, new Color(0.8f, 0.75f, 0.95f, 0.55f), true);
        Bob(ghost, 0.3f, 0.5f, 0, 0);

        // Petals drifting down over everything but the texts.
        for (int i = 0; i < 10; i++)
        {
            var petal = Scenery.Sprite(s, "petal" + i, Sprite.Emoji("1f338", 1), new Vector3(-8.5f + i * 1.8f, -4 + (i * 37 % 10), 0),
                0.22f + (i % 3) * 0.06f, 20, new Color(1, 0.85f, 0.9f, 0.8f));
            petal.AddComponent(new Petal { fall = 0.45f + (i % 4) * 0.12f, drift = 0.25f + (i % 3) * 0.1f, phase = i * 0.9f });
        }
    }

    static GameObject Demon(SceneContext s, string name, string art, Vector3 at, float scale, Color tint, bool facesLeft)
    {
        var go = Scenery.Sprite(s, name, Sprite.Emoji(art, 1), at, scale, 5, tint, outline: true);
        go.GetComponent<SpriteRenderer>()!.FlipX = facesLeft;
        Bob(go, 0.03f, 0.6f, 4, 0.5f);
        return go;
    }

    static void Bob(GameObject go, float height, float rate, float sway, float swayRate) => go.AddComponent(new Animator
    {
        Set = new AnimSet("idle", new AnimState { Name = "idle", Motion = new Motion { BobHeight = height, BobRate = rate, SwayDegrees = sway, SwayRate = swayRate } }),
        Entry = "idle",
    });
}

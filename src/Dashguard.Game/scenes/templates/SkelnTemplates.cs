using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Skeln, the spider of Tessaro Mountain: a giant spider on a thread with a deep purple glow that
/// turns red in its rage, its appearance shade, and its webs: launchers that aim a growing line at
/// the player, and a spread of strands laid out at random. Red webs are the enraged ones.
/// </summary>
public static class SkelnTemplates
{
    const float Size = 3.6f;
    static readonly Color Silk = new(0.93f, 0.93f, 1f, 0.9f);
    static readonly Color RedSilk = new(1f, 0.28f, 0.32f, 0.95f);

    static AnimSet States()
    {
        var frames = new[] { Sprite.Emoji("1f577", Size) };
        AnimState S(string name, Motion m, bool loop = true, float length = 0, string? next = null) =>
            new() { Name = name, Frames = frames, Motion = m, Loop = loop, Length = length, Next = next };
        return new AnimSet("Skeln",
            S("bossIdle", new Motion { BobHeight = 0.22f, BobRate = 0.6f, SwayDegrees = 4, SwayRate = 0.35f }),
            // Casting webs: it rears up and shivers.
            S("bossAttack", new Motion { Squash = 0.16f, SquashRate = 5, FlashTime = 0.15f, SwayDegrees = 6, SwayRate = 6 }, false, 0.8f, "bossIdle"),
            S("RightDash", new Motion { SwayDegrees = -14, SwayRate = 3 }),
            S("LeftDash", new Motion { SwayDegrees = 14, SwayRate = 3 }));
    }

    // ------------------------------------------------------------------ webs

    /// <summary>A strand's line: its pivot at one end, so growing its length grows it away from the launcher.</summary>
    static readonly Sprite LaunchedLine = new("shape/roundrect", new Vector2(1, 1), new Vector2(0.5f, 1));

    /// <summary>A launcher: a web that fades in on the field, then shoots a line at where the player was.</summary>
    static Template Launcher(string name, Color silk, StageTuning t) => new(name, () =>
    {
        var go = new GameObject(name) { Tag = "web" };
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f578", 1.3f), Color = silk.WithAlpha(0), SortingOrder = 18, Outline = true });
        var strand = new GameObject("strand", go.Transform) { Tag = "damage" };
        strand.Transform.LocalScale = new Vector3(0.12f, 0.01f, 1);
        strand.AddComponent(new SpriteRenderer { Sprite = LaunchedLine, Color = silk, SortingOrder = 17, Outline = true });
        strand.AddComponent(new BoxCollider { Size = new Vector2(1, 1), Offset = new Vector2(0, -0.5f), IsTrigger = true });
        strand.AddComponent(new WebCol());
        // One growth step a frame.
        go.AddComponent(new WebScript { beforeAttackDelay = t.WebAimDelay, web = strand, delay = 0.015f, speed = t.WebGrowth / 60f });
        return go;
    });

    /// <summary>One strand of the spread: it places and turns itself, and hurts only once it has faded in.</summary>
    static Template Spread(string name, Color silk, float length) => new(name, () =>
    {
        var go = new GameObject(name) { Tag = "web" };
        go.AddComponent(new DestroyWhenEmpty());
        var strand = new GameObject("strand", go.Transform) { Tag = "damage" };
        strand.Transform.LocalScale = new Vector3(0.16f, length, 1);
        strand.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("roundrect"), Color = silk, SortingOrder = 17, Outline = true });
        strand.AddComponent(new BoxCollider { Size = new Vector2(1, 1), IsTrigger = true });
        strand.AddComponent(new WebCol { isPattern2 = true });
        // A web emoji at the middle shows it is a web, not a plain line.
        var knot = new GameObject("knot", strand.Transform);
        knot.Transform.LocalScale = new Vector3(1 / 0.16f * 0.5f, 1 / length * 0.5f, 1);
        knot.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f578", 1.2f), Color = silk.WithAlpha(0.8f), SortingOrder = 18 });
        return go;
    });

    /// <summary>The launcher of a web attack; red is the enraged one.</summary>
    public static Template Web(StageTuning t, bool red) => red ? Launcher("red web", RedSilk, t) : Launcher("web", Silk, t);

    /// <summary>One strand of the spread attack; red is the enraged one, and longer.</summary>
    public static Template WebSpread(bool red) => red ? Spread("red web spread", RedSilk, 5f) : Spread("web spread", Silk, 4.2f);

    // ------------------------------------------------------------------ Skeln

    public static Template Boss(StageTuning t) => new("Skeln", () =>
    {
        var go = new GameObject("Skeln");
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f577", Size), SortingOrder = 15, Outline = true });
        go.AddComponent(new Animator { Set = States(), Entry = "bossIdle" });
        go.AddComponent(new Body { Type = BodyType.Kinematic });

        // Child 0 goes when the run ends; 1 and 2 are the hit areas; then the glow, the mark and the bar.
        var thread = new GameObject("thread", go.Transform, new Vector3(0, Size * 0.2f, 0));
        thread.AddComponent(new SpriteRenderer { Sprite = new Sprite("shape/rect", new Vector2(0.07f, 1), new Vector2(0.5f, 0)), Color = new Color(0.9f, 0.88f, 1f, 0.7f), SortingOrder = 13 });
        thread.AddComponent(new SpiderThread { reach = 30f });
        var body = new GameObject("body", go.Transform, new Vector3(0, -Size * 0.12f, 0)) { Tag = "oni" };
        body.AddComponent(new BoxCollider { Size = new Vector2(Size * 0.55f, Size * 0.42f), IsTrigger = true });
        var head = new GameObject("head", go.Transform, new Vector3(0, Size * 0.22f, 0)) { Tag = "oniHead" };
        head.AddComponent(new CircleCollider { Radius = Size * 0.17f, IsTrigger = true });

        var glow = new GameObject("glow", go.Transform);
        glow.Transform.LocalScale = new Vector3(Size * 1.25f, Size * 1.1f, 1);
        var glowSprite = glow.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = new Color(0.55f, 0.2f, 0.85f, 0.55f), SortingOrder = 14 });
        var anger = new GameObject("anger", go.Transform, new Vector3(Size * 0.3f, Size * 0.45f, 0));
        anger.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f4a2", 1.1f), SortingOrder = 16, Outline = true });
        anger.AddComponent(new Animator
        {
            Set = new AnimSet("anger", new AnimState { Name = "beat", Frames = new[] { Sprite.Emoji("1f4a2", 1.1f) }, Motion = new Motion { Squash = 0.2f, SquashRate = 3 } }),
            Entry = "beat",
        });
        anger.SetActive(false);

        var slider = BossFrame.Bar(go, Size * 0.62f, Color.Hex("#b25cff"), t.BossHp);

        var boss = BossFrame.Script(go, t, slider, body, head, b =>
        {
            b.webAttack = Web(t, red: false);
            b.RedwebAttack = Web(t, red: true);
            b.webAttack2 = WebSpread(red: false);
            b.RedwebAttack2 = WebSpread(red: true);
        });
        go.AddComponent(new SkelnLook { boss = boss, glow = glowSprite, anger = anger });
        return go;
    });

    /// <summary>The shade that fades in while the camera looks at it, then becomes Skeln.</summary>
    public static Template Shade(StageTuning t) => BossFrame.Shade("Skeln shade", Boss(t), Sprite.Emoji("1f577", Size), new Color(0.25f, 0.05f, 0.35f));
}

using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Selwa and Ulmor, the twin spirits of Marrowin: a fox in an amber aura who sweeps a ring of
/// fox-fire, summons imps and charges along her height, and a snake in a jade aura who throws
/// venom both ways and charges across the girl. Each is a whole boss of its own; Selwa calls
/// Ulmor in when she first falls.
/// </summary>
public static class TwinTemplates
{
    const float Size = 3.2f;
    /// <summary>The sweep ring's radius at rest: grown, it reaches about one body beyond her, twice that once Ulmor is in.</summary>
    const float SweepRadius = 1.0f;
    /// <summary>The girl's band: Selwa's charge never stops over it.</summary>
    public const float BandLeft = -10.73f, BandRight = -2.22f;

    static readonly Color SelwaAura = new(1f, 0.55f, 0.15f, 0.5f);
    static readonly Color UlmorAura = new(0.2f, 0.85f, 0.55f, 0.45f);

    static AnimSet States(string name, string emoji)
    {
        var frames = new[] { Sprite.Emoji(emoji, Size) };
        AnimState S(string state, Motion m, bool loop = true, float length = 0, string? next = null) =>
            new() { Name = state, Frames = frames, Motion = m, Loop = loop, Length = length, Next = next };
        return new AnimSet(name,
            S("bossIdle", new Motion { BobHeight = 0.2f, BobRate = 0.7f, SwayDegrees = 3, SwayRate = 0.4f }),
            S("walk", new Motion { BobHeight = 0.1f, BobRate = 4, SwayDegrees = 6, SwayRate = 3 }),
            // Fury after the first fall: a quicker, hotter hover.
            S("selwarage", new Motion { BobHeight = 0.25f, BobRate = 1.6f, SwayDegrees = 5, SwayRate = 1.2f, Squash = 0.05f, SquashRate = 2.5f }),
            // The coil before a volley.
            S("ulmorAttack", new Motion { Squash = 0.18f, SquashRate = 4, SwayDegrees = 8, SwayRate = 5, FlashTime = 0.2f }),
            S("ulmorIdle", new Motion { BobHeight = 0.2f, BobRate = 0.7f, SwayDegrees = 3, SwayRate = 0.4f }));
    }

    /// <summary>The body as the template lays it out: three hit areas first (the head in the middle), then its aura, its bar and its spirit flame.</summary>
    static (GameObject go, GameObject body, GameObject head, GameObject tail, Slider bar, SpriteRenderer aura, GameObject wisp) Body(string name, string emoji, Color aura, Color bar, float hp, bool facesRight)
    {
        var go = new GameObject(name);
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji(emoji, Size), SortingOrder = 15, Outline = true, FlipX = facesRight });
        go.AddComponent(new Animator { Set = States(name, emoji), Entry = "bossIdle" });
        go.AddComponent(new Body { Type = BodyType.Kinematic });
        float side = facesRight ? -1 : 1;
        var body = new GameObject("body", go.Transform, new Vector3(0, -Size * 0.14f, 0)) { Tag = "oni" };
        body.AddComponent(new BoxCollider { Size = new Vector2(Size * 0.5f, Size * 0.34f), IsTrigger = true });
        var head = new GameObject("head", go.Transform, new Vector3(-side * Size * 0.12f, Size * 0.2f, 0)) { Tag = "oniHead" };
        head.AddComponent(new CircleCollider { Radius = Size * 0.17f, IsTrigger = true });
        var tail = new GameObject("tail", go.Transform, new Vector3(side * Size * 0.3f, -Size * 0.05f, 0)) { Tag = "oni" };
        tail.AddComponent(new BoxCollider { Size = new Vector2(Size * 0.28f, Size * 0.3f), IsTrigger = true });

        var glow = new GameObject("aura", go.Transform);
        glow.Transform.LocalScale = new Vector3(Size * 1.2f, Size * 1.05f, 1);
        var glowSprite = glow.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = aura, SortingOrder = 13 });
        var slider = BossFrame.Bar(go, Size * 0.62f, bar, hp);
        var wisp = new GameObject("wisp", go.Transform, new Vector3(0, Size * 0.5f, 0));
        var flame = Sprite.Emoji("1f525", 1.1f);
        wisp.AddComponent(new SpriteRenderer { Sprite = flame, Color = new Color(0.75f, 0.85f, 1f, 0.85f), SortingOrder = 17 });
        wisp.AddComponent(new Animator
        {
            Set = new AnimSet("wisp", new AnimState { Name = "flicker", Frames = new[] { flame }, Motion = new Motion { BobHeight = 0.15f, BobRate = 1.5f, Squash = 0.2f, SquashRate = 5 } }),
            Entry = "flicker",
        });
        wisp.SetActive(false);
        return (go, body, head, tail, slider, glowSprite, wisp);
    }

    // ------------------------------------------------------------------ Ulmor's shots

    static GameObject Shot(Transform group, bool right, float y, float speed, float size)
    {
        var go = new GameObject(right ? "venom right" : "venom left", group, new Vector3(0, y, 0)) { Tag = "damage" };
        var drop = Sprite.Emoji("1f7e2", size);
        go.AddComponent(new SpriteRenderer { Sprite = drop, Color = new Color(0.7f, 1f, 0.6f), SortingOrder = 22, Outline = true });
        go.AddComponent(new CircleCollider { Radius = size * 0.42f, IsTrigger = true });
        go.AddComponent(new Trail { StartColor = new Color(0.4f, 1f, 0.5f, 0.7f), EndColor = new Color(0.2f, 0.6f, 0.3f, 0), Time = 0.3f, Width = size * 0.6f, SortingOrder = 21 });
        go.AddComponent(new ulmorAttack { isRight = right, speed = speed });
        return go;
    }

    /// <summary>One shot each way at Ulmor's height.</summary>
    public static Template Pair(StageTuning t) => new("ulmor pair", () =>
    {
        var go = new GameObject("ulmor pair");
        Shot(go.Transform, true, 0, t.TwinShotSpeed, 0.7f);
        Shot(go.Transform, false, 0, t.TwinShotSpeed, 0.7f);
        return go;
    });

    /// <summary>Three shots each way, one low, one level, one high, a little slower.</summary>
    public static Template Volley(StageTuning t) => new("ulmor volley", () =>
    {
        var go = new GameObject("ulmor volley");
        foreach (var y in new[] { -1.1f, 0.4f, 1.9f })
        {
            Shot(go.Transform, true, y, t.TwinShotSpeed * 0.8f, 0.8f);
            Shot(go.Transform, false, y, t.TwinShotSpeed * 0.8f, 0.8f);
        }
        return go;
    });

    // ------------------------------------------------------------------ the bodies

    public static Template Ulmor(StageTuning t) => new("Ulmor", () =>
    {
        var (go, body, head, tail, slider, aura, wisp) = Body("Ulmor", "1f40d", UlmorAura, Color.Hex("#4fe08a"), t.BossHp * 0.8f, facesRight: false);
        var boss = BossFrame.Script(go, t, slider, body, head, b =>
        {
            b.isSelwa = false;
            b.ulmorAttack_1 = Pair(t);
            b.ulmorAttack_2 = Volley(t);
        }, tail);
        go.AddComponent(new TwinLook { boss = boss, aura = aura, auraColor = UlmorAura, wisp = wisp });
        return go;
    });

    public static Template Selwa(StageTuning t) => new("Selwa", () =>
    {
        var (go, body, head, tail, slider, aura, wisp) = Body("Selwa", "1f98a", SelwaAura, Color.Hex("#ff9a3c"), t.BossHp, facesRight: false);
        // The sweep: a ring of fox-fire round her, harmless until it grows.
        var sweep = new GameObject("sweep", go.Transform) { Tag = "damage" };
        sweep.Transform.LocalScale = new Vector3(1, 1, 1);
        var ring = sweep.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("ring", SweepRadius * 2, SweepRadius * 2), Color = Color.White, SortingOrder = 14 });
        var corners = new Vector2[12];
        for (int i = 0; i < corners.Length; i++)
        {
            float a = i * MathF.Tau / corners.Length;
            corners[i] = new Vector2(DetMath.Cos(a), DetMath.Sin(a)) * SweepRadius;
        }
        var area = sweep.AddComponent(new PolygonCollider { Points = corners, IsTrigger = true, Enabled = false });
        var fill = new GameObject("sweep fill", sweep.Transform);
        var fillSprite = fill.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle", SweepRadius * 2, SweepRadius * 2), Color = new Color(1, 0.3f, 0.2f, 0), SortingOrder = 12 });

        var boss = BossFrame.Script(go, t, slider, body, head, b =>
        {
            b.isSelwa = true;
            b.minX = BandLeft;
            b.maxX = BandRight;
            b.selwaAttack = sweep;
            b.ulmor = Ulmor(t);
        }, tail);
        go.AddComponent(new TwinLook { boss = boss, aura = aura, auraColor = SelwaAura, wisp = wisp, ring = ring, ringFill = fillSprite, sweepArea = area });
        return go;
    });

    /// <summary>The shade that fades in while the camera looks at it, then becomes Selwa.</summary>
    public static Template Shade(StageTuning t) => BossFrame.Shade("Selwa shade", Selwa(t), Sprite.Emoji("1f98a", Size), new Color(0.35f, 0.08f, 0.05f));
}

/*
 * Builds one repeatable picture in an engine: a camera, ten groups of sprites, a screen canvas of
 * texts and, unless told otherwise, extras such as a backdrop, a particle mover and a world label.
 * Build attaches children to their parents first and registers only the roots, which bring along
 * what hangs under them. The seeded generator and the loop index fix the layout, while Turn and
 * Orbit move objects from frame to frame by Time.Delta.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Bench;

/// <summary>A scene with some of everything the renderer draws, for the benchmark and the allocation check.</summary>
public static class BusyScene
{
    sealed class Turn : Behaviour
    {
        public float DegreesPerSecond;
        protected override void Update() => Transform.Rotate(new Vector3(0, 0, DegreesPerSecond * Time.Delta));
    }

    /// <summary>
    /// Follows an ellipse around the origin, half as high as it is wide: with the defaults it
    /// reaches 3 to each side and 1.5 up and down. At Speed 2 a full round takes 2π / 2, about 3.1
    /// seconds.
    /// </summary>
    sealed class Orbit : Behaviour
    {
        public float Radius = 3, Speed = 2;
        float t;
        protected override void Update()
        {
            t += Time.Delta * Speed;
            Transform.Position = new Vector3(MathF.Cos(t) * Radius, MathF.Sin(t) * Radius * 0.5f, 0);
        }
    }

    /// <param name="spritesAndTextsOnly">Only the emoji sprites (no outlines) and the texts (no outlines): the picture without its extras, to tell what the extras cost.</param>
    public static void Build(Engine engine, int sprites, int texts, bool upright = false, bool spritesAndTextsOnly = false)
    {
        bool extras = !spritesAndTextsOnly;
        var rng = new Random(7);
        var cam = new GameObject("camera");
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Color.Hex("#202436") });
        engine.Register(cam);

        if (extras)
        {
            var sky = new GameObject("sky");
            sky.Transform.LocalScale = new Vector3(18, 10, 1);
            sky.AddComponent(new SpriteRenderer { Sprite = Sprite.Gradient(Color.Hex("#2b2452"), Color.Hex("#e0785a")), SortingOrder = -100 });
            engine.Register(sky);
        }

        string[] shapes = { "rect", "circle", "ring", "triangle", "roundrect" };
        // A new list, so that adding the demon art does not change the one in Cast.
        var art = new List<string>(Cast.CharacterArt);
        art.AddRange(Cast.DemonArt);
        // Groups under turning parents, so parent chains are part of the cost.
        var groups = new GameObject[10];
        for (int g = 0; g < groups.Length; g++)
        {
            groups[g] = new GameObject("group" + g);
            // Ten groups 1.55 apart, from x = -7 to x = 6.95; their sprites scatter up to 1.5 to
            // each side, so neighbouring groups overlap.
            groups[g].Transform.Position = new Vector3(-7 + g * 1.55f, 0, 0);
            if (!upright) groups[g].AddComponent(new Turn { DegreesPerSecond = 10 + g * 3 });
        }
        for (int i = 0; i < sprites; i++)
        {
            var go = new GameObject("s" + i, groups[i % groups.Length].Transform);
            go.Transform.LocalPosition = new Vector3((float)rng.NextDouble() * 3 - 1.5f, (float)rng.NextDouble() * 8 - 4, 0);
            float size = 0.4f + (float)rng.NextDouble() * 0.9f;
            // One sprite in ten is a shape, at i = 9, 19, 29 and so on, and i / 10 steps through
            // the five kinds: 9 gives rect, 19 circle, 59 rect again. These indices are odd, so
            // the outline set for even ones falls on emoji only.
            go.Transform.LocalScale = new Vector3(i % 3 == 0 ? -size : size, size, 1);
            bool shape = i % 10 == 9;
            // Without extras the object stays in its group, with its place and size but nothing to
            // draw.
            if (shape && !extras) continue;
            var sr = new SpriteRenderer
            {
                Sprite = shape ? Sprite.Shape(shapes[i / 10 % shapes.Length]) : Sprite.Emoji(art[i % art.Count]),
                Color = shape ? Color.Hex("#8fd3ff") : Color.White,
                Outline = extras && i % 2 == 0,
                SortingOrder = i % 5,
            };
            if (i % 17 == 0) sr.Pose.Flash = 0.5f;
            go.AddComponent(sr);
            // Drawn even when upright leaves it unused, so the generator stays in step and the
            // sprites get the same places and sizes with or without turning.
            float turn = (float)rng.NextDouble() * 90 - 45;
            if (!upright) go.AddComponent(new Turn { DegreesPerSecond = turn });
        }
        // Done once the children are attached; the sprites are not registered on their own but
        // reach the engine through their group.
        foreach (var g in groups) engine.Register(g);

        if (extras)
        {
            var mover = new GameObject("mover");
            mover.AddComponent(new Orbit());
            mover.AddComponent(new Trail { Width = 0.4f, Time = 0.5f, StartColor = Color.Hex("#ffe08a"), EndColor = Color.Hex("#ff6a0000"), SortingOrder = 20 });
            mover.AddComponent(new ParticleEmitter { Rate = 60, PlayOnAwake = true, Lifetime = 1f, Burst = 20, StartColor = Color.Hex("#ffd27a"), EndColor = Color.Hex("#ff404000") });
            engine.Register(mover);

            var label = Canvas.CreateWorld("world label", new Vector2(300, 80));
            label.Transform.Position = new Vector3(0, 3.8f, 0);
            var lt = new GameObject("t", label.Transform);
            lt.AddComponent(new RectTransform { Size = new Vector2(300, 80) });
            lt.AddComponent(new Text { Value = Cast.Names[0], FontSize = 48, Outline = true });
            engine.Register(label);
        }

        var canvas = Canvas.CreateScreen("hud");
        var pool = new List<string>(GameTexts.All());
        for (int i = 0; i < texts; i++)
        {
            var go = new GameObject("text" + i, canvas.Transform);
            go.AddComponent(new RectTransform { Size = new Vector2(380, 40), Anchor = Vector2.Zero, Pivot = Vector2.Zero });
            // Four columns 395 apart and rows 44 apart leave gaps of 15 and 4 between boxes of 380
            // x 40. Text 5, for example, lands in column 1, row 1, at (405, 54).
            go.Transform.LocalPosition = new Vector3(10 + i % 4 * 395, 10 + i / 4 * 44, 0);
            var s = pool[i % pool.Count];
            // The length is tested first because the range would throw on a string shorter than
            // 24.
            go.AddComponent(new Text { Value = s.Length > 24 ? s[..24] : s, FontSize = 22, Outline = extras && i % 2 == 0, Alignment = (TextAlign)(i % 3) });
        }
        if (extras)
        {
            var bar = new GameObject("bar", canvas.Transform);
            bar.AddComponent(new RectTransform { Size = new Vector2(400, 30), Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1) });
            bar.Transform.LocalPosition = new Vector3(0, -20, 0);
            bar.AddComponent(new Image { Color = Color.Hex("#e04848"), Fill = FillMethod.Horizontal, FillAmount = 0.6f });
            var dial = new GameObject("dial", canvas.Transform);
            dial.AddComponent(new RectTransform { Size = new Vector2(90, 90), Anchor = new Vector2(1, 1), Pivot = new Vector2(1, 1) });
            dial.Transform.LocalPosition = new Vector3(-20, -20, 0);
            dial.AddComponent(new Image { Sprite = Sprite.Emoji(Cast.CharacterArt[0]), Fill = FillMethod.Radial, FillAmount = 0.7f });
        }
        engine.Register(canvas);
    }
}

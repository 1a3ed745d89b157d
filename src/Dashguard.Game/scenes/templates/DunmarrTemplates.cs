/*
 * Builds the templates for Dunmarr's fight out of the stage's tuning. Shade wraps the template
 * from Boss, so the boss follows from his shade, and Boss in turn gives its script the template
 * from DrumNote to throw. Boss assembles the sprite, animator, shadow, two hit areas, bar and
 * drums, then passes the parts the script needs to BossFrame.Script. The class keeps no state of
 * its own: values come from the tuning passed in and from one shared size.
 */
using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Scenes;

/// <summary>
/// Dunmarr, the drum demon of stage 1: a huge ogre behind three drums, his appearance shade and
/// his flying drum notes.
/// </summary>
public static class DunmarrTemplates
{
    /// <summary>
    /// The hit areas, the bar and the places of the drums scale with this, but the shadow's scale,
    /// the drum sprites and the lunges are fixed numbers and need changing by hand.
    /// </summary>
    const float Size = 3.4f;

    /// <summary>
    /// Every state shows the same single frame, so only the motion tells them apart. States are
    /// found by name: "bossIdle" must match the animator's entry and the state each drum beat
    /// returns to.
    /// </summary>
    static AnimSet States()
    {
        var frames = new[] { Sprite.Emoji("1f479", Size) };
        AnimState S(string name, Motion m, bool loop = true, float length = 0, string? next = null) =>
            new() { Name = name, Frames = frames, Motion = m, Loop = loop, Length = length, Next = next };
        return new AnimSet("Dunmarr",
            S("bossIdle", new Motion { BobHeight = 0.15f, BobRate = 0.8f, SwayDegrees = 2, SwayRate = 0.4f }),
            // A beat leans towards its drum and flashes.
            S("tsuzumi_L", new Motion { Lunge = 0.45f, LungeTime = 0.1f, FlashTime = 0.08f, Squash = 0.05f, SquashRate = 5 }, false, 0.35f, "bossIdle"),
            S("tsuzumi_R", new Motion { Lunge = -0.45f, LungeTime = 0.1f, FlashTime = 0.08f, Squash = 0.05f, SquashRate = 5 }, false, 0.35f, "bossIdle"),
            S("tsuzumi_M", new Motion { Squash = 0.14f, SquashRate = 3, FlashTime = 0.12f, BobHeight = 0.2f, BobRate = 3 }, false, 0.6f, "bossIdle"),
            S("RightDash", new Motion { SwayDegrees = 8, SwayRate = 4 }),
            S("LeftDash", new Motion { SwayDegrees = 8, SwayRate = 4 }),
            S("walk", new Motion { BobHeight = 0.12f, BobRate = 2 }));
    }

    /// <summary>The flying note a middle drum throws: it hurts on contact and ends on the ground.</summary>
    public static Template DrumNote(StageTuning t) => new("drum note", () =>
    {
        var go = new GameObject("drum note") { Tag = "damage" };
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f3b5", 0.8f), SortingOrder = 22, Outline = true, Color = new Color(1, 0.85f, 0.6f) });
        go.AddComponent(new Body { Type = BodyType.Kinematic });
        go.AddComponent(new CircleCollider { Radius = 0.3f, IsTrigger = true });
        // Sorted one below the note's 22, so the trail stays behind it, and its end colour has
        // zero alpha so the tail fades out.
        go.AddComponent(new Trail { StartColor = new Color(1, 0.8f, 0.3f, 0.7f), EndColor = new Color(1, 0.5f, 0.1f, 0), Time = 0.25f, Width = 0.25f, SortingOrder = 21 });
        go.AddComponent(new crewMove { speed = t.ShotSpeed });
        return go;
    });

    public static Template Boss(StageTuning t) => new("Dunmarr", () =>
    {
        var go = new GameObject("Dunmarr");
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f479", Size), SortingOrder = 15, Outline = true });
        go.AddComponent(new Animator { Set = States(), Entry = "bossIdle" });
        go.AddComponent(new Body { Type = BodyType.Kinematic });

        // Child 0 goes when the run ends; 1 and 2 are the hit areas; then the bar and the drums.
        var shadow = new GameObject("shadow", go.Transform, new Vector3(0, -Size * 0.55f, 0));
        shadow.Transform.LocalScale = new Vector3(2.6f, 0.4f, 1);
        shadow.AddComponent(new SpriteRenderer { Sprite = Sprite.Shape("circle"), Color = new Color(0, 0, 0, 0.35f), SortingOrder = 9 });
        var body = new GameObject("body", go.Transform, new Vector3(0, -Size * 0.15f, 0)) { Tag = "oni" };
        // With a size of 3.4 the box spans y -1.275 to 0.255 and the head circle 0.17 to 1.53, so
        // the two overlap slightly and leave no gap between them.
        body.AddComponent(new BoxCollider { Size = new Vector2(Size * 0.62f, Size * 0.45f), IsTrigger = true });
        var head = new GameObject("head", go.Transform, new Vector3(0, Size * 0.25f, 0)) { Tag = "oniHead" };
        head.AddComponent(new CircleCollider { Radius = Size * 0.2f, IsTrigger = true });

        var slider = BossFrame.Bar(go, Size * 0.62f, Color.Hex("#ff4d4d"), t.BossHp);

        float[] drumX = { -Size * 0.48f, 0, Size * 0.48f };
        for (int i = 0; i < 3; i++)
        {
            // The side drums sit at x -1.632 and 1.632, y -1.428; the middle one hangs 0.15 lower,
            // at -1.578.
            var drum = new GameObject("drum" + i, go.Transform, new Vector3(drumX[i], -Size * 0.42f - (i == 1 ? 0.15f : 0), 0));
            drum.AddComponent(new SpriteRenderer { Sprite = Sprite.Emoji("1f941", i == 1 ? 1.3f : 1.05f), SortingOrder = 16, Outline = true });
        }

        // Comes after the bar and hit areas because it takes them as arguments.
        BossFrame.Script(go, t, slider, body, head, b => b.crew = DrumNote(t));
        return go;
    });

    /// <summary>The shade that fades in while the camera looks at it, then becomes Dunmarr.</summary>
    public static Template Shade(StageTuning t) => BossFrame.Shade("Dunmarr shade", Boss(t), Sprite.Emoji("1f479", Size), new Color(0.15f, 0.05f, 0.2f));
}

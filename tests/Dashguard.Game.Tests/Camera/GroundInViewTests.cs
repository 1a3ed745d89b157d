using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Tests.Scenes;

namespace Dashguard.Game.Tests.CameraTests;

/// <summary>The stages' view against the HUD: while the girl is in the view, she and the ground under her stay above the mana bar's row.</summary>
public class GroundInViewTests
{
    /// <summary>The top of the HUD's bottom row (the mana bar and its label) as drawn, in screen pixels.</summary>
    static float ManaRowTop(RealStage st) => new[] { "mana", "manaLabel" }
        .Max(n => st.Engine.Find(n)!.GetComponent<RectTransform>()!.Bounds.Max.Y);

    /// <summary>Her box and the ground line under her, on the screen; null while no part of her is in the view.</summary>
    static (float Feet, float Head)? Girl(RealStage st)
    {
        var cam = st.Engine.MainCamera!;
        var g = girl.instance!.Transform.Position;
        float ground = st.Engine.Find("ground")!.GetComponent<BoxCollider>()!.Bounds.Max.Y;
        var corners = new[] { new Vector2(g.X - 0.6f, ground), new Vector2(g.X + 0.6f, ground), new Vector2(g.X - 0.6f, g.Y + 0.6f), new Vector2(g.X + 0.6f, g.Y + 0.6f) }
            .Select(cam.WorldToScreen).ToArray();
        bool seen = corners.Max(c => c.X) > 0 && corners.Min(c => c.X) < Camera.ScreenWidth && corners.Max(c => c.Y) > 0 && corners.Min(c => c.Y) < Camera.ScreenHeight;
        return seen ? (cam.WorldToScreen(new Vector2(g.X, ground)).Y, cam.WorldToScreen(new Vector2(g.X, g.Y + 0.6f)).Y) : null;
    }

    static void AssertAboveTheHud(RealStage st, string when)
    {
        if (Girl(st) is not { } g) return;
        float row = ManaRowTop(st);
        Assert.True(g.Feet >= row, $"{when}: the ground under the girl is at {g.Feet} px, under the mana row's top at {row} px");
        Assert.True(g.Head <= Camera.ScreenHeight, $"{when}: the girl's head is off the top at {g.Head} px");
    }

    /// <summary>
    /// The character is carried across the field and up to its top and back; the view follows,
    /// closes up on kills, widens on combos and tilts a little. The check is made every frame.
    /// </summary>
    [Theory]
    [InlineData("Main", 100)]
    [InlineData("Main2", 100)]
    [InlineData("Main2", 150)]
    [InlineData("Main4", 150)]
    public void The_girl_and_the_ground_stay_above_the_mana_bar_while_the_view_follows_the_character_up(string scene, int percent)
    {
        using var st = new RealStage(scene);
        st.HoldTimetable();
        st.Engine.Prefs.SetInt(Comfort.uiScaleKey, percent);
        st.Host.Run(2);
        var camera = CameraManager.instance!;
        var min = st.Engine.Find("Min")!.Transform.Position;
        var max = st.Engine.Find("Max")!.Transform.Position;
        float gx = girl.instance!.Transform.Position.X;
        int seen = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            float t = frame / (60f * 10);
            float x = Math.Clamp(gx + MathF.Sin(t * MathF.Tau) * (max.X - min.X) * 0.7f, min.X, max.X);
            float y = min.Y + (max.Y - min.Y) * (0.5f - 0.5f * MathF.Cos(t * 7));
            st.Hold(new Vector2(x, y));
            // A drum's beat tilts the view a little, and it turns back level.
            camera.rot = frame % 200 < 60 ? 2 : 1;
            if (frame % 97 == 0) camera.closeUp();
            if (frame % 311 == 0) camera.sizeup();
            if (frame % 311 == 150) camera.sizedown();
            st.Host.Tick();
            if (Girl(st) != null) seen++;
            AssertAboveTheHud(st, $"frame {frame}, character at ({x:0.0}, {y:0.0})");
        }
        Assert.True(seen > 60 * 10, $"the girl was in the view in only {seen} frames");

        // Held at the top of the field above her: the view opens to keep him in it as well.
        camera.rot = 1;
        var top = new Vector2(gx, max.Y);
        for (int i = 0; i < 60 * 4; i++)
        {
            st.Hold(top);
            st.Host.Tick();
            AssertAboveTheHud(st, "held at the top");
        }
        var cam = st.Engine.MainCamera!;
        var at = cam.WorldToScreen(top + new Vector2(0, 0.5f));
        Assert.True(at.Y >= 0 && at.Y <= Camera.ScreenHeight, $"held at the top, the character is at {at.Y} px with the view at {cam.ViewSize}");
        Assert.True(cam.ViewSize > cam.OrthographicSize, $"the view did not open ({cam.ViewSize})");
        Assert.Equal(0, st.Host.ExceptionCount);
    }

    [Fact]
    public void In_a_played_stage_two_the_girl_never_sinks_under_the_mana_bar()
    {
        var bot = new AutoPlayer(0);
        using var st = new RealStage("Main2", 0, seed: 3, input: bot);
        int seen = 0;
        for (int frame = 0; frame < 60 * 80 && !GameManager.instance!.isGameOver; frame++)
        {
            st.Host.Tick();
            if (Girl(st) != null) seen++;
            AssertAboveTheHud(st, $"frame {frame}");
        }
        Assert.True(seen > 60 * 30, $"the girl was in the view in only {seen} frames");
    }
}

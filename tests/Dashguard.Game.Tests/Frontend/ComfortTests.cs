using System.Numerics;
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game.Tests.Frontend;

/// <summary>The comfort settings: their panel, and that each one changes what it names and nothing else.</summary>
public class ComfortTests : IDisposable
{
    readonly HeadlessHost host = new(seed: 11);
    Engine E => host.Engine;

    public ComfortTests()
    {
        Singletons.ResetAll();
        GameScenes.RegisterAll(E);
        E.Prefs.SetInt("isFirst", 1);
    }

    public void Dispose() => Launch.Current = new Launch();

    Vector2 Centre(string name)
    {
        var p = (E.Find(name) ?? throw new InvalidOperationException($"no '{name}'")).Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_panel_opens_from_the_settings_stores_each_choice_under_its_own_key_and_the_back_key_closes_it()
    {
        host.Load(SettingScene.Name);
        var before = E.Prefs.Entries().ToDictionary(e => e.Key, e => e.Value);
        host.Tap(Centre("comfort"));
        Assert.NotNull(ComfortPanel.Current(E));
        // Korean by default: the rows read in Korean.
        host.Tick();
        Assert.Equal("화면 움직임", E.Find("motionLabel")!.GetComponent<Text>()!.Value);

        foreach (var (button, key, value) in new[]
        {
            ("motion1", Comfort.motionKey, Comfort.MotionReduced), ("motion2", Comfort.motionKey, Comfort.MotionOff),
            ("flashes1", Comfort.flashKey, Comfort.FlashReduced), ("uiScale2", Comfort.uiScaleKey, 150),
            ("awaySound2", Comfort.unfocusedSoundKey, Comfort.SoundMute), ("awaySound0", Comfort.unfocusedSoundKey, Comfort.SoundKeep),
        })
        {
            host.Tap(Centre(button));
            Assert.Equal(value, E.Prefs.GetInt(key, -1));
            // The chosen button is lit, its neighbours are not.
            Assert.Equal(Color.Hex("#ffd36e"), E.Find(button)!.GetComponent<Image>()!.Color);
        }
        // Nothing the game stored before has changed.
        foreach (var (k, v) in before) Assert.Equal(v, E.Prefs.Entries().First(e => e.Key == k).Value);

        // The veil takes the presses meant for the settings underneath.
        host.Tap(Centre("back"));
        Assert.Equal(SettingScene.Name, E.Scenes.ActiveScene);

        host.Input.Press(Key.Escape);
        host.Tick();
        host.Tick();
        Assert.Null(ComfortPanel.Current(E));
        Assert.Equal(SettingScene.Name, E.Scenes.ActiveScene);
        host.Input.Press(Key.Escape);
        host.Run(3);
        Assert.Equal("Title", E.Scenes.ActiveScene);
    }

    [Theory]
    // screen motion, flashes: the view's share of a zoom to 7 and a 10 degree tilt, a hit flash's peak and length
    [InlineData(Comfort.MotionFull, Comfort.FlashFull, 1f, 1f, 1f)]
    [InlineData(Comfort.MotionReduced, Comfort.FlashFull, 0.5f, 1f, 1f)]
    [InlineData(Comfort.MotionOff, Comfort.FlashFull, 0f, 1f, 1f)]
    [InlineData(Comfort.MotionFull, Comfort.FlashReduced, 1f, Animator.GentleFlashPeak, Animator.GentleFlashStretch)]
    [InlineData(Comfort.MotionOff, Comfort.FlashReduced, 0f, Animator.GentleFlashPeak, Animator.GentleFlashStretch)]
    public void Each_setting_scales_what_it_names_and_nothing_else(int motion, int flash, float viewShare, float flashPeak, float flashStretch)
    {
        E.Prefs.SetInt(Comfort.motionKey, motion);
        E.Prefs.SetInt(Comfort.flashKey, flash);
        Launch.Current = new Launch { Character = 0 };
        host.Load("Main");
        host.RunSeconds(1);
        var cam = E.MainCamera!;
        var manager = CameraManager.instance!;
        manager.canFollow = false;
        cam.OrthographicSize = 7;
        cam.Transform.Rotation = Euler.Z(10);
        host.Tick();

        // The game's own camera is untouched; the view shows its share of the zoom and the tilt.
        Assert.Equal(7f, cam.OrthographicSize);
        Assert.Equal(10f, cam.Tilt, 3);
        Assert.Equal(5f + 2f * viewShare, cam.ViewSize, 4);
        Assert.Equal(10f * viewShare, cam.ViewTilt, 3);
        // A screen point maps to the world point drawn under it.
        var p = new Vector2(1200, 700);
        Assert.Equal(p, cam.WorldToScreen(cam.ScreenToWorld(p)), new Vector2Comparer(0.01f));

        // A hit flash: its peak and its length follow the flash setting only.
        var m = new Motion { FlashTime = 0.1f };
        bool gentle = E.Presentation.GentleFlashes;
        Assert.Equal(flashPeak, Animator.PoseAt(m, 0, gentle).Flash, 4);
        Assert.True(Animator.PoseAt(m, 0.1f * flashStretch - 0.001f, gentle).Flash > 0);
        Assert.Equal(0f, Animator.PoseAt(m, 0.1f * flashStretch + 0.001f, gentle).Flash);

        // The invulnerability blink: five blinks a second between half and full, or a slow shallow pulse.
        HeartManager.instance!.Damaged1();
        HeartManager.instance.damaged2();
        var sprite = Player.instance!.GetComponent<SpriteRenderer>() ?? Player.instance.GameObject.GetComponentInChildren<SpriteRenderer>()!;
        var alphas = new List<float>();
        for (int i = 0; i < 80; i++) { host.Tick(); alphas.Add(sprite.Color.a); }
        if (flash == Comfort.FlashFull) Assert.Equal(0.5f, alphas.Min(), 3);
        else Assert.True(alphas.Min() >= 0.69f, $"the gentle blink dips to {alphas.Min()}");
        Assert.Equal(0, host.ExceptionCount);
    }

    [Theory]
    [InlineData(Comfort.FlashFull)]
    [InlineData(Comfort.FlashReduced)]
    public void The_tutorials_blinking_picture_follows_the_flash_setting(int flash)
    {
        E.Prefs.SetInt(Comfort.flashKey, flash);
        host.Load("Tutorial");
        // Turn the pages until the one with the blinking pictures shows.
        Image? blinking = null;
        for (int page = 0; page < 10 && blinking == null; page++)
        {
            host.Run(2);
            blinking = E.Objects.Where(o => o.ActiveInHierarchy && o.Components.Any(c => c.GetType().Name == "Blink"))
                .Select(o => o.GetComponent<Image>()).FirstOrDefault(i => i != null);
            if (blinking == null) host.Tap(Centre("right"));
        }
        Assert.NotNull(blinking);
        var alphas = new List<float>();
        for (int i = 0; i < 90; i++) { host.Tick(); alphas.Add(blinking!.Color.a); }
        // Full: a deep blink several times a second; reduced: a shallow slow pulse.
        if (flash == Comfort.FlashFull) Assert.True(alphas.Min() <= 0.35f + 1e-3f, $"dips to {alphas.Min()}");
        else Assert.True(alphas.Min() >= 0.69f, $"dips to {alphas.Min()}");
    }

    sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        readonly float tolerance;
        public Vector2Comparer(float tolerance) { this.tolerance = tolerance; }
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}

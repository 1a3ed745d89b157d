/*
 * Checks the veil's fade routines and its dream flash by counting frames. Build makes a scene with
 * the veil, a separate object that hosts the routines, and a hidden result panel, then sets the
 * time scale once the scene is loaded. Scaled routines wait in game time and the RealTime ones in
 * real time, so the same fade takes a different number of frames, or never moves, depending on the
 * scale.
 */
using Dashguard.Core;

namespace Dashguard.Game.Tests.Hud;

public class FadeTests
{
    const float Speed = 0.25f;        // fifteen frames of 1/60 s per step
    const int FramesPerWait = 15;
    /// <summary>
    /// Three different channels, so a fade that swapped or reset one would be noticed; the alpha is
    /// replaced by Build.
    /// </summary>
    static readonly Color Tint = new(0.2f, 0.1f, 0.3f, 0f);

    public FadeTests() => Singletons.ResetAll();

    sealed class Stage
    {
        public HeadlessHost Host = null!;
        public fade Veil = null!;
        public RoutineHost Caller = null!;
        public GameObject Panel = null!;

        public float Alpha => Veil.img!.Color.a;
    }

    static Stage Build(float startAlpha, float timeScale = 1f, bool isDream = false)
    {
        var st = new Stage();
#pragma warning disable format // a tuple's closing parenthesis stays on its lambda's last line, where the formatter would move it
        st.Host = HudScene.With(("Main", s =>
        {
            var canvas = s.Add(Canvas.CreateScreen("Canvas", 10));
            st.Veil = fade.Create(canvas.Transform, "Veil", Tint.WithAlpha(startAlpha), Speed, isDream).GetComponent<fade>()!;
            st.Caller = s.Add("Player").With(new RoutineHost()).GetComponent<RoutineHost>()!;
            var gameOver = s.Add("GameOverManager");
            st.Panel = new GameObject("ResultPanel", gameOver.Transform);
            st.Panel.SetActive(false);
            gameOver.AddComponent(new ResultPanelStandIn { panel = st.Panel });
        }));
#pragma warning restore format
        st.Host.Engine.Time.Scale = timeScale;
        return st;
    }

    static IEnumerator<Wait> Routine(fade veil, string name) => name switch
    {
        "fadeIn" => veil.fadeIn(),
        "fadeout" => veil.fadeout(),
        "fadeInRealTime" => veil.fadeInRealTime(),
        "fadeoutRealTime" => veil.fadeoutRealTime(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The level is checked before each step, not after: 0.45 is below 0.5, so it takes one more
    /// tenth and ends at 0.55, while 0.5 takes none. Fading out stops at 0, so 0.05 needs one step
    /// and does not go negative.
    /// </summary>
    [Theory]
    [InlineData("fadeIn", 0f, 1f, 5, 0.5f)]
    [InlineData("fadeIn", 0.45f, 1f, 1, 0.55f)]
    [InlineData("fadeIn", 0.5f, 1f, 0, 0.5f)]
    [InlineData("fadeIn", 0f, 0.5f, 5, 0.5f)]
    [InlineData("fadeout", 0.5f, 1f, 5, 0f)]
    [InlineData("fadeout", 0.05f, 1f, 1, 0f)]
    [InlineData("fadeInRealTime", 0f, 0f, 5, 0.5f)]
    [InlineData("fadeInRealTime", 0.45f, 0f, 1, 0.55f)]
    [InlineData("fadeoutRealTime", 0.3f, 0f, 3, 0f)]
    [InlineData("fadeoutRealTime", 0.3f, 0.1f, 3, 0f)]
    public void A_fade_steps_by_tenths_after_one_wait_each_and_keeps_the_veils_colour(string routine, float start, float timeScale, int waits, float end)
    {
        var st = Build(start, timeScale);
        bool realtime = routine.EndsWith("RealTime", StringComparison.Ordinal);
        // A scaled wait stretches as time slows: at 0.5 it lasts 15 / 0.5 = 30 frames, so five
        // waits take 150. The division is why only real-time rows may use a scale of 0.
        int framesPerWait = realtime ? FramesPerWait : (int)Math.Round(FramesPerWait / timeScale);

        var running = st.Caller.StartCoroutine(Routine(st.Veil, routine));
        int frames = 0;
        // The cap ends the loop if a routine never finishes; the frame count below then fails.
        while (!running.IsDone && frames < 2000) { st.Host.Tick(); frames++; }

        Assert.Equal(waits * framesPerWait, frames);
        var c = st.Veil.img!.Color;
        Assert.Equal(end, c.a, 4);
        Assert.Equal((Tint.r, Tint.g, Tint.b), (c.r, c.g, c.b));
    }

    [Fact]
    public void A_scaled_fade_stands_still_while_the_game_is_frozen()
    {
        var st = Build(0f, timeScale: 0f);
        var running = st.Caller.StartCoroutine(st.Veil.fadeIn());
        st.Host.Run(300);
        Assert.False(running.IsDone);
        Assert.Equal(0f, st.Alpha);
    }

    /// <summary>
    /// The panel is tied to steps actually taken: from 0 or 0.3 the veil darkens and shows it, but
    /// from 0.5 up no step is due and it stays hidden.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.8f, false)]
    public void The_end_of_run_veil_shows_the_result_panel_only_after_it_has_darkened(float start, bool shown)
    {
        var st = Build(start, timeScale: 0f);
        var running = st.Caller.StartCoroutine(st.Veil.fadeInRealTime());
        while (!running.IsDone)
        {
            Assert.False(st.Panel.ActiveSelf);
            st.Host.Tick();
        }
        Assert.Equal(shown, st.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("fadeIn", 0f)]
    [InlineData("fadeInRealTime", 0f)]
    [InlineData("fadeout", 1f)]
    [InlineData("fadeoutRealTime", 1f)]
    public void On_the_dream_image_the_gradual_fades_do_nothing_yet_Dream_still_flashes(string routine, float start)
    {
        var st = Build(start, isDream: true);
        var running = st.Caller.StartCoroutine(Routine(st.Veil, routine));
        // The routine ends within StartCoroutine itself, before a single frame has run.
        Assert.True(running.IsDone);
        st.Host.Run(120);
        Assert.Equal(start, st.Alpha);

        st.Veil.Dream();
        Assert.Equal(1f, st.Alpha);
        st.Host.Run(74); // the flash holds for 1.25 s of scaled time
        Assert.Equal(1f, st.Alpha);
        // 1.25 s is 75 frames, so the flash still stands after 74 and clears on this one.
        st.Host.Tick();
        Assert.Equal(0f, st.Alpha);
        Assert.Equal((Tint.r, Tint.g, Tint.b), (st.Veil.img!.Color.r, st.Veil.img.Color.g, st.Veil.img.Color.b));
    }

    [Fact]
    public void A_fade_cancels_a_dream_flash_that_has_not_cleared_yet()
    {
        var st = Build(0f);
        st.Veil.Dream();
        st.Host.Run(10);
        st.Caller.StartCoroutine(st.Veil.fadeout());
        // The flash would have cleared the veil 75 frames after it began; the fade owns it now.
        st.Host.Run(65);
        // The flash set the veil to 1, and 65 frames hold four whole waits of 15, so four tenths
        // are gone. This is frame 75 of the flash, when an uncancelled one would have put it to 0.
        Assert.Equal(0.6f, st.Alpha, 4);
    }
}

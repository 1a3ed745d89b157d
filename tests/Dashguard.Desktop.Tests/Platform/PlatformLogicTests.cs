using Dashguard.Core;
using Dashguard.Desktop.Platform;
using Raylib_cs;

namespace Dashguard.Desktop.Tests.Platform;

public class PlatformLogicTests
{
    const int F11 = (int)KeyboardKey.F11, Enter = (int)KeyboardKey.Enter, KpEnter = (int)KeyboardKey.KpEnter,
        LAlt = (int)KeyboardKey.LeftAlt, RAlt = (int)KeyboardKey.RightAlt, A = (int)KeyboardKey.A;

    [Theory]
    [InlineData(new[] { F11 }, false, 1)]
    [InlineData(new[] { Enter }, false, 0)]
    [InlineData(new[] { Enter }, true, 1)]
    [InlineData(new[] { KpEnter }, true, 1)]
    // Alt pressed and already released within the frame still counts for the Enter after it...
    [InlineData(new[] { LAlt, Enter }, false, 1)]
    [InlineData(new[] { RAlt, A, Enter }, false, 1)]
    // ...but not for an Enter before it.
    [InlineData(new[] { Enter, LAlt }, false, 0)]
    [InlineData(new[] { F11, F11 }, false, 2)]
    [InlineData(new[] { A, (int)KeyboardKey.Escape }, true, 0)]
    public void F11_and_Alt_Enter_switch_fullscreen(int[] pressed, bool altHeld, int toggles) =>
        Assert.Equal(toggles, RaylibWindow.CountFullscreenToggles(pressed, altHeld));

    const int Tab = (int)KeyboardKey.Tab, Back = (int)KeyboardKey.Backspace, Y = (int)KeyboardKey.Y, Two = (int)KeyboardKey.Two,
        Shift = (int)KeyboardKey.LeftShift, Kp5 = (int)KeyboardKey.Kp5;

    [Theory]
    // keys in the order pressed, the characters typed (comma-separated), Alt held, the typing a field hears
    [InlineData(new[] { Two, Tab, Y }, "2,y", false, "2\ty")]          // the Tab between two letters of one frame stays between them
    [InlineData(new[] { Shift, A, Back, Y }, "A,y", false, "A\by")]
    [InlineData(new[] { Kp5, Enter }, "5", false, "5\n")]
    [InlineData(new[] { A, Enter }, "a", true, "a")]                  // Alt+Enter switches fullscreen and types nothing
    [InlineData(new[] { LAlt, Enter, Tab }, "", false, "\t")]
    [InlineData(new[] { Tab }, "한,글", false, "\t한글")]              // composed characters no key stands for follow
    [InlineData(new[] { A, Y }, "a", false, "a")]                     // a key whose character did not come types nothing
    public void The_window_puts_backspace_tab_and_enter_among_the_typed_characters(int[] pressed, string chars, bool altHeld, string expected)
    {
        var into = new System.Text.StringBuilder();
        RaylibWindow.Interleave(pressed, chars.Length == 0 ? [] : chars.Split(','), altHeld, into);
        Assert.Equal(expected, into.ToString());
    }

    [Fact]
    public async Task The_window_code_is_compiled_ahead_only_where_no_build_step_did_it()
    {
        // The runtime's own library ships compiled ahead; a plain build of the game does not.
        Assert.True(RaylibPlatform.CompiledAhead(typeof(object).Assembly));
        Assert.False(RaylibPlatform.CompiledAhead(typeof(RaylibPlatform).Assembly));
        // Compiling every method of the platform, native entry points and all, meets no fault.
        await RaylibPlatform.CompileAhead();
    }

    [Fact]
    public void Without_a_device_the_mixer_still_runs_at_real_time_and_the_reason_is_logged_once()
    {
        var log = new Log();
        var clock = new ManualClock();
        using var output = new RaylibAudioOutput(log, useDevice: false, clock);
        using var again = new RaylibAudioOutput(log, useDevice: false, clock);
        Assert.False(output.HasDevice);
        int lines = 0;
        foreach (var l in log.Lines) if (l.Contains("audio: no output device could be opened; the game runs silent", StringComparison.Ordinal)) lines++;
        Assert.Equal(1, lines);

        var mixer = new AudioMixer();
        output.Pump(mixer);
        Assert.Equal(0, mixer.FramesRendered);
        for (int i = 0; i < 60; i++) { clock.Advance(1 / 60.0); output.Pump(mixer); }
        Assert.InRange(mixer.FramesRendered, 47999, 48000);

        // A two-second stall is not made up in one go: a quarter second is rendered and the rest let go.
        clock.Advance(2.0);
        long before = mixer.FramesRendered;
        output.Pump(mixer);
        Assert.Equal((long)(SilentPacer.MaxCatchUpSeconds * AudioMixer.SampleRate), mixer.FramesRendered - before);
        clock.Advance(0.5);
        before = mixer.FramesRendered;
        output.Pump(mixer);
        Assert.InRange(mixer.FramesRendered - before, 11999, 12001);
    }

    [Fact]
    public void Packed_glyphs_keep_their_padding_and_stay_inside_the_atlas()
    {
        var rng = new Random(3);
        int n = 300;
        var w = new int[n];
        var h = new int[n];
        for (int i = 0; i < n; i++) { w[i] = rng.Next(0, 70); h[i] = rng.Next(0, 90); }
        // Glyphs taller than the line box, and one as wide as a line, are where a naive packer overruns.
        h[5] = 140; w[6] = 500; w[7] = 0; h[7] = 0;
        var x = new int[n];
        var y = new int[n];
        const int pad = 6;
        var (aw, ah) = ShelfPacker.Pack(w, h, pad, x, y);
        for (int i = 0; i < n; i++)
        {
            Assert.True(x[i] - pad >= 0 && y[i] - pad >= 0 && x[i] + w[i] + pad <= aw && y[i] + h[i] + pad <= ah, $"glyph {i} leaves the {aw}x{ah} atlas");
            for (int j = 0; j < i; j++)
            {
                bool apart = x[i] + w[i] + pad <= x[j] - pad || x[j] + w[j] + pad <= x[i] - pad ||
                             y[i] + h[i] + pad <= y[j] - pad || y[j] + h[j] + pad <= y[i] - pad;
                Assert.True(apart, $"glyphs {i} and {j} overlap with their padding");
            }
        }
    }

    [Fact]
    public void Transparent_texels_take_the_colour_of_their_neighbours_but_stay_transparent()
    {
        // 3 x 1: an opaque red texel between two transparent black ones.
        var px = new byte[] { 0, 0, 0, 0, 255, 0, 0, 255, 0, 0, 0, 0 };
        EmojiAtlas.BleedIntoTransparent(px, 3, 1, 2);
        Assert.Equal(new byte[] { 255, 0, 0, 0, 255, 0, 0, 255, 255, 0, 0, 0 }, px);
    }
}

[Collection(RaylibCollection.Name)]
public class AudioDeviceTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public AudioDeviceTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// With a sound device the mixer is pulled in whole 2048-frame sub-buffers as the device plays
    /// them; without one (most CI machines) the output says so once and keeps time by itself.
    /// </summary>
    [Fact]
    public void The_device_is_fed_whole_sub_buffers_or_the_game_runs_silent()
    {
        var log = new Log();
        using var audio = new RaylibAudioOutput(log);
        var mixer = new AudioMixer();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (mixer.FramesRendered < 4 * RaylibAudioOutput.SubBufferFrames && watch.Elapsed.TotalSeconds < 3)
        {
            audio.Pump(mixer);
            Thread.Sleep(10);
        }
        Assert.True(mixer.FramesRendered >= 4 * RaylibAudioOutput.SubBufferFrames, $"{mixer.FramesRendered} frames in {watch.Elapsed.TotalSeconds:F1} s");
        output.WriteLine($"device: {audio.HasDevice}, {mixer.FramesRendered} frames in {watch.Elapsed.TotalMilliseconds:F0} ms");
        if (audio.HasDevice)
        {
            Assert.Equal(0, mixer.FramesRendered % RaylibAudioOutput.SubBufferFrames);
            Assert.Equal(0, log.WarningCount);
        }
        else Assert.True(log.Contains("audio: no output device could be opened; the game runs silent"));
    }
}

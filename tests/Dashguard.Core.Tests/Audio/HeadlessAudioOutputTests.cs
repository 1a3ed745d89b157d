/*
 * Checks that pumping a HeadlessAudioOutput tick by tick pulls the right number of frames out of
 * an AudioMixer, and that its statistics match what was mixed. Each test builds its own mixer and
 * output, starts a source where it needs sound, calls Pump once per tick and reads the counters.
 * Expected totals rest on Rate frames per second and two samples per frame.
 */
using static Dashguard.Core.Tests.Audio.AudioFixture;

namespace Dashguard.Core.Tests.Audio;

public class HeadlessAudioOutputTests
{
    [Theory]
    [InlineData(1.0 / 60.0, 60, 48000)]
    [InlineData(1.0 / 144.0, 144, 48000)]
    [InlineData(1.0 / 30.0, 3, 4800)]
    [InlineData(0.001, 1000, 48000)]
    [InlineData(1.0 / 7.0, 7, 48000)]
    public void Each_tick_renders_its_share_and_the_total_keeps_to_real_time(double secondsPerTick, int ticks, long totalFrames)
    {
        var mixer = new AudioMixer();
        var output = new HeadlessAudioOutput(secondsPerTick);
        // The share may be fractional: 48000 / 144 is 333.33, so a tick renders 333 or 334 frames
        // and only the total must be exact.
        double share = secondsPerTick * Rate;
        for (int i = 0; i < ticks; i++)
        {
            output.Pump(mixer);
            Assert.InRange(output.LastFrames, (int)Math.Floor(share), (int)Math.Ceiling(share));
            Assert.Equal(output.LastFrames * 2, output.LastBlock.Length);
        }
        Assert.Equal(totalFrames, output.FramesRendered);
        Assert.Equal(totalFrames, mixer.FramesRendered);
        Assert.Equal(ticks, output.Ticks);
    }

    [Fact]
    public void Sounds_run_to_their_end_on_schedule()
    {
        var mixer = new AudioMixer();
        var output = new HeadlessAudioOutput();
        var src = Source(mixer, Constant(0.1f, Rate / 2));
        src.Play();
        // Rate / 2 frames last 30 default ticks, so the source must survive 29 and end in the next
        // one.
        for (int i = 0; i < 29; i++) output.Pump(mixer);
        Assert.True(src.IsPlaying);
        output.Pump(mixer);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_statistics_show_the_loudest_sample_and_no_clipping_under_heavy_gain()
    {
        var mixer = new AudioMixer();
        var output = new HeadlessAudioOutput();
        var src = Source(mixer, Sine(200f, 0.4f, Rate), loop: true);
        src.Play();
        output.Pump(mixer);
        Assert.Equal(0.4f, output.Peak, 3);

        for (int i = 0; i < 64; i++) src.PlayOneShot(Square(150f, 1f, Rate), 15f);
        for (int i = 0; i < 30; i++) output.Pump(mixer);
        Assert.InRange(output.Peak, 0.8f, 0.9999f);
        Assert.Equal(0, output.ClippedSamples);

        // The reset clears the peak but keeps the tick count, 1 + 30 = 31.
        output.ResetStatistics();
        Assert.Equal(0f, output.Peak);
        Assert.Equal(31, output.Ticks);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0 / 60.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_tick_must_have_a_usable_length(double secondsPerTick)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessAudioOutput(secondsPerTick));
    }
}

/*
 * Drives the mixer far above full scale, and also with quiet, unusable and overflowing levels, and
 * checks the samples that come out. Loud stacks must be turned down by a slowly moving gain, quiet
 * sound must pass untouched, and the gain must return once a burst is over. SoftClip is also
 * tested alone as a curve. Most cases let some audio render before measuring, because the gain
 * needs time to settle or recover.
 */
using static Dashguard.Core.Tests.Audio.AudioFixture;

namespace Dashguard.Core.Tests.Audio;

public class AudioLimiterTests
{
    public static TheoryData<int, float, float> LoudStacks => new()
    {
        // one-shots, scale, square wave frequency
        { 1, 15f, 55f },
        { 16, 15f, 440f },
        { 64, 15f, 110f },
        { 64, 40f, 1000f },
    };

    [Theory, MemberData(nameof(LoudStacks))]
    public void Stacked_full_scale_squares_stay_inside_full_scale_without_a_clipping_plateau(int shots, float scale, float hz)
    {
        var mixer = new AudioMixer();
        var square = Square(hz, 1f, Rate);
        var src = Source(mixer);
        var output = new List<float>();
        // Staggered starts, so the sum has edges at many phases as well as sudden onsets.
        for (int i = 0; i < shots; i++)
        {
            src.PlayOneShot(square, scale);
            output.AddRange(Render(mixer, 37));
        }
        // The longest stack takes 64 x 37 + 9600 = 11968 frames, well inside the 48000-frame clip,
        // so all shots still sound in the tail measured below.
        output.AddRange(Render(mixer, 9600));

        foreach (var s in output)
        {
            Assert.True(float.IsFinite(s));
            Assert.InRange(s, -1f, 1f);
        }
        // Exactly 1 is what a hard clip would leave on a flat top, so even one such sample fails.
        Assert.DoesNotContain(output, s => MathF.Abs(s) == 1f);
        // Turned down to a usable level, not crushed to a whisper.
        var settled = output.GetRange(output.Count - 4800, 4800).ToArray();
        Assert.InRange(MaxAbs(settled), 0.8f, 1f);
    }

    [Theory]
    [InlineData(220f, 64, 15f)]
    [InlineData(60f, 8, 15f)]
    [InlineData(1000f, 32, 15f)]
    public void A_limited_loud_sine_keeps_its_shape_instead_of_squaring_off(float hz, int shots, float scale)
    {
        var mixer = new AudioMixer();
        var sine = Sine(hz, 1f, Rate);
        var src = Source(mixer);
        for (int i = 0; i < shots; i++) src.PlayOneShot(sine, scale);
        var block = Render(mixer, 24000);

        // Hard clipping this sum would jump nearly from -1 to +1 at each zero crossing; a gain that moves
        // slowly keeps the slope of a sine at the limited level (0.9 x 2 pi f / rate), plus a little.
        float sineSlope = 0.9f * 2 * MathF.PI * hz / Rate;
        // 50 ms for the gain to come down, counted in frames. MaxStep takes frames, but the span
        // below is cut in samples and needs twice the number.
        int settle = Rate / 20;
        // For 220 Hz the sine slope is about 0.026 a frame, so the limit is about 0.039; a
        // squared-off wave would step far beyond that.
        Assert.True(MaxStep(block, 0, settle) < 1.5f * sineSlope, $"step {MaxStep(block, 0, settle)} vs {sineSlope}");
        Assert.InRange(MaxAbs(block.AsSpan(settle * 2)), 0.8f, 0.999f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 440f)]
    [InlineData(1f, 0.75f, 1000f)]
    [InlineData(0.25f, 1f, 100f)]
    [InlineData(1f, 0.05f, 5000f)]
    public void A_quiet_sine_passes_unchanged(float volume, float amplitude, float hz)
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, Sine(hz, amplitude, Rate), volume);
        src.Play();
        var block = Render(mixer, 4800);
        for (int f = 0; f < 4800; f++)
        {
            float expected = volume * amplitude * MathF.Sin(2 * MathF.PI * hz * f / Rate);
            Assert.Equal(expected, block[2 * f], 5);
            Assert.Equal(expected, block[2 * f + 1], 5);
        }
        // The loudest row peaks at 0.75, so the limiter must not have engaged: the gain is exactly
        // 1, not merely near it.
        Assert.Equal(1f, mixer.LimiterGain);
    }

    [Fact]
    public void The_gain_comes_back_after_a_burst()
    {
        var mixer = new AudioMixer();
        var src = Source(mixer);
        // The burst reaches 15 times full scale, so fitting it under 1 takes a gain near 1/15,
        // well below the 0.2 tested.
        src.PlayOneShot(Square(200f, 1f, Rate / 10), 15f);
        Render(mixer, Rate / 10);
        Assert.True(mixer.LimiterGain < 0.2f);

        // Two seconds of silence in which the gain recovers; the next sound must then come out at
        // its own level.
        Render(mixer, 2 * Rate);
        src.PlayOneShot(Sine(440f, 0.5f, 480), 1f);
        var block = Render(mixer, 480);
        // Index 200 is the left sample of frame 100.
        Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 440f * 100 / Rate), block[200], 4);
    }

    [Fact]
    public void The_soft_clip_is_monotonic_continuous_and_never_reaches_full_scale()
    {
        float previous = 0f;
        for (float x = 0f; x < 200f; x += 0.0005f)
        {
            float y = AudioMixer.SoftClip(x);
            Assert.True(y >= previous && y < 1f, $"x={x} y={y}");
            // With steps of 0.0005, a rise of no more than the step means the curve never
            // amplifies; the extra 0.01% absorbs float rounding.
            Assert.True(y - previous <= 0.0005f * 1.0001f, $"slope above 1 at x={x}");
            Assert.Equal(-y, AudioMixer.SoftClip(-x));
            previous = y;
        }
        Assert.True(AudioMixer.SoftClip(1e5f) < 1f);
        // At the largest float a result rounded to exactly 1 is accepted, unlike at 1e5 above.
        Assert.InRange(AudioMixer.SoftClip(float.MaxValue), 0.99f, 1f);
    }

    public static TheoryData<string, Action<AudioSource, AudioMixer>> BadLevels => new()
    {
        { "NaN volume", (s, m) => s.Volume = float.NaN },
        { "infinite volume", (s, m) => s.Volume = float.PositiveInfinity },
        { "negative volume", (s, m) => s.Volume = -1f },
        { "NaN master", (s, m) => m.MasterVolume = float.NaN },
        { "negative master", (s, m) => m.MasterVolume = -3f },
    };

    [Theory, MemberData(nameof(BadLevels))]
    public void Unusable_levels_are_silence_and_do_not_poison_later_sound(string _, Action<AudioSource, AudioMixer> spoil)
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, Constant(0.5f, Rate), loop: true);
        src.Play();
        float written = src.Volume;
        spoil(src, mixer);
        Assert.All(Render(mixer, 800), s => Assert.Equal(0f, s));

        // Both levels are restored because a row may have spoiled either one. The exact 0.5 that
        // follows shows that no NaN stayed behind in the mixer's state.
        src.Volume = written;
        mixer.MasterVolume = 1f;
        Assert.All(Render(mixer, 800), s => Assert.Equal(0.5f, s));
    }

    [Fact]
    public void Overflowing_sums_are_dropped_rather_than_turned_into_noise()
    {
        var mixer = new AudioMixer();
        // One voice at 3e38 still fits a float, but this one plus the one-shot makes 6e38, beyond
        // the maximum of about 3.4e38, so the sum becomes infinite.
        var src = Source(mixer, Constant(1f, Rate), volume: 3e38f, loop: true);
        src.Play();
        src.PlayOneShot(Constant(1f, Rate), 1f);
        var block = Render(mixer, 800);
        Assert.All(block, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));

        src.Volume = 0.5f;
        // Stop also removes the one-shot, leaving only the constant clip to be measured after a
        // second of recovery.
        src.Stop();
        src.Play();
        Render(mixer, Rate);
        Assert.Equal(0.5f, Render(mixer, 10)[0], 4);
    }
}

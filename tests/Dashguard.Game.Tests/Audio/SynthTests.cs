/*
 * Checks the synthesiser's building blocks on bare float buffers: plucked strings, filters, swept
 * noise, scale notes, envelopes and glides. The sound tests make a buffer, let Synth write into it
 * or filter it in place, then measure a window of frames by peak, pitch or zero crossings. Windows
 * after the start leave out the attack or the filter's settling. The tests share no state, so they
 * can run in any order.
 */
using Dashguard.Game.Content;
using static Dashguard.Game.Tests.Audio.AudioKit;

namespace Dashguard.Game.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(82.41f)]
    [InlineData(293.66f)]
    [InlineData(880f)]
    [InlineData(1567.98f)]
    public void A_plucked_string_sounds_at_its_pitch_even_when_the_period_is_not_a_whole_number_of_frames(float hz)
    {
        var b = Synth.Buffer(0.5f);
        Synth.Pluck(b, 0f, hz, 0.5f, 1f, 0.5f, 1f, 7);

        // Rounding the period would show up here: at 48,000 frames a second 1567.98 Hz lasts about
        // 30.6 frames, and a period of 31 would sound some 22 cents flat. Measuring from frame
        // 4800 leaves out the noisy attack.
        float measured = Pitch(b, 4800, 4800, hz * 0.8f, hz * 1.25f);

        // Within 5 cents.
        Assert.InRange(measured / hz, 0.9971f, 1.0029f);
    }

    [Fact]
    public void A_plucked_string_dies_away_at_its_ring_time_and_ends_silent()
    {
        var b = Synth.Buffer(1.2f);
        Synth.Pluck(b, 0f, 220f, 1.2f, 1f, 0.6f, 0.5f, 3);

        float start = Synth.Peak(b[..4800]);
        float afterRing = Synth.Peak(b[24000..28800]);

        // A ratio of 0.003 is about 50 dB down. Comparing two windows of the same note makes the
        // check independent of how loud the pluck starts.
        Assert.InRange(afterRing / start, 0f, 0.003f);
        // The last frame must be zero to six decimals, or the sound would end in a click.
        Assert.Equal(0f, b[^1], 6);
    }

    public static TheoryData<FilterKind, float, bool> Responses => new()
    {
        // kind, test tone, passes (else cut by at least 20 dB); the corner or centre is 1 kHz
        { FilterKind.LowPass, 200f, true },
        { FilterKind.LowPass, 8000f, false },
        { FilterKind.HighPass, 8000f, true },
        { FilterKind.HighPass, 100f, false },
        { FilterKind.BandPass, 1000f, true },
        { FilterKind.BandPass, 100f, false },
        { FilterKind.BandPass, 10000f, false },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void Filters_pass_and_cut_where_they_should(FilterKind kind, float tone, bool passes)
    {
        var b = Synth.Buffer(0.2f);
        // The tone has an amplitude of 1, so the peak after filtering reads directly as the
        // filter's gain at that frequency.
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Sin(2 * MathF.PI * tone * i / Synth.Rate);

        Synth.Filter(b, kind, Glide.Fixed(1000f), 4f);
        // The first 4800 frames are skipped because a filter starting from rest needs time to
        // settle, and its transient would distort the peak.
        float level = Synth.Peak(b[4800..]);

        // A passed tone may change by about 2 dB either way, while a gain of 0.1 is the 20 dB cut.
        if (passes) Assert.InRange(level, 0.8f, 1.25f);
        else Assert.InRange(level, 0f, 0.1f);
    }

    [Fact]
    public void A_sweeping_band_pass_follows_its_centre()
    {
        // White noise through a band sweeping 500 Hz -> 4 kHz: the pitch of what comes out rises with it.
        var b = Synth.Buffer(0.4f);
        Synth.FilteredNoise(b, 0f, Envelope.Adsr(0.001f, 0.001f, 1f, 0.39f, 0.005f), 1f, 5, FilterKind.BandPass, Glide.Sweep(500f, 4000f, 0.4f), 12f);

        Assert.InRange(ZeroCrossingHz(b, 1200, 2400), 400f, 800f);
        Assert.InRange(ZeroCrossingHz(b, 16000, 2400), 2400f, 4400f);
    }

    /// <summary>
    /// Estimates frequency from sign changes, two to a cycle: 100 crossings in 2400 frames at
    /// 48,000 a second give 1000 Hz. Zero counts as positive. The window must fit inside the array.
    /// </summary>
    static float ZeroCrossingHz(float[] x, int from, int length)
    {
        int crossings = 0;
        for (int i = from + 1; i < from + length; i++)
            if ((x[i - 1] < 0f) != (x[i] < 0f)) crossings++;
        return crossings * Synth.Rate / (2f * length);
    }

    /// <summary>
    /// Degrees below zero need division that rounds down: -1 is the last note of the octave below,
    /// 62 - 12 + 9 = 59, and -6 lies two octaves down, 62 - 24 + 9 = 47. C#'s own / and % round
    /// toward zero and would give a negative index.
    /// </summary>
    [Theory]
    [InlineData(0, 62)]
    [InlineData(4, 71)]
    [InlineData(5, 74)]
    [InlineData(-1, 59)]
    [InlineData(-5, 50)]
    [InlineData(-6, 47)]
    public void Scale_degrees_continue_into_the_octaves_around_the_root(int degree, int midi)
    {
        // The yo scale on D4: D E G A B, then D5...
        Assert.Equal(midi, Synth.ScaleNote(62, new[] { 0, 2, 5, 7, 9 }, degree));
    }

    [Fact]
    public void Envelopes_drawn_in_steps_match_the_formula()
    {
        var strike = Envelope.Strike(0.002f, 0.05f, 0.3f);
        var values = new float[Synth.Frames(0.3f)];
        strike.Fill(values);
        // A stride of 97, a prime, keeps the samples from landing on the same offset of a regular
        // step each time. The last argument here is a number of decimals; in the glide checks
        // below it is an absolute tolerance.
        for (int i = 0; i < values.Length; i += 97)
            Assert.Equal(strike.At(i / (float)Synth.Rate), values[i], 3);

        var sweep = Glide.Sweep(300f, 1200f, 0.2f);
        var settle = Glide.Settle(400f, 250f, 0.03f);
        var a = new float[values.Length];
        var b = new float[values.Length];
        sweep.Fill(a);
        settle.Fill(b);
        for (int i = 0; i < values.Length; i += 97)
        {
            Assert.Equal(sweep.At(i / (float)Synth.Rate), a[i], 0.5f);
            Assert.Equal(settle.At(i / (float)Synth.Rate), b[i], 0.05f);
        }
    }
}

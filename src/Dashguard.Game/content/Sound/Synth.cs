using System.Buffers;
using Dashguard.Core;

namespace Dashguard.Game.Content;

public enum Wave { Sine, Triangle, Square, Saw }

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>
/// Seeded noise (xorshift), so every clip comes out the same on every machine and every start.
/// </summary>
public struct NoiseSource
{
    uint state;
    float p0, p1, p2;

    public NoiseSource(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
        p0 = p1 = p2 = 0f;
        // The first few outputs of a small seed are tiny; run them off.
        for (int i = 0; i < 4; i++) Next();
    }

    uint Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float White() => (int)Next() * (1f / 2147483648f);

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Unit();

    /// <summary>About -3 dB per octave (three-pole approximation), roughly within [-1, 1].</summary>
    public float Pink()
    {
        float w = White();
        p0 = 0.99765f * p0 + w * 0.0990460f;
        p1 = 0.96300f * p1 + w * 0.2965164f;
        p2 = 0.57000f * p2 + w * 1.0526913f;
        return (p0 + p1 + p2 + w * 0.1848f) * 0.25f;
    }
}

/// <summary>A value over time: a pitch or a filter cut-off.</summary>
public readonly struct Glide
{
    enum Shape : byte { Fixed, Settle, Sweep }

    readonly Shape shape;
    readonly float from, to, time;

    Glide(Shape shape, float from, float to, float time)
    {
        this.shape = shape;
        this.from = from;
        this.to = to;
        this.time = time;
    }

    public static Glide Fixed(float value) => new(Shape.Fixed, value, value, 0f);

    /// <summary>Starts at <paramref name="from"/> and settles towards <paramref name="to"/> with time
    /// constant <paramref name="tau"/>: a struck drum head's pitch drop.</summary>
    public static Glide Settle(float from, float to, float tau) => new(Shape.Settle, from, to, MathF.Max(tau, 1e-5f));

    /// <summary>Moves from <paramref name="from"/> to <paramref name="to"/> in equal ratios over
    /// <paramref name="seconds"/>, then holds: a filter or pitch sweep that sounds even.</summary>
    public static Glide Sweep(float from, float to, float seconds) => new(Shape.Sweep, from, to, MathF.Max(seconds, 1e-5f));

    public float Start => from;
    public float End => to;

    /// <summary>The value at every frame from the start, worked out by steps rather than per-frame powers.</summary>
    public void Fill(Span<float> values)
    {
        switch (shape)
        {
            case Shape.Settle:
            {
                double k = Math.Exp(-1.0 / (time * Synth.Rate));
                double d = from - to;
                for (int i = 0; i < values.Length; i++)
                {
                    values[i] = (float)(to + d);
                    d *= k;
                }
                break;
            }
            case Shape.Sweep:
            {
                int frames = (int)(time * Synth.Rate);
                double r = Math.Pow(to / (double)from, 1.0 / Math.Max(frames, 1));
                double v = from;
                for (int i = 0; i < values.Length; i++)
                {
                    values[i] = i < frames ? (float)v : to;
                    v *= r;
                }
                break;
            }
            default:
                values.Fill(from);
                break;
        }
    }

    public float At(float t)
    {
        switch (shape)
        {
            case Shape.Settle:
                return to + (from - to) * MathF.Exp(-MathF.Max(t, 0f) / time);
            case Shape.Sweep:
                if (t <= 0f) return from;
                if (t >= time) return to;
                return from * MathF.Pow(to / from, t / time);
            default:
                return from;
        }
    }
}

/// <summary>A loudness contour, 0..1, that reaches exactly 0 at <see cref="Length"/>.</summary>
public readonly struct Envelope
{
    readonly bool strike;
    readonly float attack, decay, sustain, hold, release, length, fade;

    Envelope(bool strike, float attack, float decay, float sustain, float hold, float release, float length)
    {
        this.strike = strike;
        this.attack = MathF.Max(attack, 1e-5f);
        this.decay = MathF.Max(decay, 1e-5f);
        this.sustain = sustain;
        this.hold = MathF.Max(hold, 0f);
        this.release = MathF.Max(release, 1e-5f);
        this.length = length;
        // An exponential never reaches 0 by itself; the last stretch is tapered so nothing clicks.
        fade = MathF.Min(0.25f * length, 0.03f);
    }

    /// <summary>Linear rise, linear fall to <paramref name="sustain"/>, held, linear release.</summary>
    public static Envelope Adsr(float attack, float decay, float sustain, float hold, float release) =>
        new(false, attack, decay, sustain, hold, release,
            MathF.Max(attack, 1e-5f) + MathF.Max(decay, 1e-5f) + MathF.Max(hold, 0f) + MathF.Max(release, 1e-5f));

    /// <summary>A struck sound: a short rise, then an exponential fall with time constant
    /// <paramref name="tau"/>, tapered to nothing at <paramref name="length"/>.</summary>
    public static Envelope Strike(float attack, float tau, float length) =>
        new(true, attack, tau, 0f, 0f, 0f, MathF.Max(length, 2f * MathF.Max(attack, 1e-5f)));

    public float Length => length;

    /// <summary>The contour at every frame from the start; the exponential is stepped, not recomputed.</summary>
    public void Fill(Span<float> values)
    {
        if (!strike)
        {
            for (int i = 0; i < values.Length; i++) values[i] = At(i / (float)Synth.Rate);
            return;
        }
        int rise = (int)(attack * Synth.Rate);
        int end = (int)(length * Synth.Rate);
        int fadeFrames = Math.Max((int)(fade * Synth.Rate), 1);
        double k = Math.Exp(-1.0 / (decay * Synth.Rate));
        double v = 1.0;
        for (int i = 0; i < values.Length; i++)
        {
            float e;
            if (i >= end) e = 0f;
            else if (i < rise) e = i / (float)rise;
            else { e = (float)v; v *= k; }
            int fromEnd = end - i;
            if (fromEnd < fadeFrames && fromEnd > 0) e *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / fadeFrames);
            values[i] = e;
        }
    }

    public float At(float t)
    {
        if (t <= 0f || t >= length) return 0f;
        if (strike)
        {
            float v = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            float fromEnd = length - t;
            if (fromEnd < fade) v *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / fade);
            return v;
        }
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay) return 1f - (1f - sustain) * (t / decay);
        t -= decay;
        if (t < hold) return sustain;
        t -= hold;
        return sustain * (1f - t / release);
    }
}

/// <summary>A second-order filter (the usual cookbook low, high and band pass; the band pass has 0 dB at its centre).</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, z1, z2;

    public void Set(FilterKind kind, float frequency, float q)
    {
        float f = Math.Clamp(frequency, 10f, 0.45f * Synth.Rate);
        float w = 2f * MathF.PI * f / Synth.Rate;
        float cos = MathF.Cos(w), sin = MathF.Sin(w);
        float alpha = sin / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha;
        switch (kind)
        {
            case FilterKind.LowPass:
                b0 = (1f - cos) * 0.5f; b1 = 1f - cos; b2 = b0;
                break;
            case FilterKind.HighPass:
                b0 = (1f + cos) * 0.5f; b1 = -(1f + cos); b2 = b0;
                break;
            default:
                b0 = alpha; b1 = 0f; b2 = -alpha;
                break;
        }
        a1 = -2f * cos;
        a2 = 1f - alpha;
        b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>
/// The building blocks every effect and tune is made of. All of them add into a mono float buffer
/// at 48 kHz, starting at a time in seconds, so a recipe reads as a list of layers.
/// </summary>
public static class Synth
{
    public const int Rate = AudioMixer.SampleRate;
    const float TwoPi = 2f * MathF.PI;
    /// <summary>Sweeping filters are retuned this often (in frames); finer buys nothing audible.</summary>
    const int RetuneEvery = 16;

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float[] Buffer(float seconds) => new float[Frames(seconds)];

    /// <summary>Equal-tempered pitch of a MIDI note number.</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Degree <paramref name="degree"/> of a scale given as semitone steps within an octave;
    /// degrees below 0 or past the scale continue into the neighbouring octaves.</summary>
    public static int ScaleNote(int root, ReadOnlySpan<int> scale, int degree)
    {
        int n = scale.Length;
        int octave = degree >= 0 ? degree / n : -((-degree + n - 1) / n);
        int step = degree - octave * n;
        return root + 12 * octave + scale[step];
    }

    static (int start, int count) Span(float[] buf, float at, float length)
    {
        int start = Frames(at);
        int count = Frames(length);
        if (start < 0) { count += start; start = 0; }
        if (start + count > buf.Length) count = buf.Length - start;
        return (start, Math.Max(count, 0));
    }

    static float Shape(Wave wave, float phase, float increment)
    {
        switch (wave)
        {
            case Wave.Sine:
                return MathF.Sin(TwoPi * phase);
            case Wave.Triangle:
                return phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
            case Wave.Square:
            {
                float v = phase < 0.5f ? 1f : -1f;
                v += PolyBlep(phase, increment);
                float half = phase + 0.5f;
                if (half >= 1f) half -= 1f;
                return v - PolyBlep(half, increment);
            }
            default:
                return 2f * phase - 1f - PolyBlep(phase, increment);
        }
    }

    /// <summary>Rounds off the steps of square and saw waves so high notes do not alias into hiss.</summary>
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>An oscillator with a pitch contour, an optional vibrato (depth as a fraction of the
    /// pitch, faded in after <paramref name="vibratoDelay"/>) and an envelope.</summary>
    public static void Tone(float[] buf, float at, Wave wave, Glide pitch, Envelope env, float gain,
        float vibratoHz = 0f, float vibratoDepth = 0f, float vibratoDelay = 0f)
    {
        var (start, count) = Span(buf, at, env.Length);
        if (count == 0) return;
        float[] levels = ArrayPool<float>.Shared.Rent(count);
        float[] freqs = ArrayPool<float>.Shared.Rent(count);
        env.Fill(levels.AsSpan(0, count));
        pitch.Fill(freqs.AsSpan(0, count));
        float phase = 0f;
        int delay = (int)(vibratoDelay * Rate);
        for (int i = 0; i < count; i++)
        {
            float f = freqs[i];
            if (vibratoDepth > 0f && i > delay)
            {
                float t = (i - delay) / (float)Rate;
                float onset = MathF.Min(t / 0.15f, 1f);
                f *= 1f + vibratoDepth * onset * MathF.Sin(TwoPi * vibratoHz * t);
            }
            float inc = f / Rate;
            buf[start + i] += gain * levels[i] * Shape(wave, phase, inc);
            phase += inc;
            if (phase >= 1f) phase -= MathF.Floor(phase);
        }
        ArrayPool<float>.Shared.Return(levels);
        ArrayPool<float>.Shared.Return(freqs);
    }

    /// <summary>A steady sine, by the two-term recurrence (no sine per frame).</summary>
    static void SteadySine(float[] buf, int start, int count, float frequency, float gain, ReadOnlySpan<float> levels)
    {
        double w = 2.0 * Math.PI * frequency / Rate;
        double c = 2.0 * Math.Cos(w);
        double y1 = 0.0, y2 = -Math.Sin(w);
        for (int i = 0; i < count; i++)
        {
            double y = c * y1 - y2;
            // y1 is sin(w * i), y2 the one before it.
            buf[start + i] += gain * levels[i] * (float)y1;
            y2 = y1;
            y1 = y;
        }
    }

    /// <summary>Sine partials at fixed ratios of <paramref name="frequency"/>, each with its own level and
    /// time constant (the higher partials of a bar or a bell die first).</summary>
    public static void Partials(float[] buf, float at, float frequency, float length, float gain,
        ReadOnlySpan<float> ratios, ReadOnlySpan<float> levels, ReadOnlySpan<float> taus, float attack = 0.002f)
    {
        var (start, count) = Span(buf, at, length);
        if (count == 0) return;
        float[] env = ArrayPool<float>.Shared.Rent(count);
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = frequency * ratios[p];
            if (f >= 0.45f * Rate) continue;
            Envelope.Strike(attack, taus[p], length).Fill(env.AsSpan(0, count));
            SteadySine(buf, start, count, f, gain * levels[p], env.AsSpan(0, count));
        }
        ArrayPool<float>.Shared.Return(env);
    }

    static readonly float[] MarimbaRatios = { 1f, 3.93f, 9.2f };
    static readonly float[] MarimbaLevels = { 1f, 0.22f, 0.05f };
    static readonly float[] MarimbaTaus = { 1f, 0.3f, 0.12f };
    static readonly float[] BellRatios = { 1f, 2.0f, 2.76f, 4.07f, 5.4f };
    static readonly float[] BellLevels = { 1f, 0.45f, 0.3f, 0.16f, 0.08f };
    static readonly float[] BellTaus = { 1f, 0.7f, 0.5f, 0.35f, 0.25f };

    /// <summary>A soft wooden bar: a strong fundamental over a quick, faint overtone.</summary>
    public static void Marimba(float[] buf, float at, float frequency, float tau, float length, float gain)
    {
        Span<float> taus = stackalloc float[MarimbaTaus.Length];
        for (int i = 0; i < taus.Length; i++) taus[i] = MarimbaTaus[i] * tau;
        Partials(buf, at, frequency, length, gain, MarimbaRatios, MarimbaLevels, taus, 0.0015f);
    }

    /// <summary>A small bell: inharmonic partials that ring and shimmer.</summary>
    public static void Bell(float[] buf, float at, float frequency, float tau, float length, float gain)
    {
        Span<float> taus = stackalloc float[BellTaus.Length];
        for (int i = 0; i < taus.Length; i++) taus[i] = BellTaus[i] * tau;
        Partials(buf, at, frequency, length, gain, BellRatios, BellLevels, taus, 0.001f);
    }

    /// <summary>Noise with an envelope, optionally through a (sweeping) filter.</summary>
    public static void Noise(float[] buf, float at, Envelope env, float gain, uint seed, bool pink = false)
    {
        var (start, count) = Span(buf, at, env.Length);
        if (count == 0) return;
        float[] levels = ArrayPool<float>.Shared.Rent(count);
        env.Fill(levels.AsSpan(0, count));
        var rng = new NoiseSource(seed);
        for (int i = 0; i < count; i++)
        {
            float n = pink ? rng.Pink() : rng.White();
            buf[start + i] += gain * levels[i] * n;
        }
        ArrayPool<float>.Shared.Return(levels);
    }

    public static void FilteredNoise(float[] buf, float at, Envelope env, float gain, uint seed,
        FilterKind kind, Glide cutoff, float q, bool pink = false)
    {
        var (start, count) = Span(buf, at, env.Length);
        if (count == 0) return;
        float[] levels = ArrayPool<float>.Shared.Rent(count);
        env.Fill(levels.AsSpan(0, count));
        var rng = new NoiseSource(seed);
        var filter = new Biquad();
        for (int i = 0; i < count; i++)
        {
            if (i % RetuneEvery == 0) filter.Set(kind, cutoff.At(i / (float)Rate), q);
            float n = pink ? rng.Pink() : rng.White();
            buf[start + i] += gain * levels[i] * filter.Process(n);
        }
        ArrayPool<float>.Shared.Return(levels);
    }

    /// <summary>Filters a stretch of <paramref name="source"/> and adds it into <paramref name="target"/>
    /// (the two may be the same buffer only if the caller wants the filtered copy added to the dry one).</summary>
    public static void FilterInto(float[] source, float[] target, float at, float length, FilterKind kind, Glide cutoff, float q, float gain)
    {
        var (start, count) = Span(source, at, length);
        count = Math.Min(count, target.Length - start);
        var filter = new Biquad();
        for (int i = 0; i < count; i++)
        {
            if (i % RetuneEvery == 0) filter.Set(kind, cutoff.At(i / (float)Rate), q);
            target[start + i] += gain * filter.Process(source[start + i]);
        }
    }

    /// <summary>Filters the whole buffer in place.</summary>
    public static void Filter(float[] buf, FilterKind kind, Glide cutoff, float q)
    {
        var filter = new Biquad();
        for (int i = 0; i < buf.Length; i++)
        {
            if (i % RetuneEvery == 0) filter.Set(kind, cutoff.At(i / (float)Rate), q);
            buf[i] = filter.Process(buf[i]);
        }
    }

    /// <summary>A gentle first-order low pass in place.</summary>
    public static void Soften(float[] buf, float cutoff)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / Rate);
        float y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] = y;
        }
    }

    /// <summary>
    /// A plucked string (Karplus-Strong): a burst of noise, softened by <paramref name="brightness"/>
    /// (0 dull .. 1 bright), circulating in a delay line one period long that loses its highs each pass.
    /// A first-order all-pass supplies the fraction of a sample the period needs, so high notes stay in tune.
    /// <paramref name="ring"/> is the time the note takes to fall by 60 dB.
    /// </summary>
    public static void Pluck(float[] buf, float at, float frequency, float length, float gain, float brightness, float ring, uint seed)
    {
        var (start, count) = Span(buf, at, length);
        if (count == 0) return;
        // The averaging filter delays half a sample; the all-pass the fraction d.
        float period = Rate / frequency - 0.5f;
        int n = (int)period;
        float d = period - n;
        if (d < 0.1f) { n--; d += 1f; }
        if (n < 2) { n = 2; d = 0.5f; }
        float c = (1f - d) / (1f + d);

        var line = new float[n];
        var rng = new NoiseSource(seed);
        float soft = Math.Clamp(brightness, 0.02f, 1f);
        float lp = 0f, mean = 0f;
        for (int i = 0; i < n; i++)
        {
            lp += soft * (rng.White() - lp);
            line[i] = lp;
            mean += lp;
        }
        mean /= n;
        float peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            line[i] -= mean;
            peak = MathF.Max(peak, MathF.Abs(line[i]));
        }
        float norm = 1f / peak;

        float loss = MathF.Pow(10f, -3f / (MathF.Max(ring, 0.01f) * frequency));
        float fade = MathF.Min(0.03f, 0.25f * length) * Rate;
        float prev = 0f, apIn = 0f, apOut = 0f;
        int idx = 0;
        for (int i = 0; i < count; i++)
        {
            float x = line[idx];
            float avg = 0.5f * (x + prev);
            prev = x;
            float y = c * avg + apIn - c * apOut;
            apIn = avg;
            apOut = y;
            line[idx] = y * loss;
            if (++idx == n) idx = 0;

            float v = x * norm * gain;
            float fromEnd = count - i;
            if (fromEnd < fade) v *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / fade);
            buf[start + i] += v;
        }
    }

    /// <summary>
    /// A membrane drum: a sine whose pitch falls quickly from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>, a fainter upper mode of the head, and a short wooden click on the strike.
    /// </summary>
    public static void Membrane(float[] buf, float at, float fromHz, float toHz, float bendTau, float decayTau,
        float length, float gain, float click, uint seed)
    {
        Tone(buf, at, Wave.Sine, Glide.Settle(fromHz, toHz, bendTau), Envelope.Strike(0.0015f, decayTau, length), gain);
        // A circular head's second mode sits near 1.59 times the first and dies sooner.
        Tone(buf, at, Wave.Sine, Glide.Settle(fromHz * 1.59f, toHz * 1.59f, bendTau), Envelope.Strike(0.001f, decayTau * 0.35f, length * 0.6f), gain * 0.22f);
        if (click > 0f)
        {
            FilteredNoise(buf, at, Envelope.Strike(0.0004f, 0.005f, 0.03f), gain * click, seed, FilterKind.BandPass, Glide.Fixed(2600f), 1.2f);
            Tone(buf, at, Wave.Triangle, Glide.Settle(1500f, 1100f, 0.01f), Envelope.Strike(0.0005f, 0.007f, 0.035f), gain * click * 0.4f);
        }
    }

    /// <summary>A hollow wooden block: a short high tone and a knock of band-passed noise.</summary>
    public static void WoodBlock(float[] buf, float at, float frequency, float gain, uint seed)
    {
        Tone(buf, at, Wave.Sine, Glide.Settle(frequency * 1.04f, frequency, 0.004f), Envelope.Strike(0.0005f, 0.03f, 0.12f), gain);
        Tone(buf, at, Wave.Sine, Glide.Fixed(frequency * 2.7f), Envelope.Strike(0.0005f, 0.01f, 0.05f), gain * 0.2f);
        FilteredNoise(buf, at, Envelope.Strike(0.0003f, 0.004f, 0.02f), gain * 0.6f, seed, FilterKind.BandPass, Glide.Fixed(frequency * 1.8f), 2f);
    }

    /// <summary>A bamboo flute: a near-sine with a breathy edge, a small scoop into the note and a
    /// vibrato that blooms after the attack.</summary>
    public static void Flute(float[] buf, float at, float frequency, float duration, float gain, uint seed)
    {
        var env = Envelope.Adsr(0.05f, 0.12f, 0.8f, MathF.Max(duration - 0.17f, 0f), 0.09f);
        var (start, count) = Span(buf, at, env.Length);
        var rng = new NoiseSource(seed);
        var breath = new Biquad();
        breath.Set(FilterKind.BandPass, frequency * 2f, 1.5f);
        float phase = 0f;
        // The scoop and the breath's fade are stepped exponentials.
        float scoop = 0.02f, scoopStep = MathF.Exp(-1f / (0.04f * Rate));
        float puff = 0.25f, puffStep = MathF.Exp(-1f / (0.06f * Rate));
        int bloom = (int)(0.18f * Rate);
        for (int i = 0; i < count; i++)
        {
            float f = frequency * (1f - scoop);
            scoop *= scoopStep;
            if (i > bloom)
            {
                float t = (i - bloom) / (float)Rate;
                float onset = MathF.Min(t / 0.3f, 1f);
                f *= 1f + 0.006f * onset * MathF.Sin(TwoPi * 5.2f * t);
            }
            var (sin, cos) = MathF.SinCos(TwoPi * phase);
            // sin 2p = 2 sin cos, sin 3p = 3 sin - 4 sin^3
            float tone = sin + 0.24f * sin * cos + 0.04f * (3f * sin - 4f * sin * sin * sin);
            float e = env.At(i / (float)Rate);
            float air = breath.Process(rng.White()) * (0.1f + puff);
            puff *= puffStep;
            buf[start + i] += gain * e * (tone + air);
            phase += f / Rate;
            if (phase >= 1f) phase -= 1f;
        }
    }

    // Comb and all-pass lengths of the classic small-room reverb, in frames at 44.1 kHz; scaled to our rate.
    static readonly int[] CombLengths = { 1116, 1277, 1422, 1557 };
    static readonly int[] AllpassLengths = { 556, 341 };
    const int StereoSpread = 23;

    /// <summary>
    /// A small hall (four damped combs into two all-passes per side, the right side a little longer) fed
    /// by <paramref name="send"/> and added into <paramref name="left"/> and <paramref name="right"/>.
    /// </summary>
    public static void Reverb(float[] send, float[] left, float[] right, float room, float damp, float wet)
    {
        for (int side = 0; side < 2; side++)
        {
            float[] target = side == 0 ? left : right;
            int spread = side == 0 ? 0 : StereoSpread;
            var combs = new float[CombLengths.Length][];
            var combIdx = new int[CombLengths.Length];
            var combLp = new float[CombLengths.Length];
            for (int c = 0; c < combs.Length; c++) combs[c] = new float[(CombLengths[c] + spread) * Rate / 44100];
            var aps = new float[AllpassLengths.Length][];
            var apIdx = new int[AllpassLengths.Length];
            for (int a = 0; a < aps.Length; a++) aps[a] = new float[(AllpassLengths[a] + spread) * Rate / 44100];

            int n = Math.Min(send.Length, target.Length);
            for (int i = 0; i < n; i++)
            {
                float x = send[i] * 0.25f;
                float y = 0f;
                for (int c = 0; c < combs.Length; c++)
                {
                    var line = combs[c];
                    int k = combIdx[c];
                    float o = line[k];
                    combLp[c] = o + damp * (combLp[c] - o);
                    line[k] = x + room * combLp[c];
                    if (++k == line.Length) k = 0;
                    combIdx[c] = k;
                    y += o;
                }
                for (int a = 0; a < aps.Length; a++)
                {
                    var line = aps[a];
                    int k = apIdx[a];
                    float b = line[k];
                    line[k] = y + 0.5f * b;
                    y = b - y;
                    if (++k == line.Length) k = 0;
                    apIdx[a] = k;
                }
                target[i] += wet * y;
            }
        }
    }

    /// <summary>Feedback echo in place: each repeat <paramref name="feedback"/> times the last.</summary>
    public static void Echo(float[] buf, float delay, float feedback)
    {
        int d = Math.Max(1, Frames(delay));
        for (int i = d; i < buf.Length; i++) buf[i] += feedback * buf[i - d];
    }

    public static float Peak(float[] buf)
    {
        float peak = 0f;
        for (int i = 0; i < buf.Length; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        return peak;
    }

    /// <summary>
    /// Scales the buffer to the given peak and tapers both ends (a millisecond in, <paramref name="fadeOut"/>
    /// seconds out) so the clip starts and ends at silence whatever its layers did.
    /// </summary>
    public static void Finish(float[] buf, float peak, float fadeOut = 0.02f)
    {
        float current = Peak(buf);
        float scale = current > 0f ? peak / current : 0f;
        int fadeIn = Math.Min(Frames(0.001f), buf.Length / 4);
        int tail = Math.Min(Frames(fadeOut), buf.Length / 2);
        for (int i = 0; i < buf.Length; i++)
        {
            float g = scale;
            if (i < fadeIn) g *= (i + 1f) / (fadeIn + 1f);
            int fromEnd = buf.Length - 1 - i;
            if (fromEnd < tail) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / tail);
            buf[i] *= g;
        }
    }

    public static AudioClip Clip(string name, float[] buf) => new(name, buf);
}

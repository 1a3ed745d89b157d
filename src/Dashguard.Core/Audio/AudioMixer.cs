using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// The software mixer: sums every playing source and one-shot into an interleaved stereo block at
/// 48 kHz, then limits it. It runs on the main loop only (the host pulls blocks from there), so it
/// takes no locks, and a render allocates nothing: one-shots live in a fixed pool of voices and the
/// oldest one gives way when the pool is full.
/// </summary>
/// <remarks>
/// The limiter has two stages. A stereo-linked peak follower (0.5 ms attack, 100 ms release, never
/// below the threshold) turns the gain down so peaks sit at <see cref="LimitThreshold"/>; it looks no
/// further ahead than the current frame, so the first half millisecond of a sudden burst overshoots.
/// A soft clip catches that: linear up to <see cref="SoftKnee"/>, then
/// <c>knee + (1 - knee) * u / (1 + u)</c> with <c>u = (|x| - knee) / (1 - knee)</c>, which meets the
/// straight line with the same slope and only approaches 1. Anything below the threshold passes
/// bit for bit once the follower has recovered.
/// </remarks>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    public const int DefaultVoiceCount = 64;

    /// <summary>Peak level the gain follower aims for.</summary>
    public const float LimitThreshold = 0.9f;
    /// <summary>Level above which the soft clip bends the signal.</summary>
    public const float SoftKnee = 0.8f;

    const double AttackSeconds = 0.0005;
    const double ReleaseSeconds = 0.1;
    static readonly float AttackCoef = (float)(1 - Math.Exp(-1.0 / (AttackSeconds * SampleRate)));
    static readonly float ReleaseCoef = (float)(1 - Math.Exp(-1.0 / (ReleaseSeconds * SampleRate)));

    struct Voice
    {
        public AudioClip? Clip;
        public AudioSource? Source;
        public double Position;
        public float Scale;
        public long Serial;
    }

    readonly List<AudioSource> sources = new(256);
    readonly Voice[] voices;
    int activeVoices;
    long nextSerial;
    float envelope = LimitThreshold;

    public AudioMixer() : this(DefaultVoiceCount) { }

    public AudioMixer(int voiceCount)
    {
        if (voiceCount < 1) throw new ArgumentOutOfRangeException(nameof(voiceCount), voiceCount, "The mixer needs at least one voice.");
        voices = new Voice[voiceCount];
    }

    /// <summary>Gain over everything. Kept as written; negative or non-finite is heard as 0.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>One-shots sounding or held by a pause.</summary>
    public int ActiveVoices => activeVoices;
    public int VoiceCapacity => voices.Length;
    public int SourceCount => sources.Count;
    /// <summary>One-shots cut short because the pool was full, since the start.</summary>
    public long StolenVoices { get; private set; }
    /// <summary>Frames rendered since the start.</summary>
    public long FramesRendered { get; private set; }
    /// <summary>The limiter's gain at the end of the last render (1 = untouched).</summary>
    public float LimiterGain => LimitThreshold / envelope;
    /// <summary>The loudest sample of the last render before limiting.</summary>
    public float LastInputPeak { get; private set; }

    public void Add(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.mixer == this) return;
        if (source.mixer != null) throw new InvalidOperationException("The audio source already belongs to another mixer.");
        if (!source.HasOwner) throw new InvalidOperationException("An audio source must be attached to an object before it is mixed.");
        source.mixer = this;
        source.mixerIndex = sources.Count;
        sources.Add(source);
    }

    /// <summary>Takes a source out of the mix; its one-shots end, its own state is left as it was.</summary>
    public void Remove(AudioSource source)
    {
        if (source == null || source.mixer != this) return;
        ReleaseVoicesOf(source);
        int index = source.mixerIndex;
        int last = sources.Count - 1;
        if (index != last)
        {
            var moved = sources[last];
            sources[index] = moved;
            moved.mixerIndex = index;
        }
        sources.RemoveAt(last);
        source.mixer = null;
        source.mixerIndex = -1;
    }

    /// <summary>Told of every one-shot that starts (the clip and its volume scale): a sound log for tests and tools.</summary>
    public Action<AudioSource, AudioClip, float>? OneShotStarted;

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!source.ComputeAudible()) return;
        OneShotStarted?.Invoke(source, clip, volumeScale);
        int slot = -1;
        int oldest = 0;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Clip == null) { slot = i; break; }
            if (voices[i].Serial < voices[oldest].Serial) oldest = i;
        }
        if (slot < 0)
        {
            slot = oldest;
            StolenVoices++;
        }
        else activeVoices++;
        ref var v = ref voices[slot];
        v.Clip = clip;
        v.Source = source;
        v.Position = 0;
        v.Scale = volumeScale;
        v.Serial = nextSerial++;
    }

    internal void ReleaseVoicesOf(AudioSource source)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Source == source) Release(i);
    }

    void Release(int i)
    {
        if (voices[i].Clip == null) return;
        voices[i] = default;
        activeVoices--;
    }

    /// <summary>Fills an interleaved stereo block (left, right, left, ...) and moves every sound on by its length.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("A stereo block needs an even number of samples.", nameof(interleavedStereo));
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        if (frames == 0) return;
        float master = Level(MasterVolume);

        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            s.audible = s.ComputeAudible();
            if (!s.audible || !s.playing || s.paused) continue;
            var clip = s.Clip;
            if (clip == null) { s.playing = false; continue; }
            float gain = s.Mute ? 0f : master * Level(s.Volume);
            if (!MixClip(interleavedStereo, frames, clip, ref s.position, Step(clip, s.Pitch), s.Loop, gain))
            {
                s.playing = false;
                s.position = 0;
            }
        }

        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            var clip = v.Clip;
            if (clip == null) continue;
            var s = v.Source!;
            if (!s.audible) { Release(i); continue; }
            if (s.paused) continue;
            float gain = s.Mute ? 0f : master * Level(s.Volume) * Level(v.Scale);
            if (!MixClip(interleavedStereo, frames, clip, ref v.Position, Step(clip, s.Pitch), false, gain)) Release(i);
        }

        Limit(interleavedStereo);
        FramesRendered += frames;
    }

    static float Level(float value) => value > 0f && float.IsFinite(value) ? value : 0f;

    static double Step(AudioClip clip, float pitch)
    {
        double p = float.IsFinite(pitch) ? Math.Clamp(pitch, 1f / 64f, 64f) : 1.0;
        return p * clip.SampleRate / SampleRate;
    }

    /// <summary>Adds a clip into the block from <paramref name="pos"/>; false once a non-looping clip has run out.</summary>
    static bool MixClip(Span<float> output, int frames, AudioClip clip, ref double pos, double step, bool loop, float gain)
    {
        int length = clip.Samples;
        if (length == 0) { pos = 0; return false; }
        if (gain == 0f)
        {
            // Silent sounds still keep time.
            pos += step * frames;
            if (pos >= length)
            {
                if (!loop) return false;
                pos %= length;
            }
            return true;
        }

        float[] d = clip.data;
        double p = pos;
        bool stereo = clip.Channels == 2;
        // At the clip's own rate from a whole sample (every sound of the game) nothing falls between
        // two samples: the block is a scaled copy, with no interpolation.
        if (step == 1.0 && p == Math.Floor(p)) return MixWhole(output, frames, d, stereo, length, ref pos, loop, gain);
        for (int f = 0; f < frames; f++)
        {
            int i = (int)p;
            float t = (float)(p - i);
            // The sample after the last one is the first one when looping, so the seam is continuous.
            int j = i + 1;
            if (j >= length) j = loop ? 0 : i;
            float l, r;
            if (stereo)
            {
                float a = d[2 * i], b = d[2 * j];
                l = a + (b - a) * t;
                a = d[2 * i + 1]; b = d[2 * j + 1];
                r = a + (b - a) * t;
            }
            else
            {
                float a = d[i];
                l = r = a + (d[j] - a) * t;
            }
            output[2 * f] += l * gain;
            output[2 * f + 1] += r * gain;

            p += step;
            if (p >= length)
            {
                if (!loop) { pos = p; return false; }
                p -= length;
                if (p >= length) p %= length;
            }
        }
        pos = p;
        return true;
    }

    static bool MixWhole(Span<float> output, int frames, float[] d, bool stereo, int length, ref double pos, bool loop, float gain)
    {
        int i = (int)pos;
        int f = 0;
        while (f < frames)
        {
            int n = Math.Min(frames - f, length - i);
            if (stereo)
            {
                var src = d.AsSpan(2 * i, 2 * n);
                var dst = output.Slice(2 * f, 2 * n);
                int k = 0;
                if (Vector.IsHardwareAccelerated)
                {
                    var g = new Vector<float>(gain);
                    for (; k + Vector<float>.Count <= src.Length; k += Vector<float>.Count)
                        (new Vector<float>(dst[k..]) + new Vector<float>(src[k..]) * g).CopyTo(dst[k..]);
                }
                for (; k < src.Length; k++) dst[k] += src[k] * gain;
            }
            else
            {
                var src = d.AsSpan(i, n);
                var dst = output.Slice(2 * f, 2 * n);
                for (int k = 0; k < src.Length; k++)
                {
                    float v = src[k] * gain;
                    dst[2 * k] += v;
                    dst[2 * k + 1] += v;
                }
            }
            f += n;
            i += n;
            if (i >= length)
            {
                if (!loop) { pos = i; return false; }
                i = 0;
            }
        }
        pos = i;
        return true;
    }

    void Limit(Span<float> block)
    {
        float env = envelope;
        float inputPeak = 0f;
        for (int k = 0; k + 1 < block.Length; k += 2)
        {
            float l = block[k], r = block[k + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak > inputPeak) inputPeak = peak;
            if (peak > env) env += AttackCoef * (peak - env);
            else
            {
                env += ReleaseCoef * (peak - env);
                if (env < LimitThreshold) env = LimitThreshold;
            }
            float g = LimitThreshold / env;
            block[k] = SoftClip(l * g);
            block[k + 1] = SoftClip(r * g);
        }
        envelope = env;
        LastInputPeak = inputPeak;
    }

    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= SoftKnee) return x;
        float u = (a - SoftKnee) / (1f - SoftKnee);
        // knee + (1 - knee) * u / (1 + u), written so a huge u cannot make inf / inf.
        float y = 1f - (1f - SoftKnee) / (1f + u);
        return x < 0 ? -y : y;
    }
}

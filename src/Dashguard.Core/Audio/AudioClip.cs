namespace Dashguard.Core;

/// <summary>
/// A sound: float PCM, mono or interleaved stereo, at its own sample rate. The data is kept at the
/// rate it was made at; the mixer steps through it at <c>SampleRate / AudioMixer.SampleRate</c> clip
/// frames per output frame with linear interpolation, so a clip made at 22050 Hz plays at the right
/// speed and pitch changes cost nothing extra.
/// </summary>
public sealed class AudioClip
{
    internal readonly float[] data;

    public string Name { get; }
    /// <summary>1 for mono, 2 for interleaved stereo.</summary>
    public int Channels { get; }
    /// <summary>Frames per second the data was made at.</summary>
    public int SampleRate { get; }
    /// <summary>Frames in the clip (samples per channel).</summary>
    public int Samples { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length => (float)((double)Samples / SampleRate);

    /// <summary>
    /// Takes a copy of <paramref name="samples"/>, so a recipe may reuse its scratch array. Values that
    /// are not finite become silence: one NaN would otherwise stick in the limiter for good.
    /// </summary>
    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = AudioMixer.SampleRate)
        : this(name, samples, channels, sampleRate, adopt: false) { }

    /// <summary>
    /// A clip that keeps <paramref name="samples"/> as its own (the caller lets go of it), for a
    /// long sound made or read once: a tune's copy would be megabytes of garbage.
    /// </summary>
    public static AudioClip Adopt(string name, float[] samples, int channels, int sampleRate = AudioMixer.SampleRate) =>
        new(name, samples, channels, sampleRate, adopt: true);

    AudioClip(string name, float[] samples, int channels, int sampleRate, bool adopt)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels != 1 && channels != 2)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}' must be mono or stereo.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}' needs a positive sample rate.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}' is stereo but has an odd number of samples ({samples.Length}).", nameof(samples));

        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples.Length / channels;
        data = adopt ? samples : new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            data[i] = float.IsFinite(s) ? s : 0f;
        }
    }

    /// <summary>The samples, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>One sample of one channel (a mono clip answers the same for both channels).</summary>
    public float GetSample(int frame, int channel = 0)
    {
        if ((uint)frame >= (uint)Samples) throw new ArgumentOutOfRangeException(nameof(frame));
        if ((uint)channel > 1) throw new ArgumentOutOfRangeException(nameof(channel));
        return data[frame * Channels + (Channels == 2 ? channel : 0)];
    }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {SampleRate} Hz)";
}

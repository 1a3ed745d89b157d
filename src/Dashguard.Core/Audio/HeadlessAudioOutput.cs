namespace Dashguard.Core;

/// <summary>
/// An output with no device: each pump renders the frames one tick lasts (800 at 1/60 s) into a
/// reused buffer and keeps statistics, so sounds still start, run and end on schedule in a headless
/// run and tests can see what the mixer produced. Tick lengths that are not a whole number of frames
/// alternate between the two neighbouring counts, so the total never drifts from real time.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    readonly float[] buffer;
    readonly double framesPerTick;

    public HeadlessAudioOutput(double secondsPerTick = 1.0 / 60.0)
    {
        if (!(secondsPerTick > 0 && secondsPerTick <= 10))
            throw new ArgumentOutOfRangeException(nameof(secondsPerTick), secondsPerTick, "A tick lasts more than 0 and at most 10 seconds.");
        SecondsPerTick = secondsPerTick;
        framesPerTick = secondsPerTick * AudioMixer.SampleRate;
        buffer = new float[((int)Math.Ceiling(framesPerTick) + 1) * AudioMixer.Channels];
    }

    public double SecondsPerTick { get; }

    public long Ticks { get; private set; }
    public long FramesRendered { get; private set; }
    /// <summary>Frames in the last pump.</summary>
    public int LastFrames { get; private set; }
    /// <summary>The loudest sample since the last reset.</summary>
    public float Peak { get; private set; }
    /// <summary>Samples at or beyond full scale (or not numbers) since the last reset; a healthy mix keeps this at 0.</summary>
    public long ClippedSamples { get; private set; }

    /// <summary>The block rendered by the last pump, interleaved stereo.</summary>
    public ReadOnlySpan<float> LastBlock => buffer.AsSpan(0, LastFrames * AudioMixer.Channels);

    public void Pump(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        long before = (long)Math.Round(Ticks * framesPerTick);
        long after = (long)Math.Round((Ticks + 1) * framesPerTick);
        int frames = (int)(after - before);
        var block = buffer.AsSpan(0, frames * AudioMixer.Channels);
        mixer.Render(block);

        float peak = Peak;
        long clipped = 0;
        for (int i = 0; i < block.Length; i++)
        {
            float a = MathF.Abs(block[i]);
            if (!(a < 1f)) clipped++;
            if (a > peak) peak = a;
        }
        Peak = peak;
        ClippedSamples += clipped;
        LastFrames = frames;
        FramesRendered += frames;
        Ticks++;
    }

    /// <summary>Clears the peak and clip count (the tick and frame totals keep running).</summary>
    public void ResetStatistics()
    {
        Peak = 0f;
        ClippedSamples = 0;
    }
}

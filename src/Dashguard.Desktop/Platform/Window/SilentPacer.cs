using Dashguard.Core;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Renders the mixer as fast as real time passes and throws the sound away. A stall longer than
/// <see cref="MaxCatchUpSeconds"/> is not made up, as the engine does not make up such time either.
/// </summary>
internal sealed class SilentPacer
{
    public const double MaxCatchUpSeconds = 0.25;

    readonly IClock clock;
    readonly float[] scratch;
    readonly double start;
    long due;

    public SilentPacer(IClock clock, float[] scratch)
    {
        this.clock = clock;
        this.scratch = scratch;
        start = clock.Now;
    }

    /// <summary>Frames owed to real time so far (rendered or skipped).</summary>
    public long Frames => due;

    public void Pump(AudioMixer mixer)
    {
        long target = (long)((clock.Now - start) * AudioMixer.SampleRate);
        long owed = target - due;
        long cap = (long)(MaxCatchUpSeconds * AudioMixer.SampleRate);
        if (owed > cap) { due += owed - cap; owed = cap; }
        int chunk = scratch.Length / AudioMixer.Channels;
        while (owed > 0)
        {
            int n = (int)Math.Min(owed, chunk);
            mixer.Render(scratch.AsSpan(0, n * AudioMixer.Channels));
            owed -= n;
            due += n;
        }
    }
}

using System.Diagnostics;
using Dashguard.Core;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>Real seconds from a stopwatch, for the engine's frame time and the silent audio output.</summary>
public sealed class WallClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>
/// Plays the mixer through the sound device: a 48 kHz float stereo stream in sub-buffers of 2048
/// frames, refilled from <see cref="AudioMixer.Render"/> whenever raylib has played one. Without a
/// device the game runs silent, but the mixer is still rendered at real time into a scratch
/// buffer, so sounds end when they would have been heard ending.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int SubBufferFrames = 2048;
    /// <summary>At most this many refills per pump: a long stall is not made up in one frame.</summary>
    const int MaxRefillsPerPump = 4;

    readonly float[] block = new float[SubBufferFrames * AudioMixer.Channels];
    readonly SilentPacer? pacer;
    AudioStream stream;
    bool deviceOpen, streamOpen, disposed;

    /// <param name="useDevice">False keeps the device shut (tests and headless runs that still want real-time pacing).</param>
    readonly Log log;

    public RaylibAudioOutput(Log log, bool useDevice = true, IClock? clock = null)
    {
        this.log = log;
        if (useDevice)
        {
            // Raylib's own warning about a missing device would only repeat the line logged below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // Without a sound card the sound library's probing prints its own lines on stderr; they go to the log.
            using (new StderrCapture(log, "audio"))
                Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            deviceOpen = Raylib.IsAudioDeviceReady();
            if (deviceOpen)
            {
                Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
                stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
                streamOpen = Raylib.IsAudioStreamValid(stream);
                if (streamOpen) Raylib.PlayAudioStream(stream);
            }
        }
        if (!streamOpen)
        {
            log.Once("audio-device", LogLevel.Warning, "audio: no output device could be opened; the game runs silent");
            pacer = new SilentPacer(clock ?? new WallClock(), block);
        }
    }

    /// <summary>Whether sound reaches a device.</summary>
    public bool HasDevice => streamOpen;

    public unsafe void Pump(AudioMixer mixer)
    {
        if (disposed) return;
        if (pacer != null) { pacer.Pump(mixer); return; }
        for (int i = 0; i < MaxRefillsPerPump && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(block);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, SubBufferFrames);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (streamOpen)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        if (deviceOpen)
        {
            using (new StderrCapture(log, "audio"))
                Raylib.CloseAudioDevice();
        }
        streamOpen = deviceOpen = false;
    }
}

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

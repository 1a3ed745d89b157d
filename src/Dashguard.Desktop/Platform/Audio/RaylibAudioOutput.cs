using Dashguard.Core;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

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

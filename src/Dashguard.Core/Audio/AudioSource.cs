namespace Dashguard.Core;

/// <summary>
/// Plays a clip from a scene object, plus any number of overlapping one-shots. The object has to be
/// live (or added to a mixer by hand) to be heard. While the object is hidden the main clip holds its
/// place in silence and its one-shots are dropped: a shot belongs to the moment it was fired, so an
/// object that is pooled and shown again later does not finish an old explosion.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    internal AudioMixer? mixer;
    internal int mixerIndex = -1;
    /// <summary>Where the main clip is, in clip frames (fractional while resampling or pitched).</summary>
    internal double position;
    internal bool playing;
    internal bool paused;
    /// <summary>Set by the mixer at the start of each render: the object is live, shown and not destroyed.</summary>
    internal bool audible;

    /// <summary>Starts the clip when the object enters the live scene.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Loudness, usually 0..1. Kept as written; the mixer hears negative or non-finite values as 0.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate of the main clip and the one-shots (2 = an octave up, twice as fast).
    /// The mixer holds it within 1/64..64 and hears a non-finite value as 1.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Silences the source; its sounds keep moving so unmuting comes back in time.</summary>
    public bool Mute { get; set; }

    /// <summary>The main clip. Changing it stops the main clip (one-shots carry on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            playing = false;
            position = 0;
        }
    }

    /// <summary>The main clip is running (not paused, not over).</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Pause was called and nothing has resumed or restarted the source since.</summary>
    public bool IsPaused => paused;

    /// <summary>The mixer that hears this source, if any.</summary>
    public AudioMixer? Mixer => mixer;

    /// <summary>Position of the main clip in seconds. Setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(position / clip.SampleRate);
        set
        {
            if (clip == null) return;
            double frames = float.IsFinite(value) && value > 0 ? value * (double)clip.SampleRate : 0;
            if (frames >= clip.Samples) frames = Loop && clip.Samples > 0 ? frames % clip.Samples : clip.Samples;
            position = frames;
        }
    }

    /// <summary>Plays the main clip from the start and lifts a pause.</summary>
    public void Play()
    {
        position = 0;
        paused = false;
        playing = clip != null;
    }

    /// <summary>Stops the main clip (back to the start) and every one-shot of this source.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        mixer?.ReleaseVoicesOf(this);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    public void Resume() => paused = false;

    /// <summary>
    /// Fires a clip over whatever is playing. Its loudness is <see cref="Volume"/> x
    /// <paramref name="volumeScale"/>; the scale may go well above 1, the mixer's limiter keeps the
    /// sum in range. A source outside a mixer, or on a hidden object, drops the shot.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || mixer == null) return;
        mixer.StartOneShot(this, clip, volumeScale);
    }

    internal override void OnRegistered(Engine engine) => Register(engine.Audio);

    internal override void OnUnregistered(Engine engine) => engine.Audio.Remove(this);

    /// <summary>What entering a live scene does: join the mixer and honour <see cref="PlayOnAwake"/>.</summary>
    internal void Register(AudioMixer into)
    {
        into.Add(this);
        if (PlayOnAwake && clip != null) Play();
    }

    /// <summary>The object can be heard: it exists, is not destroyed and is shown.</summary>
    internal bool ComputeAudible()
    {
        var go = owner;
        return go != null && !go.IsDestroyed && go.ActiveInHierarchy;
    }
}

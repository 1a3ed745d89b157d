/*
 * Covers how a source plays through a mixer: looping, pitch and rate conversion, pausing,
 * stopping, one-shots, muting, hiding and mixer membership. Tests build a source with the fixture,
 * render blocks and compare samples with values worked out by hand. Constant clips show levels,
 * while ramps show position, since a ramp's sample value is its frame number times a fixed step.
 * Levels are mostly kept low so that the limiter leaves the sums alone. ActiveVoices counts
 * one-shots only, not the main clip.
 */
using static Dashguard.Core.Tests.Audio.AudioFixture;

namespace Dashguard.Core.Tests.Audio;

public class AudioPlaybackTests
{
    [Theory]
    [InlineData(48000, 480, 1f)]   // one cycle of 100 Hz
    [InlineData(44100, 441, 1f)]   // the same cycle made at another rate: the seam is interpolated
    [InlineData(48000, 480, 1.5f)]
    [InlineData(22050, 2205, 0.75f)]
    public void A_looping_clip_wraps_without_a_click(int clipRate, int frames, float pitch)
    {
        const float amplitude = 0.5f;
        var mixer = new AudioMixer();
        var src = Source(mixer, Sine(100f, amplitude, frames, clipRate), loop: true);
        src.Pitch = pitch;
        src.Play();
        // In 5000 frames the 480-frame clip of the first row wraps ten times, so a bad seam has
        // several chances to show.
        var block = Render(mixer, 5000);

        // Pitch scales the frequency heard: 100 Hz at 1.5 must match a continuous 150 Hz sine.
        float hz = 100f * pitch;
        float maxError = 0;
        for (int f = 0; f < 5000; f++)
            maxError = MathF.Max(maxError, MathF.Abs(block[2 * f] - amplitude * MathF.Sin(2 * MathF.PI * hz * f / Rate)));
        Assert.True(maxError < 1e-3f, $"drifted from a continuous sine by {maxError}");
        // The steepest step of a sine is amplitude x 2 pi f / rate, about 0.0065 for the first
        // row. A click at the seam would exceed it; 1% is left for rounding.
        Assert.True(MaxStep(block, 0) <= amplitude * 2 * MathF.PI * hz / Rate * 1.01f);
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// The expected count is frames x 48000 / clip rate / pitch: 1000 frames at 24000 Hz last 2000
    /// mixer frames, and 441 at 44100 Hz last 480.
    /// </summary>
    [Theory]
    [InlineData(48000, 1000, 1f, 1000)]
    [InlineData(24000, 1000, 1f, 2000)]
    [InlineData(96000, 1000, 1f, 500)]
    [InlineData(44100, 441, 1f, 480)]
    [InlineData(48000, 1000, 2f, 500)]
    [InlineData(48000, 1000, 0.5f, 2000)]
    public void A_one_time_clip_lasts_its_length_at_the_mixer_rate_then_stops(int clipRate, int frames, float pitch, int heardFrames)
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, Constant(0.25f, frames, clipRate));
        src.Pitch = pitch;
        src.Play();
        int heard = 0, chunks = 0;
        // The chunk limit ends the loop if the clip never stops, so the test fails on the
        // assertion instead of hanging.
        while (src.IsPlaying && chunks++ < 1000)
        {
            var block = Render(mixer, 64);
            for (int f = 0; f < 64; f++) if (block[2 * f] != 0f) heard++;
        }
        Assert.False(src.IsPlaying);
        // One frame either way is allowed, because a converted clip need not end exactly on a
        // mixer frame.
        Assert.InRange(heard, heardFrames - 1, heardFrames + 1);
        // Reaching the end also rewinds: Time is back at 0, not at the clip's length.
        Assert.Equal(0f, src.Time);
        Assert.All(Render(mixer, 64), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Time_reports_the_position_and_the_clip_ends_mid_block()
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, Constant(0.5f, 1000));
        src.Play();
        Render(mixer, 600);
        Assert.True(src.IsPlaying);
        Assert.Equal(600f / Rate, src.Time, 6);

        var block = Render(mixer, 600);
        Assert.False(src.IsPlaying);
        // The first block used 600 of the 1000 frames, so the remaining 400 fill frames 0 to 399
        // here and frame 400 is already silent.
        Assert.Equal(0.5f, block[2 * 399]);
        Assert.Equal(0f, block[2 * 400]);
    }

    public static TheoryData<string, Action<AudioSource>> Resumers => new()
    {
        { "UnPause", s => s.UnPause() },
        { "Resume", s => s.Resume() },
    };

    [Theory, MemberData(nameof(Resumers))]
    public void Pause_holds_the_clip_and_its_one_shots_where_they_are(string _, Action<AudioSource> resume)
    {
        const float perFrame = 1e-5f;
        var mixer = new AudioMixer();
        var src = Source(mixer, Ramp(perFrame, Rate), volume: 1f);
        src.Play();
        src.PlayOneShot(Ramp(perFrame, Rate), 1f);
        Render(mixer, 4800);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);

        Assert.All(Render(mixer, 4800), s => Assert.Equal(0f, s));
        Assert.Equal(0.1f, src.Time, 5);
        // The paused one-shot is still held. The main clip is not in this count.
        Assert.Equal(1, mixer.ActiveVoices);

        resume(src);
        Assert.True(src.IsPlaying);
        var block = Render(mixer, 10);
        // Both ramps go on from frame 4800, each at 0.048, so the first sample is 0.096. Had
        // either restarted or run on during the pause, the sum would differ.
        Assert.Equal(2 * 4800 * perFrame, block[0], 5);
        Assert.Equal(0.1f + 10f / Rate, src.Time, 5);
    }

    [Fact]
    public void Play_restarts_from_the_top_and_Stop_also_silences_the_one_shots()
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, Ramp(1e-5f, Rate));
        src.Play();
        Render(mixer, 4800);
        src.Play();
        // A ramp is 0 only at its first frame; without the restart this sample would be 0.048.
        Assert.Equal(0f, Render(mixer, 1)[0]);

        src.PlayOneShot(Constant(0.3f, Rate), 1f);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.All(Render(mixer, 100), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, Constant(0.3f, Rate));
        src.Play();
        Render(mixer, 100);
        // Assigning a clip stops and rewinds the source but does not start the new clip; that
        // takes another Play.
        src.Clip = Constant(0.2f, 50);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Assert.All(Render(mixer, 100), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// The level is 0.1 x volume x scale: 0.1 x 0.05 x 15 = 0.075. A scale above 1 is applied in
    /// full, not capped.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.1f)]
    [InlineData(0.5f, 0.4f, 0.02f)]
    [InlineData(0.05f, 15f, 0.075f)]
    [InlineData(0f, 15f, 0f)]
    public void A_one_shot_sounds_at_source_volume_times_its_scale(float volume, float scale, float level)
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, volume: volume);
        src.PlayOneShot(Constant(0.1f, 100), scale);
        var block = Render(mixer, 10);
        Assert.Equal(level, block[0], 6);
        Assert.Equal(level, block[1], 6);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var mixer = new AudioMixer();
        var shot = Sine(300f, 0.1f, Rate);
        var src = Source(mixer, Constant(0.2f, Rate));
        // Play has not been called, so the 0.2 main clip stays silent and only the shot is
        // measured. The 480 frames hold three full cycles of 300 Hz, enough to include its peak.
        src.PlayOneShot(shot);
        float one = MaxAbs(Render(mixer, 480));

        // Clears the first shot, so the next measurement holds exactly two, started together and
        // in phase.
        src.Stop();
        src.PlayOneShot(shot);
        src.PlayOneShot(shot);
        float two = MaxAbs(Render(mixer, 480));
        Assert.Equal(2 * one, two, 4);
        Assert.Equal(2, mixer.ActiveVoices);

        src.Play();
        // The two shots are still running, so the constant 0.2 is added on top of their combined
        // peak.
        Assert.Equal(0.2f + two, MaxAbs(Render(mixer, 480)), 4);
    }

    [Fact]
    public void Stereo_clips_keep_their_sides_and_mono_clips_feed_both()
    {
        var mixer = new AudioMixer();
        var stereo = new AudioClip("st", new[] { 0.2f, -0.1f, 0.2f, -0.1f, 0.2f, -0.1f }, 2);
        Source(mixer, stereo).Play();
        var block = Render(mixer, 2);
        Assert.Equal(new[] { 0.2f, -0.1f, 0.2f, -0.1f }, block);

        // The stereo clip has one of its three frames left, so both sources sound in the next
        // frame: 0.2 + 0.3 on the left and -0.1 + 0.3 on the right.
        Source(mixer, Constant(0.3f, 10)).Play();
        block = Render(mixer, 1);
        Assert.Equal(0.5f, block[0], 6);
        Assert.Equal(0.2f, block[1], 6);
    }

    [Fact]
    public void Mute_silences_but_keeps_time()
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, Ramp(1e-5f, Rate));
        src.Mute = true;
        src.Play();
        src.PlayOneShot(Ramp(1e-5f, Rate));
        Assert.All(Render(mixer, 1000), s => Assert.Equal(0f, s));
        Assert.Equal(1000f / Rate, src.Time, 6);

        src.Mute = false;
        // Main clip and one-shot both moved on 1000 frames while muted, so together they resume at
        // 0.02 rather than at 0.
        Assert.Equal(2 * 1000 * 1e-5f, Render(mixer, 1)[0], 6);
    }

    /// <summary>
    /// Four ways for a source to drop out of the mix. Unlike Pause, they discard the one-shots
    /// already playing.
    /// </summary>
    public static TheoryData<string, Action<GameObject, AudioSource, AudioMixer>> Silencers => new()
    {
        { "object hidden", (parent, s, m) => s.GameObject.SetActive(false) },
        { "parent hidden", (parent, s, m) => parent.SetActive(false) },
        { "object destroyed", (parent, s, m) => s.GameObject.IsDestroyed = true },
        { "removed from the mixer", (parent, s, m) => m.Remove(s) },
    };

    [Theory, MemberData(nameof(Silencers))]
    public void A_source_that_cannot_be_heard_is_silent_and_loses_its_one_shots(string _, Action<GameObject, AudioSource, AudioMixer> silence)
    {
        var mixer = new AudioMixer();
        var parent = new GameObject("parent");
        var src = Source(mixer, Constant(0.3f, Rate), loop: true, parent: parent.Transform);
        src.Play();
        src.PlayOneShot(Constant(0.2f, Rate));
        Assert.Equal(0.5f, Render(mixer, 10)[0], 6);

        silence(parent, src, mixer);
        Assert.All(Render(mixer, 100), s => Assert.Equal(0f, s));
        Assert.Equal(0, mixer.ActiveVoices);
        // A one-shot asked for while the source cannot be heard is dropped, not queued for later.
        src.PlayOneShot(Constant(0.2f, Rate));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_hidden_object_holds_its_clip_and_carries_on_when_shown()
    {
        var mixer = new AudioMixer();
        var src = Source(mixer, Ramp(1e-5f, Rate));
        src.Play();
        Render(mixer, 1000);
        src.GameObject.SetActive(false);
        Render(mixer, 5000);
        // The 5000 hidden frames do not count, unlike muted ones: the clip waits at frame 1000 and
        // its next sample is 0.01.
        Assert.Equal(1000f / Rate, src.Time, 6);

        src.GameObject.SetActive(true);
        Assert.Equal(1000 * 1e-5f, Render(mixer, 1)[0], 6);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(333)]
    [InlineData(800)]
    public void Rendering_in_small_blocks_gives_the_same_sound_as_one_big_block(int blockFrames)
    {
        // Not a multiple of 7 or 333, so those runs end on a shorter block, which Math.Min cuts to
        // size.
        const int total = 9600;
        float[] RenderAll(int chunk)
        {
            var mixer = new AudioMixer();
            var music = Source(mixer, Sine(100f, 0.6f, 441, 44100), loop: true);
            music.Pitch = 1.3f;
            music.Play();
            var fx = Source(mixer, volume: 0.8f);
            // At 0.8 x 15 = 12 times full scale this keeps the limiter working, and it ends after
            // 3000 frames so the gain's recovery is compared too.
            fx.PlayOneShot(Square(220f, 1f, 3000), 15f);
            // Two stereo frames at 8000 Hz last about 12 mixer frames, so this voice ends inside a
            // large block but across several small ones.
            fx.PlayOneShot(new AudioClip("st", new float[] { 0.3f, -0.3f, 0.1f, 0.2f }, 2, 8000));
            var all = new float[total * 2];
            for (int f = 0; f < total; f += chunk)
                mixer.Render(all.AsSpan(2 * f, 2 * Math.Min(chunk, total - f)));
            return all;
        }
        // Compared sample by sample without tolerance: positions and gain must advance per frame,
        // never per block.
        Assert.Equal(RenderAll(total), RenderAll(blockFrames));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Entering_the_scene_plays_the_clip_only_when_asked(bool playOnAwake, bool hasClip, bool playing)
    {
        var mixer = new AudioMixer();
        var src = new GameObject("speaker").AddComponent(new AudioSource
        {
            Clip = hasClip ? Constant(0.1f, 100) : null,
            PlayOnAwake = playOnAwake,
        });
        // Registering is the step that joins the mixer and may start playback; without a clip,
        // PlayOnAwake does nothing and does not throw.
        src.Register(mixer);
        Assert.Same(mixer, src.Mixer);
        Assert.Equal(playing, src.IsPlaying);
    }

    [Fact]
    public void A_source_joins_one_mixer_and_must_be_on_an_object()
    {
        var a = new AudioMixer();
        var b = new AudioMixer();
        var src = Source(a);
        // Adding to the same mixer again changes nothing; the source is still counted once.
        a.Add(src);
        Assert.Equal(1, a.SourceCount);
        Assert.Throws<InvalidOperationException>(() => b.Add(src));
        Assert.Throws<InvalidOperationException>(() => b.Add(new AudioSource()));

        // Only after leaving the first mixer may the source join another.
        a.Remove(src);
        b.Add(src);
        Assert.Equal(0, a.SourceCount);
        Assert.Same(b, src.Mixer);
    }
}

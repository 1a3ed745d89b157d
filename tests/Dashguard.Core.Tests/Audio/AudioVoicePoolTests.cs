using static Dashguard.Core.Tests.Audio.AudioFixture;

namespace Dashguard.Core.Tests.Audio;

public class AudioVoicePoolTests
{
    // Each shot has its own power-of-two level, so the mixed level says exactly which shots still sound.
    static AudioClip Shot(int bit, int frames = Rate) => Constant((1 << bit) / 1024f, frames, name: "shot" + bit);

    static float Level(AudioMixer mixer) => Render(mixer, 1)[0];

    static float Sum(params int[] bits)
    {
        float s = 0;
        foreach (var b in bits) s += (1 << b) / 1024f;
        return s;
    }

    [Fact]
    public void A_full_pool_gives_the_oldest_shot_away()
    {
        var mixer = new AudioMixer(4);
        var src = Source(mixer);
        for (int b = 0; b < 4; b++) src.PlayOneShot(Shot(b));
        Assert.Equal(Sum(0, 1, 2, 3), Level(mixer), 6);

        src.PlayOneShot(Shot(4));
        Assert.Equal(4, mixer.ActiveVoices);
        Assert.Equal(1, mixer.StolenVoices);
        Assert.Equal(Sum(1, 2, 3, 4), Level(mixer), 6);

        src.PlayOneShot(Shot(5));
        Assert.Equal(Sum(2, 3, 4, 5), Level(mixer), 6);
    }

    [Fact]
    public void Oldest_means_started_first_not_first_in_the_pool()
    {
        var mixer = new AudioMixer(3);
        var src = Source(mixer);
        src.PlayOneShot(Shot(0, frames: 10));
        src.PlayOneShot(Shot(1));
        src.PlayOneShot(Shot(2));
        Render(mixer, 20);
        Assert.Equal(2, mixer.ActiveVoices);

        src.PlayOneShot(Shot(3)); // takes the slot the short shot left
        src.PlayOneShot(Shot(4)); // must push out shot 1, the oldest still sounding
        Assert.Equal(Sum(2, 3, 4), Level(mixer), 6);
        Assert.Equal(1, mixer.StolenVoices);
    }

    [Fact]
    public void Finished_and_removed_shots_hand_their_voices_back()
    {
        var mixer = new AudioMixer(8);
        var a = Source(mixer);
        var b = Source(mixer);
        for (int i = 0; i < 3; i++) a.PlayOneShot(Shot(0, frames: 100));
        for (int i = 0; i < 3; i++) b.PlayOneShot(Shot(1));
        Assert.Equal(6, mixer.ActiveVoices);
        Render(mixer, 200);
        Assert.Equal(3, mixer.ActiveVoices);
        mixer.Remove(b);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.Equal(0, mixer.StolenVoices);
    }

    [Fact]
    public void Mixing_a_busy_scene_allocates_nothing()
    {
        var mixer = new AudioMixer();
        var clips = new[]
        {
            Sine(440f, 0.5f, 4800),
            Square(110f, 1f, 9000),
            Sine(300f, 0.8f, 2205, 22050),
            new AudioClip("stereo", new float[2 * 3000], 2, 44100),
        };
        // Long shots, so three a frame fill the 64 voices and stealing is part of the measured path.
        var shots = new[]
        {
            Sine(660f, 0.2f, 10 * Rate),
            new AudioClip("stereo shot", new float[2 * 10 * 44100], 2, 44100),
        };
        var sources = new List<AudioSource>();
        for (int i = 0; i < 32; i++)
        {
            var s = Source(mixer, clips[i % clips.Length], volume: 0.7f, loop: i % 3 != 0);
            s.Pitch = 0.5f + i * 0.1f;
            s.Mute = i % 7 == 0;
            s.Play();
            sources.Add(s);
        }
        var block = new float[800 * 2];
        var output = new HeadlessAudioOutput(1.0 / 60.0);

        void Frame(int n)
        {
            for (int k = 0; k < 3; k++) sources[(n + k) % sources.Count].PlayOneShot(shots[(n + k) % shots.Length], 15f);
            if (n % 50 == 0) sources[n % sources.Count].Play();
            mixer.Render(block);
            output.Pump(mixer);
        }

        for (int n = 0; n < 30; n++) Frame(n);
        Assert.Equal(mixer.VoiceCapacity, mixer.ActiveVoices);

        // The thread's counter is "bytes handed to this thread minus the unused rest of its current
        // allocation buffer". A background collection that is still under way when the count starts
        // (the large clips above, or a test beside this one, can set one off) drops that buffer in a
        // later pause without giving the rest back, and the whole unused rest (7,752 bytes here) reads
        // as allocated. A full blocking collection first waits for any background one and leaves the
        // thread with no buffer at all, so the counter can only move if the mixer asks for memory,
        // and then by exactly what it asked for.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 30; n < 130; n++) Frame(n);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(mixer.StolenVoices > 0);
        Assert.Equal(0, output.ClippedSamples);
    }
}

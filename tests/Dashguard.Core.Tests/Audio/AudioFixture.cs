/*
 * Builds predictable signals, puts sources on bare objects in a mixer, and measures what the mixer
 * renders. A test makes a clip, passes it to Source, starts it itself and then calls Render as
 * often as it needs. The fixture holds no mutable state, so playback position lives in the mixer
 * and sources that a test creates.
 */
namespace Dashguard.Core.Tests.Audio;

/// <summary>Clips and sources for mixer tests: no engine, sources are added to a mixer by hand.</summary>
static class AudioFixture
{
    public const int Rate = AudioMixer.SampleRate;

    public static AudioClip Sine(float hz, float amplitude, int frames, int rate = Rate, string name = "sine")
    {
        var d = new float[frames];
        // Phase starts at 0 and follows the index, so a test can recompute sample i with the same
        // formula.
        for (int i = 0; i < frames; i++) d[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, d, 1, rate);
    }

    public static AudioClip Square(float hz, float amplitude, int frames, string name = "square")
    {
        var d = new float[frames];
        // Whole frames per half cycle, rounded down: 440 Hz at 48000 gives 54, so the real pitch
        // is about 444 Hz. A frequency above half the rate would give 0 and a division by zero.
        int half = (int)(Rate / hz / 2);
        for (int i = 0; i < frames; i++) d[i] = (i / half) % 2 == 0 ? amplitude : -amplitude;
        return new AudioClip(name, d);
    }

    public static AudioClip Constant(float value, int frames, int rate = Rate, string name = "dc")
    {
        var d = new float[frames];
        Array.Fill(d, value);
        return new AudioClip(name, d, 1, rate);
    }

    /// <summary>Rises from 0 by <paramref name="perFrame"/> each frame, so a level tells the position.</summary>
    public static AudioClip Ramp(float perFrame, int frames, string name = "ramp")
    {
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = perFrame * i;
        return new AudioClip(name, d);
    }

    public static AudioSource Source(AudioMixer mixer, AudioClip? clip = null, float volume = 1f, bool loop = false, Transform? parent = null)
    {
        var go = new GameObject("speaker", parent);
        // PlayOnAwake is off so that joining the mixer starts nothing; the test chooses when to
        // call Play.
        var src = go.AddComponent(new AudioSource { Clip = clip, Volume = volume, Loop = loop, PlayOnAwake = false });
        mixer.Add(src);
        return src;
    }

    public static float[] Render(AudioMixer mixer, int frames)
    {
        // Two values a frame: frame f has its left sample at 2 * f and its right at 2 * f + 1. A
        // second call carries on where the first ended.
        var block = new float[frames * 2];
        mixer.Render(block);
        return block;
    }

    public static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (var x in s) m = MathF.Max(m, MathF.Abs(x));
        return m;
    }

    /// <summary>Largest jump between neighbouring samples of one channel.</summary>
    public static float MaxStep(ReadOnlySpan<float> interleaved, int channel, int fromFrame = 0)
    {
        float m = 0;
        for (int f = fromFrame + 1; f < interleaved.Length / 2; f++)
            m = MathF.Max(m, MathF.Abs(interleaved[2 * f + channel] - interleaved[2 * (f - 1) + channel]));
        return m;
    }
}

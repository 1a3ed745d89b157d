/*
 * Checks what AudioClip derives from its array, what it refuses and what it repairs, on clips
 * built directly and without a mixer.
 */
namespace Dashguard.Core.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Samples counts frames, not array entries: 96000 stereo values make 48000 frames, and at
    /// 48000 Hz that is 1 second. An empty array is accepted and has length 0.
    /// </summary>
    [Theory]
    [InlineData(1, 48000, 48000, 48000, 1.0f)]
    [InlineData(2, 48000, 96000, 48000, 1.0f)]
    [InlineData(1, 22050, 11025, 11025, 0.5f)]
    [InlineData(2, 44100, 4410, 2205, 0.05f)]
    [InlineData(1, 48000, 0, 0, 0f)]
    public void Frames_and_length_follow_channels_and_rate(int channels, int rate, int sampleCount, int frames, float seconds)
    {
        var clip = new AudioClip("c", new float[sampleCount], channels, rate);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(seconds, clip.Length, 5);
    }

    public static TheoryData<string, float[], int, int> BadClips => new()
    {
        { "three channels", new float[6], 3, 48000 },
        { "no channels", new float[6], 0, 48000 },
        { "odd stereo data", new float[5], 2, 48000 },
        { "zero rate", new float[4], 1, 0 },
        { "negative rate", new float[4], 1, -44100 },
    };

    [Theory, MemberData(nameof(BadClips))]
    public void Malformed_clips_are_refused(string _, float[] data, int channels, int rate)
    {
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", data, channels, rate));
    }

    [Fact]
    public void Non_finite_samples_become_silence_and_later_edits_to_the_array_do_not_leak_in()
    {
        // Interleaved stereo, so GetSample(frame, channel) reads entry 2 * frame + channel: the
        // NaN is (0, 1) and the infinity (1, 0).
        var data = new[] { 0.5f, float.NaN, float.PositiveInfinity, -0.25f };
        var clip = new AudioClip("c", data, 2);
        // Written after construction; the clip must still answer 0.5, so it cannot share this
        // array.
        data[0] = 0.9f;
        Assert.Equal(0.5f, clip.GetSample(0, 0));
        Assert.Equal(0f, clip.GetSample(0, 1));
        Assert.Equal(0f, clip.GetSample(1, 0));
        Assert.Equal(-0.25f, clip.GetSample(1, 1));
    }
}

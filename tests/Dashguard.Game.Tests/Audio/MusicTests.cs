using Dashguard.Core;
using Dashguard.Game.Content;
using static Dashguard.Game.Tests.Audio.AudioKit;

namespace Dashguard.Game.Tests.Audio;

public class MusicTests
{
    public static TheoryData<string> Loops => new() { "title", "stage1", "boss1", "stage2", "boss2", "stage3", "boss3", "stage4", "boss4" };

    static AudioClip Get(string name) => name switch
    {
        "title" => MusicBank.Title(),
        _ when name.StartsWith("stage", StringComparison.Ordinal) => MusicBank.Stage(name[^1] - '0'),
        _ => MusicBank.Boss(name[^1] - '0'),
    };

    /// <summary>
    /// The step from the last frame to the first must look like any other step around it: at most a few
    /// times the largest step within two milliseconds on either side.
    /// </summary>
    static void AssertSeamless(AudioClip clip)
    {
        int n = clip.Samples;
        const int around = 96;
        for (int c = 0; c < clip.Channels; c++)
        {
            float seam = MathF.Abs(clip.GetSample(0, c) - clip.GetSample(n - 1, c));
            float local = 0f;
            for (int i = 1; i < around; i++)
            {
                local = MathF.Max(local, MathF.Abs(clip.GetSample(i, c) - clip.GetSample(i - 1, c)));
                local = MathF.Max(local, MathF.Abs(clip.GetSample(n - i, c) - clip.GetSample(n - i - 1, c)));
            }
            Assert.True(seam <= 3f * local + 1e-4f, $"{clip.Name} channel {c}: the loop point jumps by {seam}, the steps around it by at most {local}");
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Every_loop_is_8_to_16_seconds_stereo_in_range_and_seamless(string name)
    {
        var clip = Get(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Length, 8f, 16f);
        Assert.InRange(Peak(clip), 0.3f, 0.9f);
        // Music all the way through: no second of it is silent.
        for (int s = 0; s + AudioMixer.SampleRate <= clip.Samples; s += AudioMixer.SampleRate)
            Assert.True(Peak(clip, s, s + AudioMixer.SampleRate) > 0.02f, $"{name} is silent from {s / AudioMixer.SampleRate} s");
        AssertSeamless(clip);
    }

    [Fact]
    public void A_note_ringing_over_the_loop_end_carries_on_at_the_start()
    {
        // One long koto note on the last step and nothing else.
        var tune = new Tune { Name = "fold", Bpm = 120f, Koto = new string('.', 31) + "0", KotoRing = 2f, ReverbWet = 0f };
        var clip = MusicRecipes.Render(tune);

        AssertSeamless(clip);
        // The note starts 1/8 s before the end; its ring is heard in the first half second.
        Assert.True(Peak(clip, 0, AudioMixer.SampleRate / 2) > 0.1f * Peak(clip));
        // Between the folded ring and the note itself: nothing.
        Assert.True(Peak(clip, AudioMixer.SampleRate * 2, AudioMixer.SampleRate * 38 / 10) < 1e-6f);
    }

    [Fact]
    public void A_tune_whose_lines_differ_in_length_is_refused()
    {
        var tune = new Tune { Name = "bad", Koto = "0.2.3.", Taiko = "O..." };

        Assert.Throws<ArgumentException>(() => MusicRecipes.Render(tune));
    }
}

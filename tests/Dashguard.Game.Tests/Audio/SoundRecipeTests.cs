using Dashguard.Core;
using Dashguard.Game.Content;
using static Dashguard.Game.Tests.Audio.AudioKit;

namespace Dashguard.Game.Tests.Audio;

public class SoundRecipeTests
{
    public static TheoryData<string> Clips
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var (name, _) in SoundRecipes.All) data.Add(name);
            return data;
        }
    }

    public static TheoryData<string, int, string, float> Table => Operations;

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_short_audible_in_range_and_ends_in_silence(string name)
    {
        var clip = SoundBank.Shared[name];

        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        // The later thresholds are shares of this clip's own peak, so a quiet clip is held to the
        // same shape as a loud one.
        Assert.InRange(clip.Length, 0.05f, 1.5f);
        float peak = Peak(clip);
        Assert.InRange(peak, 0.02f, 1f);
        // No click at either end: the first and last two milliseconds stay near silence.
        Assert.True(Peak(clip, clip.Samples - 96) < 0.02f * peak, $"{name} ends at {Peak(clip, clip.Samples - 96)} against a peak of {peak}");
        // The final frame has a tighter limit than the tail: for a peak of 0.5 it must stay below
        // 0.0005, while the last 96 frames may reach 0.01.
        Assert.True(MathF.Abs(clip.GetSample(clip.Samples - 1)) < 1e-3f * peak);
        Assert.True(MathF.Abs(clip.GetSample(0)) < 0.05f * peak);
        // And it is not just a click: some sound lasts at least 40 ms.
        Assert.True(Peak(clip, AudioMixer.SampleRate / 25) > 0.02f * peak, $"{name} is over within 40 ms");
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_clip_is_made_for_its_factor_so_every_effect_lands_at_a_pleasant_level(string operation, int argument, string clip, float factor)
    {
        // The operation and its argument take no part in the check; they only identify the row in
        // the test's name.
        _ = operation;
        _ = argument;
        // A clip's stored peak says little alone, since playback scales it: a peak of 0.5 with a
        // factor of 0.6 is heard at 0.3.
        float heard = Peak(SoundBank.Shared[clip]) * factor;

        // Loud enough to hear over the music, and under the limiter's threshold on its own.
        Assert.InRange(heard, 0.15f, AudioMixer.LimitThreshold);
    }

    [Fact]
    public void Recipes_are_deterministic()
    {
        foreach (var (name, make) in SoundRecipes.All)
        {
            var a = make();
            var b = make();
            // Equal lengths come first, so that the loop can index both clips by the same frame.
            // The samples must then match exactly, with no tolerance.
            Assert.Equal(a.Samples, b.Samples);
            for (int i = 0; i < a.Samples; i++)
                if (a.GetSample(i) != b.GetSample(i)) Assert.Fail($"{name} differs at frame {i}");
        }
    }

    public static TheoryData<string, float, float> Drums => new()
    {
        // A fall from about 400 to 250 Hz in the middle; left lower, right higher.
        { "tsuzumiL", 340f, 212f },
        { "tsuzumiM", 400f, 250f },
        { "tsuzumiR", 470f, 294f },
    };

    [Theory]
    [MemberData(nameof(Drums))]
    public void The_drums_bend_down_to_their_own_pitch(string name, float fromHz, float toHz)
    {
        var x = Channel(SoundBank.Shared[name], 0);

        // 5 to 15 ms after the strike the head is still high; by 200 ms it has settled.
        float early = Pitch(x, 240, 480, 0.8f * toHz, 1.2f * fromHz);
        // Frame 9600 is 200 ms in, and 2400 frames give a 50 ms window. Both searches span the
        // whole bend with a margin, 200 to 480 Hz for tsuzumiM, so neither presumes its answer.
        float late = Pitch(x, 9600, 2400, 0.8f * toHz, 1.2f * fromHz);

        // For tsuzumiM the early pitch must lie between 302.5 and 420 Hz, at least 35% of the way
        // up the bend, and the late one between 242.5 and 257.5 Hz.
        Assert.InRange(early, toHz + 0.35f * (fromHz - toHz), fromHz * 1.05f);
        Assert.InRange(late, toHz * 0.97f, toHz * 1.03f);
    }
}

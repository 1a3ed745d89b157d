using System.Reflection;
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Tests.Audio;

/// <summary>The sound table, level probes and small headless scenes shared by the audio tests.</summary>
static class AudioKit
{
    /// <summary>Every sound operation: its name, its argument (-1 for none), the clip it plays and its factor.</summary>
    public static TheoryData<string, int, string, float> Operations => new()
    {
        { "ZS", -1, "ZSsound", 3f },
        { "Head_Lirra", -1, "LirraHead", 2f },
        { "Body_Lirra", -1, "LirraBody", 7f },
        { "poison", -1, "poisonSound", 3f },
        { "waterDrop", -1, "waterDropSound", 10f },
        { "solmireON", -1, "solmireONSound", 5f },
        { "Skill1", -1, "Skill1Sound", 3f },
        { "Skill2", -1, "Skill2Sound", 1f },
        { "Dash", -1, "DashSound", 2f },
        { "SpiderAttack", -1, "SpiderAttackSound", 5f },
        { "knifeCover", -1, "knifeCoverSound", 1f },
        { "heal", -1, "healSound", 1f },
        { "body", -1, "bodySound", 1f },
        { "head", -1, "headSound", 0.5f },
        { "girl", -1, "girlSound", 1f },
        { "combo", -1, "comboSound", 1f },
        { "hit", -1, "hitSound", 0.5f },
        { "select", -1, "selectSound", 1f },
        { "swing", -1, "swingSound", 1f },
        { "pellikCombo", -1, "pellikComboSound", 2f },
        { "braskCombo", -1, "braskComboSound", 1f },
        { "vessaCombo", -1, "vessaComboSound", 10f },
        { "scoreCount", -1, "scoreCountSound", 1f },
        { "bestScore", -1, "bestScoreSound", 3f },
        { "Locked", -1, "LockedSound", 1f },
        { "Grass", -1, "GrassSound", 15f },
        { "steam", -1, "steamSound", 1f },
        { "Stage4On", -1, "stage4OnSound", 2f },
        { "tsuzumi", 0, "tsuzumiL", 1f },
        { "tsuzumi", 1, "tsuzumiM", 1f },
        { "tsuzumi", 2, "tsuzumiR", 1f },
    };

    public static void Invoke(SoundManager manager, string operation, int argument)
    {
        var method = typeof(SoundManager).GetMethod(operation, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new MissingMethodException(nameof(SoundManager), operation);
        method.Invoke(manager, argument >= 0 ? new object[] { argument } : null);
    }

    /// <summary>A steady level, so what the mixer puts out is exactly level x volume scale.</summary>
    public static AudioClip Level(string name, float level, int frames = 4800)
    {
        var data = new float[frames];
        Array.Fill(data, level);
        return new AudioClip(name, data);
    }

    /// <summary>The level each clip is given in a probe bank: distinct, so a level heard names the clip.</summary>
    public static float ProbeLevel(string clip)
    {
        for (int i = 0; i < SoundRecipes.All.Length; i++)
            if (SoundRecipes.All[i].Name == clip) return 0.004f + 0.001f * i;
        throw new ArgumentException($"no clip '{clip}'");
    }

    /// <summary>A bank of steady levels in place of the synthesised sounds.</summary>
    public static SoundBank ProbeBank() => new(name => Level(name, ProbeLevel(name)));

    public static HeadlessAudioOutput Output(HeadlessHost host) => (HeadlessAudioOutput)host.Engine.AudioOutput!;

    /// <summary>The level of the block the last frame rendered, checking it is the same in every sample.</summary>
    public static float SteadyLevel(HeadlessHost host)
    {
        var block = Output(host).LastBlock;
        Assert.False(block.IsEmpty);
        float first = block[0];
        for (int i = 1; i < block.Length; i++) Assert.Equal(first, block[i], 6);
        return first;
    }

    /// <summary>A host whose scene "T" is built by <paramref name="build"/>, loaded and started.</summary>
    public static HeadlessHost Scene(Action<SceneContext> build, Action<PreferenceStore>? prefs = null)
    {
        var host = new HeadlessHost();
        prefs?.Invoke(host.Engine.Prefs);
        host.Engine.Scenes.Register("T", s => build(s));
        host.Load("T");
        return host;
    }

    public static float Peak(AudioClip clip, int from = 0, int to = -1)
    {
        if (to < 0) to = clip.Samples;
        float peak = 0f;
        for (int c = 0; c < clip.Channels; c++)
            for (int i = from; i < to; i++) peak = MathF.Max(peak, MathF.Abs(clip.GetSample(i, c)));
        return peak;
    }

    public static float[] Channel(AudioClip clip, int channel)
    {
        var d = new float[clip.Samples];
        for (int i = 0; i < d.Length; i++) d[i] = clip.GetSample(i, channel);
        return d;
    }

    /// <summary>Pitch of a stretch of mono signal by autocorrelation, searching periods for minHz..maxHz.</summary>
    public static float Pitch(float[] x, int from, int length, float minHz, float maxHz)
    {
        int minLag = (int)(AudioMixer.SampleRate / maxHz), maxLag = (int)(AudioMixer.SampleRate / minHz) + 1;
        double best = double.NegativeInfinity;
        int bestLag = minLag;
        var scores = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0, e0 = 0, e1 = 0;
            for (int i = from; i < from + length; i++)
            {
                sum += x[i] * x[i + lag];
                e0 += x[i] * x[i];
                e1 += x[i + lag] * x[i + lag];
            }
            scores[lag] = sum / Math.Sqrt(e0 * e1 + 1e-20);
            if (lag <= maxLag && scores[lag] > best) { best = scores[lag]; bestLag = lag; }
        }
        // A parabola through the best lag and its neighbours finds the period between samples.
        double a = scores[bestLag - 1 < minLag ? bestLag : bestLag - 1], b = scores[bestLag], c = scores[bestLag + 1];
        double shift = (a - 2 * b + c) == 0 ? 0 : 0.5 * (a - c) / (a - 2 * b + c);
        return (float)(AudioMixer.SampleRate / (bestLag + shift));
    }
}

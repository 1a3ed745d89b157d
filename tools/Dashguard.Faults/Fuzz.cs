using Dashguard.Core;
using Dashguard.Desktop.Hosting;
using Dashguard.Game;

namespace Dashguard.Faults;

/// <summary>
/// Seeded random input over every registered scene, from a first start's and a returning player's
/// data folder. Counts exceptions, and checks what raises nothing: every position finite, the live
/// object count bounded, the score never negative, the hearts within their range.
/// </summary>
public static class Fuzz
{
    public const int MaxLiveObjects = 5000;

    public static IReadOnlyList<string> Scenes()
    {
        var probe = new Engine();
        GameScenes.RegisterAll(probe);
        return probe.Scenes.Names.OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>A returning player's data: past the first start, a language, stages unlocked, records set.</summary>
    public static void Returning(string dir, ulong seed)
    {
        var prefs = new PreferenceStore(dir, new Log());
        var rng = new GameRandom(seed);
        prefs.SetInt("isFirst", 1);
        prefs.SetInt("langKey", rng.Range(0, 3));
        foreach (var k in new[] { "canStage1", "canStage2", "canStage3" }) prefs.SetInt(k, 1);
        prefs.SetInt("highScoreKey1", 22450);
        prefs.SetInt("highComboKey1", 80);
        prefs.SetInt("fastTimeKeyN", 140);
        prefs.SetFloat("bgmKey", 0.4f);
        prefs.Flush();
    }

    public readonly record struct Result(string Scene, bool Returning, ulong Seed, int Frames, int Exceptions, string? Broken);

    /// <summary>
    /// The game's managers keep their first copy in a static <c>instance</c>; a process runs one game,
    /// so a run here starts as a fresh process would, with every one of them cleared.
    /// </summary>
    public static void ResetSingletons()
    {
        foreach (var type in typeof(GameScenes).Assembly.GetTypes())
        {
            var field = type.GetField("instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
            if (field != null && !field.IsInitOnly && !field.FieldType.IsValueType) field.SetValue(null, null);
        }
    }

    public static Result Run(string scene, bool returning, ulong seed, int frames)
    {
        ResetSingletons();
        string dir = Directory.CreateTempSubdirectory("dashguard-fuzz-").FullName;
        try
        {
            if (returning) Returning(dir, seed);
            var log = new Log();
            var rng = new GameRandom(seed ^ 0x9E3779B97F4A7C15UL);
            Launch.Current = new Launch { Character = rng.Value < 0.5f ? rng.Range(0, 7) : null };
            var host = new HeadlessHost(seed, new PreferenceStore(dir, log), log, new SafeInput(new Monkey(seed)));
            GameScenes.RegisterAll(host.Engine);
            host.Load(scene);
            int maxHearts = 0;
            for (int f = 0; f < frames; f++)
            {
                host.Tick();
                string? broken = Check(host.Engine, ref maxHearts);
                if (broken != null) return new Result(scene, returning, seed, f + 1, host.ExceptionCount, $"frame {f + 1}: {broken}");
            }
            return new Result(scene, returning, seed, frames, host.ExceptionCount, null);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static string? Check(Engine e, ref int maxHearts)
    {
        var objects = e.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go == null || go.IsDestroyed) continue;
            var p = go.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"{go.Name} is at ({p.X}, {p.Y}, {p.Z})";
        }
        if (e.LiveObjectCount > MaxLiveObjects) return $"{e.LiveObjectCount} live objects";
        var score = ScoreMgr.instance;
        if (score != null && score.HasOwner && score.Engine == e && score.score < 0) return $"the score is {score.score}";
        var hearts = HeartManager.instance;
        if (hearts != null && hearts.HasOwner && hearts.Engine == e)
        {
            maxHearts = Math.Max(maxHearts, hearts.hearts.Count);
            if (hearts.heartCount < 0 || hearts.heartCount > maxHearts) return $"{hearts.heartCount} hearts of {maxHearts}";
        }
        return null;
    }
}

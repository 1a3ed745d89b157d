using System.Diagnostics;
using Dashguard.Core;

namespace Dashguard.Game.Content;

/// <summary>
/// Every sound effect, synthesised once per process the first time a sound manager is built and
/// shared by every later one, so a scene load never pays for synthesis again.
/// </summary>
public sealed class SoundBank
{
    static readonly Lazy<SoundBank> SharedBank = new(() => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static SoundBank Shared => SharedBank.Value;

    /// <summary>Whether the shared bank has been made yet (a loading screen may want to make it early).</summary>
    public static bool IsSharedReady => SharedBank.IsValueCreated;

    /// <summary>The shared bank being made on a worker (see <see cref="WarmShared"/>), or null.</summary>
    public static Task<SoundBank>? Warming { get; private set; }

    /// <summary>Starts making the shared bank on a worker; sound managers built meanwhile take it when it is ready.</summary>
    public static void WarmShared() => Warming ??= Task.Run(() => SharedBank.Value);

    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly List<AudioClip> ordered = new();

    /// <summary>Synthesises every recipe.</summary>
    public SoundBank() : this(null) { }

    /// <summary>Takes each clip from <paramref name="make"/> instead of the recipes (tests use plain tones
    /// whose level tells which clip played).</summary>
    internal SoundBank(Func<string, AudioClip>? make)
    {
        var watch = Stopwatch.StartNew();
        foreach (var (name, recipe) in SoundRecipes.All)
        {
            var clip = make != null ? make(name) : recipe();
            clips.Add(name, clip);
            ordered.Add(clip);
        }
        BuildTime = watch.Elapsed;
    }

    /// <summary>How long synthesis took.</summary>
    public TimeSpan BuildTime { get; }

    public AudioClip this[string name] =>
        clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"There is no sound named '{name}'.");

    /// <summary>The clips in the sound manager's declared order.</summary>
    public IReadOnlyList<AudioClip> Clips => ordered;
}

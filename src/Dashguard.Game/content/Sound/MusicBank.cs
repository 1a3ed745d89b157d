using Dashguard.Core;

namespace Dashguard.Game.Content;

/// <summary>
/// The music. A tune is rendered when a scene first asks for it and kept only while something holds
/// it: a stage scene's music object does, so a retry reuses it, and a stage left behind gives its
/// tunes back at the next full collection. A windowed game renders on a worker (<see cref="InBackground"/>)
/// and starts a stage's music when it is ready, so no scene waits for a tune to be made.
/// </summary>
public static class MusicBank
{
    const int Stages = 4;

    /// <summary>Set by a windowed host: a stage's music object asks for its tunes and starts them when they are made.</summary>
    public static bool InBackground;

    static int rendering;

    /// <summary>
    /// Where tunes are kept between runs, set by a host with a cache folder: a tune is read from it
    /// when it is there and put there when made, so a stage's music is made once, not at every start.
    /// </summary>
    public static ITuneStore? Store;

    /// <summary>What a kept tune is told apart by: the game's code as built, so any change to a recipe or to the synthesiser makes the tunes again.</summary>
    public static readonly string Fingerprint = typeof(MusicBank).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..16];

    /// <summary>Whether a tune is being made (its scratch buffers become garbage when it is done).</summary>
    public static bool Busy => Volatile.Read(ref rendering) > 0;

    sealed class Tune
    {
        readonly string name;
        readonly Func<AudioClip> render;
        readonly object gate = new();
        WeakReference<AudioClip>? made;
        Task<AudioClip>? making;

        public Tune(string name, Func<AudioClip> render) { this.name = name; this.render = render; }

        /// <summary>The tune if it is alive, else its rendering on a worker (one at a time).</summary>
        public Task<AudioClip> Request()
        {
            lock (gate)
            {
                if (made != null && made.TryGetTarget(out var alive)) return Task.FromResult(alive);
                if (making != null) return making;
                var done = new TaskCompletionSource<AudioClip>(TaskCreationOptions.RunContinuationsAsynchronously);
                // Only the caller's task holds the tune once it is made; the bank keeps a weak reference.
                making = done.Task;
                Interlocked.Increment(ref rendering);
                Task.Run(() =>
                {
                    try
                    {
                        var clip = ReadOrMake(Store, name, render);
                        lock (gate) { made = new WeakReference<AudioClip>(clip); making = null; }
                        Interlocked.Decrement(ref rendering);
                        done.SetResult(clip);
                    }
                    catch (Exception ex)
                    {
                        lock (gate) making = null;
                        Interlocked.Decrement(ref rendering);
                        done.SetException(ex);
                    }
                });
                return done.Task;
            }
        }
    }

    /// <summary>The tune kept in <paramref name="store"/> under this build's fingerprint, else made and kept there.</summary>
    internal static AudioClip ReadOrMake(ITuneStore? store, string name, Func<AudioClip> render)
    {
        if (store?.Read(name, Fingerprint) is { } kept) return kept;
        var clip = render();
        store?.Write(name, Fingerprint, clip);
        return clip;
    }

    static readonly Tune TitleTune = new("title", MusicRecipes.Title);
    static readonly Tune[] StageTunes = Make("stage", MusicRecipes.Stage);
    static readonly Tune[] BossTunes = Make("boss", MusicRecipes.Boss);

    static Tune[] Make(string kind, Func<int, AudioClip> render)
    {
        var tunes = new Tune[Stages];
        for (int i = 0; i < Stages; i++)
        {
            int stage = i + 1;
            tunes[i] = new Tune(kind + stage, () => render(stage));
        }
        return tunes;
    }

    static int Index(int stage) =>
        stage >= 1 && stage <= Stages ? stage - 1 : throw new ArgumentOutOfRangeException(nameof(stage), stage, "Stages are numbered 1 to 4.");

    public static AudioClip Title() => TitleTune.Request().Result;

    public static AudioClip Stage(int stage) => StageAsync(stage).Result;

    public static AudioClip Boss(int stage) => BossAsync(stage).Result;

    /// <summary>The stage's music, now if it is alive, else when a worker has made it.</summary>
    public static Task<AudioClip> StageAsync(int stage) => StageTunes[Index(stage)].Request();

    public static Task<AudioClip> BossAsync(int stage) => BossTunes[Index(stage)].Request();
}

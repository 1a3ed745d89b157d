using Dashguard.Core;

namespace Dashguard.Game.Content;

/// <summary>
/// The music, each tune rendered the first time a scene asks for it and kept for the rest of the run
/// (a stage scene is loaded again on every retry).
/// </summary>
public static class MusicBank
{
    const int Stages = 4;

    static readonly Lazy<AudioClip> title = new(MusicRecipes.Title, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<AudioClip>[] stages = Make(MusicRecipes.Stage);
    static readonly Lazy<AudioClip>[] bosses = Make(MusicRecipes.Boss);

    static Lazy<AudioClip>[] Make(Func<int, AudioClip> render)
    {
        var tunes = new Lazy<AudioClip>[Stages];
        for (int i = 0; i < Stages; i++)
        {
            int stage = i + 1;
            tunes[i] = new Lazy<AudioClip>(() => render(stage), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return tunes;
    }

    static int Index(int stage) =>
        stage >= 1 && stage <= Stages ? stage - 1 : throw new ArgumentOutOfRangeException(nameof(stage), stage, "Stages are numbered 1 to 4.");

    public static AudioClip Title() => title.Value;

    public static AudioClip Stage(int stage) => stages[Index(stage)].Value;

    public static AudioClip Boss(int stage) => bosses[Index(stage)].Value;
}

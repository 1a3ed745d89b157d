using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game;

/// <summary>
/// The music of a stage scene, on the scene object "BGM". At creation it sets its source's volume from
/// the stored music volume (times this scene's own level) and remembers the stage music, so the boss
/// entrance can swap in the boss music and the boss's fall can bring the stage music back. The
/// volume is read once: moving the slider later is heard from the next stage on.
/// </summary>
public sealed class BgmManager : Behaviour
{
    /// <summary>The boss music.</summary>
    public AudioClip? boss;
    /// <summary>This scene's music level, a factor on the stored music volume.</summary>
    public float bgmValue = 1f;

    /// <summary>The stage's own music, taken at creation.</summary>
    AudioClip? saved;
    AudioSource? audio;
    bool ready;

    // Tunes still being made on a worker: the music starts when they are ready, the boss's as soon
    // as it has entered and its tune is there.
    Task<AudioClip>? comingMusic, comingBoss;
    Func<Task<AudioClip>>? askBoss;
    bool bossIn;

    public const string ObjectName = "BGM";

    /// <summary>The scene's music object: a looping source that starts with the scene.</summary>
    public static GameObject Create(AudioClip? music, AudioClip? bossMusic, float level = 1f)
    {
        var go = new GameObject(ObjectName);
        go.AddComponent(new AudioSource { Clip = music, Loop = true, PlayOnAwake = true });
        go.AddComponent(new BgmManager { boss = bossMusic, bgmValue = level });
        return go;
    }

    /// <summary>The music object of stage 1..4, with that stage's music and boss music.</summary>
    public static GameObject CreateForStage(int stage, float level = 1f)
    {
        if (!MusicBank.InBackground) return Create(MusicBank.Stage(stage), MusicBank.Boss(stage), level);
        return CreateComing(MusicBank.StageAsync(stage), () => MusicBank.BossAsync(stage), level);
    }

    /// <summary>A music object whose tunes are still being made: the stage's starts when it is there, and
    /// the boss's is asked for then.</summary>
    internal static GameObject CreateComing(Task<AudioClip> music, Func<Task<AudioClip>> bossMusic, float level = 1f)
    {
        var go = Create(null, null, level);
        var m = go.GetComponent<BgmManager>()!;
        m.comingMusic = music;
        m.askBoss = bossMusic;
        return go;
    }

    protected override void Update()
    {
        if (comingMusic is { IsCompleted: true } music)
        {
            comingMusic = null;
            TakeOver();
            saved = music.Result;
            // The boss's tune is made after the stage's, so the two do not compete for the machine.
            comingBoss = askBoss?.Invoke();
            if (audio != null && !bossIn) { audio.Clip = saved; audio.Play(); }
        }
        if (comingBoss is { IsCompleted: true } tune)
        {
            comingBoss = null;
            boss = tune.Result;
            if (audio != null && bossIn) { audio.Clip = boss; audio.Play(); }
        }
    }

    protected override void Start() => TakeOver();

    // A boss can enter in the same frame the scene starts; whichever comes first sets the music up.
    void TakeOver()
    {
        if (ready) return;
        ready = true;
        audio = GetComponent<AudioSource>();
        if (audio == null) return;
        float music = SoundManager.instance != null ? SoundManager.instance.savedBgm : Engine.Prefs.GetFloat(SoundManager.bgmKey, 1f);
        audio.Volume = music * bgmValue;
        saved = audio.Clip;
    }

    /// <summary>The boss enters: its music starts.</summary>
    public void bossFunc()
    {
        TakeOver();
        bossIn = true;
        if (audio == null) return;
        audio.Clip = boss;
        audio.Play();
    }

    /// <summary>The boss is slain: the stage music starts again from its beginning.</summary>
    public void bossDie()
    {
        TakeOver();
        bossIn = false;
        if (audio == null) return;
        audio.Clip = saved;
        audio.Play();
    }
}

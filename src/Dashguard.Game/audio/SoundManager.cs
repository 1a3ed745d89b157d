using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game;

/// <summary>
/// The one player of sound effects for the whole game, and the keeper of the two stored volumes.
/// Every scene may carry a copy; the first one made becomes <see cref="instance"/> and lives on
/// through every scene load, any later copy removes itself. Each effect is a one-shot on the
/// manager's own source, at the effect volume times that sound's factor, so effects overlap freely
/// and a slider change is heard on the very next one.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public AudioClip? ZSsound;
    public AudioClip? LirraBody;
    public AudioClip? LirraHead;
    public AudioClip? tsuzumiL;
    public AudioClip? tsuzumiM;
    public AudioClip? tsuzumiR;
    public AudioClip? hitSound;
    public AudioClip? swingSound;
    public AudioClip? bodySound;
    public AudioClip? headSound;
    public AudioClip? girlSound;
    public AudioClip? selectSound;
    public AudioClip? comboSound;
    public AudioClip? scoreCountSound;
    public AudioClip? healSound;
    public AudioClip? knifeCoverSound;
    public AudioClip? SpiderAttackSound;
    public AudioClip? DashSound;
    public AudioClip? GrassSound;
    public AudioClip? Skill1Sound;
    public AudioClip? Skill2Sound;
    public AudioClip? LockedSound;
    public AudioClip? bestScoreSound;
    public AudioClip? solmireONSound;
    public AudioClip? pellikComboSound;
    public AudioClip? braskComboSound;
    public AudioClip? steamSound;
    public AudioClip? waterDropSound;
    public AudioClip? poisonSound;
    public AudioClip? vessaComboSound;
    public AudioClip? stage4OnSound;

    [ThreadStatic] public static SoundManager? instance;
    static SoundManager() => Singletons.Register(() => instance, v => instance = v);

    AudioSource? audio;

    public const string bgmKey = "bgmKey";
    public const string bgsKey = "bgsKey";

    /// <summary>Music volume, 0..1 (the settings slider).</summary>
    public float savedBgm = 1f;
    /// <summary>Effect volume, 0..1 (the settings slider).</summary>
    public float savedBgs = 1f;

    public const string ObjectName = "SoundManager";

    /// <summary>
    /// A sound manager object ready to add to a scene: an audio source for the one-shots and every clip
    /// taken from <paramref name="bank"/> (the shared, synthesised-once bank unless told otherwise).
    /// </summary>
    public static GameObject Create(SoundBank? bank = null)
    {
        // A windowed start synthesises the shared bank on a worker: the first scene does not wait
        // for it, its manager takes the sounds once they are made (a moment after the title shows).
        if (bank == null && SoundBank.Warming is { IsCompleted: false } coming) return Create(coming);
        var go = Blank(out var m);
        m.Take(bank ?? SoundBank.Shared);
        return go;
    }

    /// <summary>A sound manager whose sounds are still being made: it is silent until they are there.</summary>
    internal static GameObject Create(Task<SoundBank> coming)
    {
        var go = Blank(out var m);
        m.coming = coming;
        return go;
    }

    static GameObject Blank(out SoundManager m)
    {
        var go = new GameObject(ObjectName);
        go.AddComponent(new AudioSource { PlayOnAwake = false });
        m = go.AddComponent(new SoundManager());
        return go;
    }

    Task<SoundBank>? coming;

    void Take(SoundBank bank)
    {
        ZSsound = bank[nameof(ZSsound)];
        LirraBody = bank[nameof(LirraBody)];
        LirraHead = bank[nameof(LirraHead)];
        tsuzumiL = bank[nameof(tsuzumiL)];
        tsuzumiM = bank[nameof(tsuzumiM)];
        tsuzumiR = bank[nameof(tsuzumiR)];
        hitSound = bank[nameof(hitSound)];
        swingSound = bank[nameof(swingSound)];
        bodySound = bank[nameof(bodySound)];
        headSound = bank[nameof(headSound)];
        girlSound = bank[nameof(girlSound)];
        selectSound = bank[nameof(selectSound)];
        comboSound = bank[nameof(comboSound)];
        scoreCountSound = bank[nameof(scoreCountSound)];
        healSound = bank[nameof(healSound)];
        knifeCoverSound = bank[nameof(knifeCoverSound)];
        SpiderAttackSound = bank[nameof(SpiderAttackSound)];
        DashSound = bank[nameof(DashSound)];
        GrassSound = bank[nameof(GrassSound)];
        Skill1Sound = bank[nameof(Skill1Sound)];
        Skill2Sound = bank[nameof(Skill2Sound)];
        LockedSound = bank[nameof(LockedSound)];
        bestScoreSound = bank[nameof(bestScoreSound)];
        solmireONSound = bank[nameof(solmireONSound)];
        pellikComboSound = bank[nameof(pellikComboSound)];
        braskComboSound = bank[nameof(braskComboSound)];
        steamSound = bank[nameof(steamSound)];
        waterDropSound = bank[nameof(waterDropSound)];
        poisonSound = bank[nameof(poisonSound)];
        vessaComboSound = bank[nameof(vessaComboSound)];
        stage4OnSound = bank[nameof(stage4OnSound)];
    }

    protected override void Update()
    {
        if (coming is { IsCompleted: true } bank)
        {
            coming = null;
            Take(bank.Result);
        }
    }

    // The first-copy check runs before any Start, so nobody in the scene sees a copy that is about to go.
    protected override void Awake()
    {
        var first = instance;
        if (first != null && first != this && first.IsLiveIn(Engine))
        {
            Destroy(GameObject);
            return;
        }
        Singletons.Set(ref instance, this);
        Engine.DontDestroyOnLoad(GameObject);
        savedBgm = Engine.Prefs.GetFloat(bgmKey, 1f);
        savedBgs = Engine.Prefs.GetFloat(bgsKey, 1f);
        audio = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    // A manager left over from an engine that has since gone (a test host, a restarted game loop)
    // must not silence the new one.
    bool IsLiveIn(Engine engine) => HasOwner && GameObject.IsLive && !GameObject.IsDestroying && GameObject.Engine == engine;

    void Play(AudioClip? clip, float factor)
    {
        if (clip != null && audio != null) audio.PlayOneShot(clip, savedBgs * factor);
    }

    public void ZS() => Play(ZSsound, 3f);
    public void Head_Lirra() => Play(LirraHead, 2f);
    public void Body_Lirra() => Play(LirraBody, 7f);
    public void poison() => Play(poisonSound, 3f);
    public void waterDrop() => Play(waterDropSound, 10f);
    public void solmireON() => Play(solmireONSound, 5f);
    public void Skill1() => Play(Skill1Sound, 3f);
    public void Skill2() => Play(Skill2Sound, 1f);
    public void Dash() => Play(DashSound, 2f);
    public void SpiderAttack() => Play(SpiderAttackSound, 5f);
    public void knifeCover() => Play(knifeCoverSound, 1f);
    public void heal() => Play(healSound, 1f);
    public void body() => Play(bodySound, 1f);
    public void head() => Play(headSound, 0.5f);
    public void girl() => Play(girlSound, 1f);
    public void combo() => Play(comboSound, 1f);
    public void hit() => Play(hitSound, 0.5f);
    public void select() => Play(selectSound, 1f);
    public void swing() => Play(swingSound, 1f);
    public void pellikCombo() => Play(pellikComboSound, 2f);
    public void braskCombo() => Play(braskComboSound, 1f);
    public void vessaCombo() => Play(vessaComboSound, 10f);
    public void scoreCount() => Play(scoreCountSound, 1f);
    public void bestScore() => Play(bestScoreSound, 3f);
    public void Locked() => Play(LockedSound, 1f);
    public void Grass() => Play(GrassSound, 15f);
    public void steam() => Play(steamSound, 1f);
    public void Stage4On() => Play(stage4OnSound, 2f);

    /// <summary>The drum boss's three drums: 0 left, 1 middle, 2 right; any other number is silent.</summary>
    public void tsuzumi(int v)
    {
        switch (v)
        {
            case 0: Play(tsuzumiL, 1f); break;
            case 1: Play(tsuzumiM, 1f); break;
            case 2: Play(tsuzumiR, 1f); break;
        }
    }

    /// <summary>The music slider. Music already playing keeps its volume; the next stage uses this.</summary>
    public void bgmValue(float v)
    {
        savedBgm = v;
        Engine.Prefs.SetFloat(bgmKey, v);
    }

    /// <summary>The effect slider; heard on the next effect.</summary>
    public void bgsValue(float v)
    {
        savedBgs = v;
        Engine.Prefs.SetFloat(bgsKey, v);
    }
}

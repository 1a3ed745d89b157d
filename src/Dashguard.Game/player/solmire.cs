#pragma warning disable CS8981 // the game's classes keep their lower-case names
using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// A gauge that fills with strikes and combos. Full, it grants character 1 the solmire fire
/// phase (every contact strikes, dashes are free, the gauge drains) and character 3 a barrier
/// that takes the next hit.
/// </summary>
public sealed class solmire : Behaviour
{
    /// <summary>The aura shown during the fire phase.</summary>
    public GameObject? effect;
    /// <summary>Shown during the fire phase and while the barrier is up.</summary>
    public GameObject? fire;
    public bool isSolmire;
    public Slider? slider;
    [ThreadStatic] public static solmire? instance;
    static solmire() => Singletons.Register(() => instance, v => instance = v);

    protected override void Start()
    {
        Singletons.Set(ref instance, this);
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    /// <summary>Character 1's gauge: longer combos fill it faster, and the train stage doubles down on it.</summary>
    public void valueUp(int v)
    {
        if (isSolmire || slider == null) return;
        bool train = StageTable.IsRace(Scenes.ActiveScene);
        float add;
        if (v == 1) add = train ? 2 : 1;
        else if (v >= 2 && v <= 4) add = 1.5f * v + (train ? 3f * v : 0);
        else if (v >= 5 && v <= 9) add = 2f * v + (train ? 4f * v : 0);
        else if (v >= 10) add = 2.5f * v + (train ? 5f * v : 0);
        else add = 0;
        slider.Value += add;
        if (slider.Value >= slider.MaxValue)
        {
            isSolmire = true;
            StartCoroutine(pyrdane());
        }
    }

    /// <summary>Character 3's gauge, a little slower than character 1's.</summary>
    public void ValueUp2(int v)
    {
        if (isSolmire || slider == null) return;
        bool train = StageTable.IsRace(Scenes.ActiveScene);
        float add;
        if (v == 1) add = train ? 2 : 1;
        else if (v >= 2 && v <= 4) add = v + (train ? 2f * v : 0);
        else if (v >= 5 && v <= 9) add = 1.25f * v + (train ? 2.4f * v : 0);
        else if (v >= 10) add = 1.5f * v + (train ? 3f * v : 0);
        else add = 0;
        slider.Value += add;
        if (slider.Value >= slider.MaxValue)
        {
            isSolmire = true;
            StartCoroutine(Barrier());
        }
    }

    /// <summary>The fire phase: it lasts as long as the gauge takes to drain, 0.175 a step.</summary>
    public IEnumerator<Wait> pyrdane()
    {
        SoundManager.instance?.solmireON();
        effect?.SetActive(true);
        fire?.SetActive(true);
        while (slider != null && slider.Value > 0)
        {
            yield return Wait.Seconds(0.01f);
            slider.Value -= 0.175f;
        }
        fire?.SetActive(false);
        effect?.SetActive(false);
        isSolmire = false;
    }

    /// <summary>The barrier phase: up until it has taken a hit.</summary>
    public IEnumerator<Wait> Barrier()
    {
        SoundManager.instance?.waterDrop();
        fire?.SetActive(true);
        var player = Player.instance;
        player?.OnBarrier();
        if (player != null)
        {
            while (player.isBarrier) yield return Wait.NextFrame;
        }
        Log.Debug("끝!");
        if (slider != null) slider.Value = 0;
        fire?.SetActive(false);
        isSolmire = false;
    }
}

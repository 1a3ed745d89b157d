using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>The mana gauge: each dash costs a point, and it refills a point at a pace that quickens after each boss.</summary>
public sealed class mpSlider : Behaviour
{
    public bool isMana = true;
    [ThreadStatic] public static mpSlider? instance;
    static mpSlider() => Singletons.Register(() => instance, v => instance = v);
    public Slider? mp;
    float duration = 0.4f;

    /// <summary>Seconds between two refill points.</summary>
    public float Duration => duration;

    protected override void Start()
    {
        Singletons.Set(ref instance, this);
        mp = GetComponent<Slider>();
        StartCoroutine(mpCor());
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    public IEnumerator<Wait> mpCor()
    {
        while (true)
        {
            if (mp != null) mp.Value += 1;
            yield return Wait.Seconds(duration);
        }
    }

    public void mpDown(float v)
    {
        if (!isMana || mp == null) return;
        // The solmire fire phase dashes for free.
        var player = Player.instance;
        if (player != null && player.playerIndex == 1 && solmire.instance != null && solmire.instance.isSolmire) return;
        mp.Value -= v;
    }

    public void mpUp(float v)
    {
        if (mp != null) mp.Value += v;
    }

    public void bossCut() => duration *= 0.9f;
}

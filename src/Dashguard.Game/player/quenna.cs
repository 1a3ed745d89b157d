#pragma warning disable CS8981 // the game's classes keep their lower-case names
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Character 6's rage, once per stage: while its gauge image drains the character dashes faster,
/// is thrown back less, spends no mana and strikes harder.
/// </summary>
public sealed class quenna : Behaviour
{
    [ThreadStatic] public static quenna? instance;
    static quenna() => Singletons.Register(() => instance, v => instance = v);
    public bool isRage;
    /// <summary>The character's animations during the rage.</summary>
    public AnimSet? rage;
    /// <summary>The character's normal animations, put back after it.</summary>
    public AnimSet? blind;
    /// <summary>The rage gauge; its fill drains during the rage.</summary>
    public Image? img;
    /// <summary>Fill drained per second of scaled time.</summary>
    public float speed;
    bool isGo;

    protected override void Awake()
    {
        if (instance == null) Singletons.Set(ref instance, this);
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    public void Rage()
    {
        if (isGo) return;
        isGo = true;
        StartCoroutine(rageCor());
    }

    public IEnumerator<Wait> rageCor()
    {
        var player = Player.instance;
        if (player == null) yield break;
        var anim = player.HasOwner ? player.GetComponent<Animator>() : null;
        if (anim != null && rage != null) anim.SwapSet(rage);
        int savedNuck = player.nuckbackforce;
        player.nuckbackforce = (int)(savedNuck * 0.75f);
        isRage = true;
        float savedForce = player.force;
        player.force *= 1.5f;
        if (mpSlider.instance != null) mpSlider.instance.isMana = false;
        while (img != null && img.FillAmount > 0)
        {
            img.FillAmount -= Time.Delta * speed;
            yield return Wait.Seconds(Time.Delta);
        }
        if (anim != null && blind != null) anim.SwapSet(blind);
        if (mpSlider.instance != null) mpSlider.instance.isMana = true;
        // A speed gain from a boss killed during the rage is given up with it.
        player.force = savedForce;
        player.nuckbackforce = savedNuck;
        isRage = false;
    }
}

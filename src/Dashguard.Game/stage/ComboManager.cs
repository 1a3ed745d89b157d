using Dashguard.Core;
using Dashguard.Game.Scenes;

namespace Dashguard.Game;

/// <summary>
/// Decides when a combo runs and ends it: every kill restarts the window, and a combo ends
/// 1.2 s of scaled time after its last kill. Two kills or more pay the bonus, feed the character
/// gauges and report the combo achievements.
/// </summary>
public sealed class ComboManager : Behaviour
{
    [ThreadStatic] public static ComboManager? instance;
    static ComboManager() => Singletons.Register(() => instance, v => instance = v);
    public int comboCount;
    public bool canCombo;
    public float comboDelay;

    Coroutine? running;

    protected override void Start()
    {
        Singletons.Set(ref instance, this);
        // The dash and strike routines were tuned on one second; the scene's value is not trusted.
        comboDelay = 1;
    }

    // A scene left behind is let go: the field would otherwise hold its whole object tree.
    protected override void OnDestroy()
    {
        Singletons.Clear(ref instance, this);
    }

    public void comboIniitailize()
    {
        StopCoroutine(running);
        running = StartCoroutine(comboInitialization());
    }

    /// <summary>The combo window of one kill; every kill starts one, so it is a routine of steps that allocates nothing.</summary>
    public IEnumerator<Wait> comboInitialization() => Steps<ComboManager>.Start(this, WindowSteps);

    static readonly Step<ComboManager> WindowSteps = static (ref ComboManager c, int step) =>
    {
        switch (step)
        {
            case 0:
                c.canCombo = true;
                c.comboCount += 1;
                return Wait.Seconds(0.2f);
            case 1:
                return Wait.Seconds(c.comboDelay);
            default:
                c.WindowOver();
                return null;
        }
    };

    void WindowOver()
    {
        int value = 25;
        if (GameManager.instance != null && GameManager.instance.canChangeTimeScale) Time.Scale = 1;
        canCombo = false;
        if (comboCount >= 2)
        {
            if (comboCount > 5)
            {
                GooglePlayManager.instance?.Achievement1();
                if (comboCount > 11)
                {
                    GooglePlayManager.instance?.Achievement2();
                    if (comboCount > 23) GooglePlayManager.instance?.Achievement3();
                }
            }
            ScoreMgr.instance?.comboInitialize(comboCount);
            value += comboCount / 5 * 25;
            FeedGauges(comboCount);
            if (!StageTable.IsRace(Scenes.ActiveScene)) ScoreMgr.instance?.scoreUp(comboCount, value * comboCount, true);
        }
        comboCount = 0;
    }

    static void FeedGauges(int count)
    {
        var player = Player.instance;
        var gauge = solmire.instance;
        if (player == null || gauge == null) return;
        if (player.playerIndex == 1) gauge.valueUp(count);
        else if (player.playerIndex == 3) gauge.ValueUp2(count);
    }

    /// <summary>The run is over: the running combo is paid out now (but not on the train stage).</summary>
    public void ComboEnd()
    {
        if (StageTable.IsRace(Scenes.ActiveScene)) return;
        if (comboCount >= 2)
        {
            ScoreMgr.instance?.comboInitialize(comboCount);
            ScoreMgr.instance?.scoreUp(comboCount, comboCount * (comboCount / 5 * 25 + 25), true);
        }
        comboCount = 0;
    }
}

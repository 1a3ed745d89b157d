using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Morvain, the train's head: it makes no choices; fire, eyes and spikes come on their own timers,
/// sooner at low HP.
/// </summary>
public sealed partial class bossScript
{
    public Template? train1, train2;
    public float trainAttack1Delay, trainAttack2Delay, spikeDelay;
    public HandTrap[] spikes = Array.Empty<HandTrap>(), spikes2 = Array.Empty<HandTrap>();

    public IEnumerator<Wait> Go3()
    {
        // The timers wait in scaled time, so they hold still until the entry has ended.
        StartCoroutine(trainAttack1());
        StartCoroutine(trainAttack2());
        StartCoroutine(trainAttack3());
        var stageObject = Engine.Find("morvainStage");
        if (stageObject != null) Transform.SetParent(stageObject.Transform, worldPositionStays: true);
        var cam = CameraManager.instance;
        if (cam != null) cam.rotSpeed = cam.savedrotSpeed;
        foreach (var w in Entry(6, false)) yield return w;
        // Its attacks run on their own timers, so this loop never sees an attack end.
        foreach (var w in PatternLoop(NoChoice, null)) yield return w;
    }

    void NoChoice() { }

    /// <summary>One hazard timer: a first wave within half the delay, then one every delay to delay + 1 s, 30 % sooner at low HP.</summary>
    IEnumerable<Wait> HazardTimer(float delay, Action wave)
    {
        yield return Wait.Seconds(Random.Range(0f, 0.5f * delay));
        while (true)
        {
            wave();
            float d = Random.Range(delay, delay + 1);
            if (IsLow) d *= 0.7f;
            yield return Wait.Seconds(d);
        }
    }

    public IEnumerator<Wait> trainAttack1() => HazardTimer(trainAttack1Delay, () =>
    {
        if (train1 != null) Instantiate(train1);
    }).GetEnumerator();

    public IEnumerator<Wait> trainAttack2() => HazardTimer(trainAttack2Delay, () =>
    {
        var min = Engine.Find("eyeMin")?.Transform.Position;
        var max = Engine.Find("eyeMax")?.Transform.Position;
        if (train2 == null || min == null || max == null) return;
        float x = Random.Range(min.Value.X, max.Value.X);
        float y = Random.Range(min.Value.Y, max.Value.Y);
        Instantiate(train2, new Vector3(x, y, 0), Quaternion.Identity);
    }).GetEnumerator();

    public IEnumerator<Wait> trainAttack3() => HazardTimer(spikeDelay, () =>
    {
        var group = Random.Range(0, 2) == 1 ? spikes : spikes2;
        for (int i = 0; i < group.Length; i++)
            if (group[i] != null && group[i].HasOwner && !group[i].GameObject.IsDestroying) group[i].bossAtk();
    }).GetEnumerator();
}

using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A spawn point: keeps creating demons at random intervals for as long as the scene lives. A
/// ground spawner creates at its own place, a falling spawner across the field (or, in hand mode,
/// near the player), a spider spawner from above. The director only switches <see cref="canSpawn"/>.
/// </summary>
public sealed class Spawner : Behaviour
{
    /// <summary>
    /// No interval is shorter than this. The shortening steps would otherwise drive the delays
    /// to zero and below, and a spawner would then create a demon every frame.
    /// </summary>
    public const float MinInterval = 0.2f;

    bool isMorvain;
    public bool isSpider;
    public bool canSpawn = true;
    public float delayMinusValue;
    public float delayMinusDuration;
    public bool isFalling;
    public bool isHand;
    public float HandSpawnValue;
    public float minDelay;
    public float maxDelay;
    public List<Template> onis = new();
    public Template? selwaMobL;
    public Template? selwaMobR;

    public bool IsMorvain => isMorvain;

    protected override void Start()
    {
        if (isSpider) StartCoroutine(spawn3());
        else if (isFalling) StartCoroutine(spawn2());
        else StartCoroutine(spawn());
        if (delayMinusDuration + delayMinusValue > 0) StartCoroutine(delayCor());
    }

    float Interval() => Math.Max(MinInterval, Random.Range(minDelay, maxDelay));

    public IEnumerator<Wait> spawn()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval());
            if (!canSpawn || onis.Count == 0) continue;
            var go = Instantiate(onis[Random.Range(0, onis.Count)], Transform.Position, Quaternion.Identity);
            Settle(go);
        }
    }

    public IEnumerator<Wait> spawn2()
    {
        while (true)
        {
            yield return Wait.Seconds(2 * Interval());
            if (!canSpawn || onis.Count == 0) continue;
            float y = Transform.Position.Y;
            if (!isHand)
            {
                var min = Engine.Find("Min");
                var max = Engine.Find("Max");
                if (min == null || max == null) continue;
                float x = Random.Range(min.Transform.Position.X + 3, max.Transform.Position.X - 3);
                // The middle of the field is the girl's: nothing falls between -12.5 and -0.5.
                var go = x <= -6.5f
                    ? Instantiate(onis[0], new Vector3(x - 6, y, 0), Quaternion.Identity)
                    : Instantiate(onis[Math.Min(1, onis.Count - 1)], new Vector3(x + 6, y, 0), Quaternion.Identity);
                Settle(go);
            }
            else
            {
                var player = Player.instance;
                if (player == null) continue;
                float x = isMorvain
                    ? Random.Range(468f, 494f)
                    : Random.Range(player.Transform.Position.X - 0.1f * HandSpawnValue, player.Transform.Position.X + HandSpawnValue);
                Instantiate(onis[0], new Vector3(x, y, 0), Quaternion.Identity);
            }
        }
    }

    public IEnumerator<Wait> spawn3()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval());
            if (!canSpawn || onis.Count == 0) continue;
            var min = Engine.Find("Min");
            var max = Engine.Find("Max");
            if (min == null || max == null) continue;
            var oni = onis[Random.Range(0, onis.Count)];
            float x = Random.Range(min.Transform.Position.X + 3, max.Transform.Position.X - 3);
            Instantiate(oni, new Vector3(x, 13.6f, 0), Quaternion.Identity);
        }
    }

    /// <summary>Kind 2 stands taller and starts a unit higher; every demon gets a little height jitter.</summary>
    void Settle(GameObject go)
    {
        var oni = go.GetComponent<oniMove>();
        if (oni != null && oni.oniIndex == 2) go.Transform.Position += new Vector3(0, 1, 0);
        go.Transform.Position += new Vector3(0, Random.Range(-0.2f, 0.2f), 0);
    }

    public IEnumerator<Wait> delayCor()
    {
        while (true)
        {
            yield return Wait.Seconds(delayMinusDuration);
            if (!canSpawn) continue;
            minDelay = Math.Max(MinInterval, minDelay - delayMinusValue);
            maxDelay = Math.Max(MinInterval, maxDelay - delayMinusValue);
        }
    }

    /// <summary>The stage-4 boss's minions: left or right variant at a point, whatever <see cref="canSpawn"/> says.</summary>
    public void SelwaMobSpawn(bool r, Vector3 tr)
    {
        if (selwaMobL == null) return;
        var template = r ? selwaMobL : selwaMobR;
        if (template == null) return;
        var go = Instantiate(template, tr, Quaternion.Identity);
        go.Transform.Position += new Vector3(0, Random.Range(-0.2f, 0.2f), 0);
    }

    /// <summary>The train boss phase: the spawner rises to the boss's carriage.</summary>
    public void morvain()
    {
        Transform.Position += new Vector3(0, 6, 0);
        isMorvain = true;
    }
}

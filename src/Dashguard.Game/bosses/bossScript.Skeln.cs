using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Skeln of the mountain: web launchers over the field, a spread of strands, and dashes turned to
/// the player's side; at four tenths of its bar the boss is enraged and all of it grows.
/// </summary>
public sealed partial class bossScript
{
    public Template? webAttack, RedwebAttack, webAttack2, RedwebAttack2;

    /// <summary>The spider boss's rage: HP at or below 0.4 of the maximum.</summary>
    public bool IsEnraged => slider != null && slider.Value <= LowMark(slider.MaxValue, 0.4f);

    public IEnumerator<Wait> Go2()
    {
        foreach (var w in Entry(5, true)) yield return w;
        foreach (var w in PatternLoop(SpiderChoice, "bossIdle")) yield return w;
    }

    /// <summary>A dash or one of the two web attacks, with no memory of the last choice.</summary>
    void SpiderChoice()
    {
        switch (Random.Range(0, 3))
        {
            case 0: StartCoroutine(move2()); break;
            case 1: StartCoroutine(webAttackCor()); break;
            default: StartCoroutine(webAttackCor2()); break;
        }
    }

    /// <summary>Web launchers at random points of the field; enraged, more of them, red, and cleared after 3 s.</summary>
    public IEnumerator<Wait> webAttackCor()
    {
        SoundManager.instance?.Skill1();
        anim?.Play("bossAttack");
        bool rage = IsEnraged;
        var template = rage ? RedwebAttack : webAttack;
        var min = Engine.Find("Min")?.Transform.Position;
        var max = Engine.Find("Max")?.Transform.Position;
        if (template != null && min != null && max != null)
        {
            int n = rage ? 7 : 5;
            for (int i = 0; i < n; i++)
            {
                float x = Random.Range(min.Value.X + 1, max.Value.X - 1);
                float y = Random.Range(min.Value.Y, max.Value.Y - 2);
                Instantiate(template, new Vector3(x, y, 0), Quaternion.Identity);
            }
        }
        if (rage)
        {
            yield return Wait.Seconds(3);
            DestroyWebs();
        }
        else yield return Wait.Seconds(4);
        canGo = true;
    }

    /// <summary>A spread of strands laid out by their own template; enraged, more of them, cleared after 4 s.</summary>
    public IEnumerator<Wait> webAttackCor2()
    {
        SoundManager.instance?.Skill2();
        anim?.Play("bossAttack");
        bool rage = IsEnraged;
        var template = rage ? RedwebAttack2 : webAttack2;
        if (template != null)
        {
            int n = rage ? 10 : 8;
            for (int i = 0; i < n; i++) Instantiate(template, Vector3.Zero, Quaternion.Identity);
        }
        yield return Wait.Seconds(4);
        if (rage) DestroyWebs();
        canGo = true;
    }

    void DestroyWebs()
    {
        var webs = Engine.FindAllWithTag("web");
        for (int i = 0; i < webs.Count; i++) Destroy(webs[i]);
    }

    /// <summary>The stage-2 dash, turned towards the player's side, faster when enraged.</summary>
    public IEnumerator<Wait> move2()
    {
        var player = Player.instance;
        bool fast = IsEnraged;
        string side = player != null && player.Transform.Position.X > Transform.Position.X ? "RightDash" : "LeftDash";
        foreach (var w in Dash(Aim(player), fast ? moveSpeed * 1.75f : moveSpeed, side, SingleBody)) yield return w;
    }
}

using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// Selwa and Ulmor, two bodies of one fight: Selwa sweeps, summons and charges; her first fall
/// calls Ulmor in, who throws and charges; later falls fade back and revive, and the fight ends
/// only when both are down together.
/// </summary>
public sealed partial class bossScript
{
    public GameObject? selwaAttack;
    public Template? ulmor;
    public Template? ulmorAttack_1, ulmorAttack_2;
    /// <summary>The sweep ring's size at rest, taken when Selwa has entered.</summary>
    Vector3? sweepRest;

    public IEnumerator<Wait> Go4()
    {
        foreach (var w in Entry(5, true)) yield return w;
        var sweep = selwaAttack?.GetComponent<PolygonCollider>();
        if (sweep != null) sweep.Enabled = false;
        if (selwaAttack != null) sweepRest = selwaAttack.Transform.LocalScale;
        foreach (var w in PatternLoop(SelwaChoice, "bossIdle")) yield return w;
    }

    public IEnumerator<Wait> Go5()
    {
        foreach (var w in Entry(5, true)) yield return w;
        foreach (var w in PatternLoop(UlmorChoice, "bossIdle")) yield return w;
    }

    /// <summary>The twins fight harder from the moment Selwa first falls and calls Ulmor in.</summary>
    static bool SecondPhase => BossDeadCtrl.instance is { isSelwaFirstDead: true };

    /// <summary>A twin's charge speed: half as fast again in the second phase.</summary>
    float TwinSpeed => SecondPhase ? moveSpeed * 1.5f : moveSpeed;

    /// <summary>Selwa alone: two sweeps, a summoning and two charges in five.</summary>
    void SelwaChoice()
    {
        switch (Random.Range(0, 5))
        {
            case 0: case 1: StartCoroutine(selwaAttack1()); break;
            case 2: StartCoroutine(selwaAttack2()); break;
            default: StartCoroutine(selwaMove()); break;
        }
    }

    /// <summary>Selwa beside Ulmor no longer charges.</summary>
    void SelwaSecondChoice()
    {
        if (Random.Range(0, 3) < 2) StartCoroutine(selwaAttack1());
        else StartCoroutine(selwaAttack2());
    }

    /// <summary>Ulmor: three single shots, two volleys and a charge in six.</summary>
    void UlmorChoice()
    {
        switch (Random.Range(0, 6))
        {
            case 0: case 1: case 2: StartCoroutine(ulmorAttack1()); break;
            case 3: case 4: StartCoroutine(ulmorAttack2()); break;
            default: StartCoroutine(ulmorMove()); break;
        }
    }

    /// <summary>Back from a revival Ulmor only throws.</summary>
    void UlmorSecondChoice() => StartCoroutine(ulmorAttack1());

    public IEnumerator<Wait> selwaSecondAttackCor()
    {
        foreach (var w in PatternLoop(SelwaSecondChoice, "selwarage")) yield return w;
    }

    public IEnumerator<Wait> ulmorSecondAttackCor()
    {
        foreach (var w in PatternLoop(UlmorSecondChoice, "bossIdle")) yield return w;
    }

    /// <summary>
    /// The sweep: the ring around Selwa turns red and hurts while it grows to k times its size,
    /// holds, then goes pale and harmless and shrinks back. It starts from whatever size it has,
    /// so a sweep cut short by a fall leaves the next one starting large.
    /// </summary>
    public IEnumerator<Wait> selwaAttack1()
    {
        float k = SecondPhase ? 4f : 2.5f;
        if (selwaAttack == null)
        {
            canGo = true;
            yield break;
        }
        var area = selwaAttack.GetComponent<PolygonCollider>();
        var look = selwaAttack.GetComponent<SpriteRenderer>();
        var t = selwaAttack.Transform;
        if (area != null) area.Enabled = true;
        if (look != null) look.Color = new Color(1, 0, 0, 1);
        // A sweep cut short by a fall left the ring large: the next one starts from there, but
        // grows only to k times its size at rest, or its reach would cover the whole street.
        var rest = sweepRest ?? t.LocalScale;
        var s0 = new Vector3(rest.X, rest.Y, 0);
        float full = (s0 * k).LengthSquared();
        while (t.LocalScale.LengthSquared() < full)
        {
            var s = t.LocalScale;
            t.LocalScale = new Vector3(s.X + 0.2f, s.Y + 0.2f, 0);
            yield return Wait.Seconds(0.01f);
        }
        yield return Wait.Seconds(0.5f);
        if (area != null) area.Enabled = false;
        if (look != null) look.Color = new Color(1, 1, 1, 1);
        float small = s0.LengthSquared();
        while (t.LocalScale.LengthSquared() > small)
        {
            var s = t.LocalScale;
            t.LocalScale = new Vector3(s.X - 0.2f, s.Y - 0.2f, 0);
            yield return Wait.Seconds(0.01f);
        }
        yield return Wait.Seconds(1);
        canGo = true;
    }

    /// <summary>The summoning: every spawner sends one minion from under Selwa, wave after wave, walking towards the girl's side of her.</summary>
    public IEnumerator<Wait> selwaAttack2()
    {
        int waves = SecondPhase ? 3 : 2;
        for (int i = 0; i < waves; i++)
        {
            var p = Transform.Position;
            bool r = p.X > -6f;
            var spawners = Engine.FindObjectsOfType<Spawner>();
            for (int j = 0; j < spawners.Count; j++) spawners[j].SelwaMobSpawn(r, new Vector3(p.X, p.Y - 2, 0));
            yield return Wait.Seconds(1.25f);
        }
        canGo = true;
    }

    /// <summary>
    /// Selwa's charge along her own height, at the player; she never stops inside her range: with
    /// the player there she runs on to its end on the player's side.
    /// </summary>
    public IEnumerator<Wait> selwaMove()
    {
        var player = Player.instance;
        float px = player != null ? player.Transform.Position.X : Transform.Position.X;
        float tx = px;
        if (minX <= px && px < maxX) tx = px >= (minX + maxX) / 2 ? maxX : minX;
        foreach (var w in Dash(new Vector3(tx, Transform.Position.Y, 0), TwinSpeed, "walk", TwinBody)) yield return w;
    }

    /// <summary>Ulmor's charge to the point across the girl from the player, at the player's height.</summary>
    public IEnumerator<Wait> ulmorMove()
    {
        var player = Player.instance;
        var g = girl.instance;
        var p = player != null ? player.Transform.Position : Transform.Position;
        float gx = g != null ? g.Transform.Position.X : p.X;
        foreach (var w in Dash(new Vector3(2 * gx - p.X, p.Y, 0), TwinSpeed, "walk", TwinBody)) yield return w;
    }

    /// <summary>A pair of shots, one each way.</summary>
    public IEnumerator<Wait> ulmorAttack1()
    {
        Spawn(ulmorAttack_1);
        yield return Wait.Seconds(1);
        canGo = true;
    }

    /// <summary>A hiss and a coil, then a volley both ways.</summary>
    public IEnumerator<Wait> ulmorAttack2()
    {
        SoundManager.instance?.ZS();
        anim?.Play("ulmorAttack");
        yield return Wait.Seconds(1.5f);
        anim?.Play("ulmorIdle");
        Spawn(ulmorAttack_2);
        yield return Wait.Seconds(2);
        canGo = true;
    }

    /// <summary>Selwa's first fall: she fades back, fills her bar again and calls Ulmor in; then both fight on.</summary>
    public IEnumerator<Wait> Heal()
    {
        HitAreas(false);
        float alpha = 0.3f;
        Fade(alpha, false);
        for (int i = 0; i < 4; i++)
        {
            yield return Wait.Seconds(0.5f);
            alpha += 0.175f;
            Fade(alpha, false);
        }
        anim?.Play("selwarage");
        foreach (var w in FillBar(slider?.MaxValue ?? 0)) yield return w;
        if (ulmor != null)
        {
            var min = Engine.Find("Min");
            var max = Engine.Find("Max");
            float x = min != null && max != null ? Random.Range(min.Transform.Position.X + 7, max.Transform.Position.X - 7) : Transform.Position.X;
            // Ulmor keeps off the girl's band as Selwa does.
            x = GameManager.Stage4BossX(x);
            Instantiate(ulmor, new Vector3(x, Transform.Position.Y, 0), Quaternion.Identity);
        }
        HitAreas(true);
        spr = GetComponent<SpriteRenderer>();
        if (spr != null) spr.Color = new Color(1, 1, 1, 1);
        StartCoroutine(selwaSecondAttackCor());
    }

    /// <summary>Selwa's later falls: seven seconds fading back, then back with 40 % of her bar, unless Ulmor falls meanwhile.</summary>
    public IEnumerator<Wait> selwaDead() => Revive(true);

    /// <summary>Ulmor's falls: seven seconds fading back, then back with 40 % of his bar, unless Selwa falls meanwhile.</summary>
    public IEnumerator<Wait> ulmorDead() => Revive(false);

    /// <summary>
    /// A revival window: the body cannot be struck nor hurt anyone while it fades back in, then
    /// refills to max / 2.5 and resumes its second-phase loop. The other body falling while the
    /// window is open ends the fight.
    /// </summary>
    IEnumerator<Wait> Revive(bool selwa)
    {
        var ctrl = BossDeadCtrl.instance;
        if (ctrl != null)
        {
            if (selwa) ctrl.isSelwaDead = true;
            else ctrl.isUlmorDead = true;
        }
        HitAreas(false);
        if (selwa) anim?.Play("selwarage");
        float alpha = 0.3f;
        Fade(alpha, selwa);
        for (int i = 0; i < 7; i++)
        {
            yield return Wait.Seconds(1);
            alpha += 0.1f;
            Fade(alpha, selwa);
        }
        foreach (var w in FillBar((slider?.MaxValue ?? 0) / 2.5f)) yield return w;
        ctrl = BossDeadCtrl.instance;
        if (ctrl != null)
        {
            if (selwa) ctrl.isSelwaDead = false;
            else ctrl.isUlmorDead = false;
        }
        HitAreas(true);
        StartCoroutine(selwa ? selwaSecondAttackCor() : ulmorSecondAttackCor());
    }

    /// <summary>The three hit areas (children 0 to 2) on or off.</summary>
    void HitAreas(bool on)
    {
        for (int i = 0; i < 3 && i < Transform.ChildCount; i++)
        {
            var area = Transform.GetChild(i).GameObject.GetComponent<Collider>();
            if (area != null) area.Enabled = on;
        }
    }

    /// <summary>A reviving body seen through: white at the given alpha, on Selwa's sweep ring too when asked.</summary>
    void Fade(float alpha, bool sweepToo)
    {
        var c = new Color(1, 1, 1, alpha);
        spr = GetComponent<SpriteRenderer>();
        if (spr != null) spr.Color = c;
        if (!sweepToo) return;
        var ring = selwaAttack?.GetComponent<SpriteRenderer>();
        if (ring != null) ring.Color = c;
    }

    /// <summary>A twin at HP 0: Selwa's first fall heals her and calls Ulmor in, a later one revives, and both down together end the fight.</summary>
    void TwinFall()
    {
        var ctrl = BossDeadCtrl.instance;
        if (ctrl == null) return;
        // A fall stops the sweep where it is: the ring keeps its size and colour but no longer
        // burns, or it would stay live, unseen by its stopped routine, through her whole revival.
        var ring = selwaAttack?.GetComponent<PolygonCollider>();
        if (ring != null) ring.Enabled = false;
        // So does a charge: the areas take their resting tags again instead of hurting for good.
        for (int i = 0; i < TwinBody.RestingTags.Length; i++) TagChild(TwinBody.FirstArea + i, TwinBody.RestingTags[i]);
        if (!isSelwa)
        {
            if (ctrl.isSelwaDead) EndTwins();
            else
            {
                StopAllCoroutines();
                isPoison = false;
                StartCoroutine(ulmorDead());
            }
        }
        else if (ctrl.isSelwaFirstDead)
        {
            if (ctrl.isUlmorDead) EndTwins();
            else
            {
                StopAllCoroutines();
                isPoison = false;
                StartCoroutine(selwaDead());
            }
        }
        else
        {
            StopAllCoroutines();
            ctrl.isSelwaFirstDead = true;
            isPoison = false;
            StartCoroutine(Heal());
        }
    }

    /// <summary>Both bodies fall together: this one with the rewards, every boss of the other body without.</summary>
    void EndTwins()
    {
        GameOver(true);
        var bosses = Engine.FindObjectsOfType<bossScript>();
        for (int i = 0; i < bosses.Count; i++)
            if (bosses[i] != this && bosses[i].isSelwa != isSelwa && !bosses[i].GameObject.IsDestroying) bosses[i].GameOver(false);
    }

    /// <summary>The final end of a twin body; only the one that fell last pays the rewards.</summary>
    public void GameOver(bool isMine)
    {
        if (isMine)
        {
            var player = Player.instance;
            var cam = CameraManager.instance;
            if (cam != null && (player == null || !player.isGameOver)) cam.closeUpSlow();
            ScoreMgr.instance?.scoreUp(0, 3000, false);
            var gm = GameManager.instance;
            if (gm != null)
            {
                gm.bossDead = true;
                // Both bodies go, but it was one fight.
                gm.bossesKilled += 1;
            }
            ComboManager.instance?.comboIniitailize();
            mpSlider.instance?.bossCut();
            Engine.FindObjectOfType<BgmManager>()?.bossDie();
            player?.forceUp();
        }
        var score = ScoreMgr.instance;
        if (score != null) score.killedOni += 1;
        Spawn(effect);
        Destroy(GameObject);
    }
}

using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A boss's hit area: a dashing character strikes the boss on the head or the body, a standing
/// one is hurt, and a blood burst hurts the boss whoever is around.
/// </summary>
public sealed class BossCol : Behaviour
{
    public bool isHead;
    public bossScript? boss;

    protected override void OnTriggerEnter(Collider other)
    {
        if (boss == null) return;
        if (other.Tag == "Player") PlayerContact();
        // Bursts strike even after the run is over; the boss's own checks still apply.
        if (other.Tag == "explosion") boss.die(false, false);
    }

    void PlayerContact()
    {
        var gm = GameManager.instance;
        var player = Player.instance;
        // Just after a strike the area neither takes another nor hurts the character.
        if (player == null || boss!.dmgDelay < 0.1f || (gm != null && gm.isGameOver) || player.isSuper) return;
        var gauge = solmire.instance;
        if (player.playerIndex == 1)
        {
            if (gauge != null && gauge.isSolmire)
            {
                var p = Transform.Position;
                player.rotate(new Vector2(p.X, p.Y));
                Struck(player);
            }
            else if (player.isattack)
            {
                gauge?.valueUp(1);
                Struck(player);
            }
            else Hurt();
            return;
        }
        if (!player.isattack)
        {
            Hurt();
            return;
        }
        if (player.playerIndex == 3) gauge?.ValueUp2(1);
        Struck(player);
    }

    void Struck(Player player)
    {
        boss!.die(isHead, false);
        if (isHead) player.oniHead(GameObject);
        else player.oniBody(GameObject);
    }

    static void Hurt()
    {
        var hearts = HeartManager.instance;
        hearts?.Damaged1();
        hearts?.damaged2();
    }
}

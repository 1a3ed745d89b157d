using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A demon's head or body collider: a dashing character strikes the demon, a standing one is hurt.</summary>
public sealed class oniCol : Behaviour
{
    public bool isHead;
    public oniMove? oni;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || oni == null) return;
        var gm = GameManager.instance;
        var player = Player.instance;
        if (player == null || oni.dmgDelay < 0.1f || (gm != null && gm.isGameOver) || player.isSuper) return;
        var gauge = solmire.instance;
        bool power = player.playerIndex == 1 && gauge != null && gauge.isSolmire;
        if (power)
        {
            var p = Transform.Position;
            player.rotate(new Vector2(p.X, p.Y));
            Struck(player);
        }
        else if (!player.isattack) Hurt();
        else
        {
            if (player.playerIndex == 1) gauge?.valueUp(1);
            else if (player.playerIndex == 3) gauge?.ValueUp2(1);
            Struck(player);
        }
    }

    void Struck(Player player)
    {
        oni!.die(isHead, false);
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

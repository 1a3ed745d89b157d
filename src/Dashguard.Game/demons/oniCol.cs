using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A demon's head or body collider: a dashing character strikes the demon, a standing one is hurt.</summary>
public sealed class oniCol : Behaviour
{
    public bool isHead;
    public oniMove? oni;

    // The body's own demon's head collider: when one dash meets both in the same step, the head wins.
    Collider? headCollider;
    // Scratch for the look-up below; each thread plays its own game.
    [ThreadStatic] static List<oniCol>? scratch;

    protected override void Start()
    {
        if (isHead || oni == null) return;
        var siblings = scratch ??= new();
        siblings.Clear();
        oni.GameObject.GetComponentsInChildren(siblings);
        foreach (var col in siblings)
            if (col.isHead && col.oni == oni) { headCollider = col.GetComponent<Collider>(); break; }
        // The scratch list is shared: left full, it would keep the last demon (and its scene) alive.
        siblings.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || oni == null) return;
        // Contacts come in no particular order; a body contact made while the head is touched too
        // strikes the head, and the head's own contact then falls inside the strike gap.
        bool head = isHead || (headCollider != null && headCollider.Enabled && Engine.Physics.Touching(headCollider, other));
        var gm = GameManager.instance;
        var player = Player.instance;
        if (player == null || oni.dmgDelay < 0.1f || (gm != null && gm.isGameOver) || player.isSuper) return;
        var gauge = solmire.instance;
        bool power = player.playerIndex == 1 && gauge != null && gauge.isSolmire;
        if (power)
        {
            var p = Transform.Position;
            player.rotate(new Vector2(p.X, p.Y));
            Struck(player, head);
        }
        else if (!player.isattack) Hurt();
        else
        {
            if (player.playerIndex == 1) gauge?.valueUp(1);
            else if (player.playerIndex == 3) gauge?.ValueUp2(1);
            Struck(player, head);
        }
    }

    void Struck(Player player, bool head)
    {
        oni!.die(head, false);
        if (head) player.oniHead(GameObject);
        else player.oniBody(GameObject);
    }

    static void Hurt()
    {
        var hearts = HeartManager.instance;
        hearts?.Damaged1();
        hearts?.damaged2();
    }
}

using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A web strand, the part of a web that hurts: a dash cuts it, a touch without a dash costs a
/// heart. A strand of the boss's spread places itself at random and stays harmless (untagged)
/// while it fades in.
/// </summary>
public sealed class WebCol : Behaviour
{
    public bool isPattern2;
    public Color color;
    public SpriteRenderer? spr;
    public string savedTag = "damage";

    protected override void Start()
    {
        spr = GetComponent<SpriteRenderer>();
        color = (spr?.Color ?? Color.White).WithAlpha(0);
        if (!isPattern2) return;
        savedTag = GameObject.Tag;
        GameObject.Tag = "Untagged";
        var min = Engine.Find("Min")?.Transform.Position ?? new Vector3(-20, -3, 0);
        var max = Engine.Find("Max")?.Transform.Position ?? new Vector3(9, 8, 0);
        Transform.Position = new Vector3(Random.Range(min.X + 5, max.X - 5), Random.Range(min.Y + 3, max.Y - 3), 0);
        Transform.Rotation = Euler.Z(Random.Range(0, 360));
        if (spr != null) spr.Color = color;
    }

    protected override void Update()
    {
        if (!isPattern2) return;
        if (color.a < 1)
        {
            color.a += 0.015f;
            if (spr != null) spr.Color = color;
        }
        else
        {
            isPattern2 = false;
            GameObject.Tag = savedTag;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || isPattern2 || GameObject.Tag != "damage") return;
        var player = Player.instance;
        if (player == null) return;
        // A strand does not hurt through the invulnerability after a hit, nor once the run is over.
        var gm = GameManager.instance;
        bool over = gm != null && gm.isGameOver;
        if (!player.isattack)
        {
            if (over || player.isSuper) return;
            var hearts = HeartManager.instance;
            hearts?.Damaged1();
            hearts?.damaged2();
            return;
        }
        if (over) return;
        if (player.playerIndex == 5) SoundManager.instance?.Body_Lirra();
        else SoundManager.instance?.body();
        player.oniBody(GameObject);
        player.AttackCor();
        Destroy(GameObject);
    }
}

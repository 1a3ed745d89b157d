#pragma warning disable CS8981 // the game's classes keep their lower-case names
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The silk cocoon a kind-10 demon carries, with a captive inside. The holder's death sets the
/// captive free; a dash into the cocoon itself kills the captive and ends the run at once, whatever
/// the hearts say. Touched without a dash, it hurts like any demon.
/// </summary>
public sealed class silkScript : Behaviour
{
    public List<Template> wifes = new();
    public Template? bloodEffect;
    /// <summary>The cocoon's look for each captive, in the same order.</summary>
    public List<Sprite> sprites = new();
    public oniMove? oni;
    public SpriteRenderer? spr;
    public Sprite? stringNULL;
    public int r;

    protected override void Start()
    {
        if (wifes.Count == 0) return;
        r = Random.Range(0, wifes.Count);
        if (spr != null && r < sprites.Count) spr.Sprite = sprites[r];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player" || oni == null) return;
        var gm = GameManager.instance;
        var player = Player.instance;
        if (player == null || oni.dmgDelay < 0.1f || (gm != null && gm.isGameOver) || player.isSuper) return;
        if (!player.isattack)
        {
            var hearts = HeartManager.instance;
            hearts?.Damaged1();
            hearts?.damaged2();
            return;
        }
        // The dash went through the captive.
        if (player.playerIndex == 3) solmire.instance?.ValueUp2(1);
        oni.dmgDelay = 0;
        player.oniBody(GameObject);
        if (spr != null) spr.Sprite = stringNULL;
        if (bloodEffect != null) Instantiate(bloodEffect, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
        gm?.OnscoreFunc();
    }

    /// <summary>The holder is dead: the captive drops out and the holder goes with the cocoon's parent.</summary>
    public void WifeEscape()
    {
        if (r < wifes.Count) Instantiate(wifes[r], Transform.Position, Quaternion.Identity);
        var parent = Transform.Parent;
        Destroy(parent != null ? parent.GameObject : GameObject);
    }
}

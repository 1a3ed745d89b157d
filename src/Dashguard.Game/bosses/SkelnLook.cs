using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// How Skeln shows its rage: the glow behind it turns from deep purple to red and an anger mark
/// beats over its head once its hit points fall to the enraged mark.
/// </summary>
public sealed class SkelnLook : Behaviour
{
    public bossScript? boss;
    public SpriteRenderer? glow;
    public GameObject? anger;
    public Color calm = new(0.55f, 0.2f, 0.85f, 0.55f);
    public Color rage = new(1f, 0.15f, 0.2f, 0.6f);

    protected override void Update()
    {
        bool enraged = boss != null && boss.canMove && boss.IsEnraged;
        if (glow != null) glow.Color = enraged ? rage : calm;
        if (anger != null && anger.ActiveSelf != enraged) anger.SetActive(enraged);
    }
}

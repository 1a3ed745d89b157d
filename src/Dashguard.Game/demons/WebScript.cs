using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A web launcher the spider boss places: it fades in, waits, takes aim at the player once, and its
/// strand grows along that line until the strand is cut or removed; then it fades out and goes.
/// </summary>
public sealed class WebScript : Behaviour
{
    public bool once;
    public Color color;
    public SpriteRenderer? spr;
    public float beforeAttackDelay;
    /// <summary>The strand, a child carrying <see cref="WebCol"/>.</summary>
    public GameObject? web;
    public float delay = 0.02f;
    public float speed = 0.1f;

    protected override void Start()
    {
        spr = GetComponent<SpriteRenderer>();
        color = (spr?.Color ?? Color.White).WithAlpha(0);
    }

    protected override void Update()
    {
        if (once) return;
        if (color.a < 1)
        {
            color.a += 0.02f;
            if (spr != null) spr.Color = color;
        }
        else
        {
            once = true;
            StartCoroutine(webAttack());
        }
    }

    public IEnumerator<Wait> webAttack()
    {
        yield return Wait.Seconds(beforeAttackDelay);
        var player = Player.instance;
        if (web != null && web.IsLive && player != null)
        {
            var p = Transform.Position;
            var t = player.Transform.Position;
            web.Transform.Rotation = Euler.Z(180 - getAngle(p.X, p.Y, t.X, t.Y));
        }
        while (true)
        {
            if (web != null && web.IsLive && !web.IsDestroying)
            {
                var s = web.Transform.LocalScale;
                web.Transform.LocalScale = new Vector3(s.X, s.Y + speed, s.Z);
                yield return Wait.Seconds(delay);
            }
            else
            {
                // The strand is gone: the launcher fades out and removes itself.
                if (color.a > 0)
                {
                    color.a -= 0.01f;
                    if (spr != null) spr.Color = color;
                }
                else
                {
                    Destroy(GameObject);
                    yield break;
                }
                yield return Wait.Seconds(Time.Delta);
            }
        }
    }

    /// <summary>The bearing from point 1 to point 2 in degrees: 0 up, 90 towards +x.</summary>
    public float getAngle(float x1, float y1, float x2, float y2) => DetMath.Atan2(x2 - x1, y2 - y1) * 57.29578f;
}

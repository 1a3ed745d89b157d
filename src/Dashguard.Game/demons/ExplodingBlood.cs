using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// The blood burst of character 5's kills: it spins, grows and fades, and while it grows its
/// trigger (tagged "explosion") deals an explosion hit to what it touches, so kills can chain.
/// </summary>
public sealed class ExplodingBlood : Behaviour
{
    public float maxScale;
    public float speed;
    public float delay;
    public float colorSpeed;

    protected override void Start()
    {
        StartCoroutine(growCor());
        Transform.Rotation = Euler.Z(Random.Range(0, 360));
    }

    public IEnumerator<Wait> growCor()
    {
        int direction = Random.Range(0, 2);
        int factor = Random.Range(3, 11);
        var spr = GetComponent<SpriteRenderer>();
        while (true)
        {
            var s = Transform.LocalScale;
            if (s.X >= maxScale)
            {
                Destroy(GameObject);
                yield break;
            }
            Transform.LocalScale = new Vector3(s.X + speed, s.Y + speed, 1);
            float turn = speed * factor;
            Transform.Rotate(new Vector3(0, 0, direction == 1 ? -turn : turn));
            if (spr != null)
            {
                var c = spr.Color;
                c.a -= colorSpeed * Time.Delta;
                spr.Color = c;
            }
            yield return Wait.Seconds(delay);
        }
    }
}

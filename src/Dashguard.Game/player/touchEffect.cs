using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>An effect that grows and fades in fixed steps, then removes itself after 0.3 s of steps.</summary>
public sealed class touchEffect : Behaviour
{
    const float Life = 0.3f;

    public float delay;
    public float sizeUp;
    float time;
    Color color;
    SpriteRenderer? spr;

    protected override void Start()
    {
        spr = GetComponent<SpriteRenderer>();
        color = spr?.Color ?? Color.White;
        StartCoroutine(stepCor());
    }

    public IEnumerator<Wait> stepCor()
    {
        while (true)
        {
            // A step of no length would never add up to the effect's life.
            if (time >= Life || delay <= 0)
            {
                Destroy(GameObject);
                yield break;
            }
            Transform.LocalScale += Vector3.One * (Time.Delta * sizeUp);
            color.a -= 4 * delay;
            if (spr != null) spr.Color = color;
            yield return Wait.Seconds(delay);
            time += delay;
        }
    }
}

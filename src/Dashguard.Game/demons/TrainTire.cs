/*
 * Start fixes the two ends half a unit either side of the starting x, and Jiggle then steps
 * between them for as long as it runs.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A wheel that jiggles back and forth across one unit, a step at a time.</summary>
public sealed class TrainTire : Behaviour
{
    public float speed = 0.1f;
    public float delay = 0.1f;
    public Vector2 min, max;

    protected override void Start()
    {
        var p = Transform.Position;
        min = new Vector2(p.X - 0.5f, p.Y);
        max = new Vector2(p.X + 0.5f, p.Y);
        StartCoroutine(Jiggle());
    }

    IEnumerator<Wait> Jiggle()
    {
        while (true)
        {
            while (Transform.Position.X < max.X)
            {
                // Steps follow the wheel's own x axis but the ends are tested on world x, so the
                // two must point the same way. At 0.1 per step a full sweep takes about ten steps,
                // roughly one second.
                Transform.Translate(new Vector3(speed, 0, 0), Space.Self);
                yield return Wait.Seconds(delay);
            }
            while (Transform.Position.X > min.X)
            {
                Transform.Translate(new Vector3(-speed, 0, 0), Space.Self);
                yield return Wait.Seconds(delay);
            }
        }
    }
}

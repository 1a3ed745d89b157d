using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>
/// A launcher at a side of the field: at random intervals it throws a projectile from its muzzle,
/// towards its side and upwards at a random angle (0 to 45 degrees) and speed.
/// </summary>
public sealed class Fire : Behaviour
{
    /// <summary>No interval is shorter than this, however long the shortening has run.</summary>
    public const float MinInterval = 0.2f;

    public bool canSpawn = true;
    public float delayMinusValue;
    public float delayMinusDuration;
    public bool isRight;
    public float minDelay;
    public float maxDelay;
    public Template? goPrefab;
    public Transform? ShotTr;
    public float minForce;
    public float maxForce;

    protected override void Start()
    {
        StartCoroutine(fireCor());
        if (delayMinusDuration + delayMinusValue > 0) StartCoroutine(delayCor());
    }

    public IEnumerator<Wait> fireCor()
    {
        while (true)
        {
            yield return Wait.Seconds(Math.Max(MinInterval, Random.Range(minDelay, maxDelay)));
            if (canSpawn && goPrefab != null) Throw();
        }
    }

    void Throw()
    {
        var d = new Vector2(isRight ? 1 : -1, Random.Range(0f, 1f));
        var muzzle = ShotTr ?? Transform;
        var go = Instantiate(goPrefab!, muzzle.Position, muzzle.Rotation);
        // Its own right axis along the throw, so the sprite points where it flies.
        go.Transform.Rotation = Euler.Z(DetMath.Atan2(d.Y, d.X) * Euler.Rad2Deg);
        var right = go.Transform.Right;
        float speed = Random.Range(minForce, maxForce);
        var body = go.GetComponent<Body>();
        if (body != null) body.Velocity = new Vector2(right.X, right.Y) * speed;
    }

    public IEnumerator<Wait> delayCor()
    {
        while (true)
        {
            yield return Wait.Seconds(delayMinusDuration);
            if (!canSpawn) continue;
            minDelay = Math.Max(MinInterval, minDelay - delayMinusValue);
            maxDelay = Math.Max(MinInterval, maxDelay - delayMinusValue);
        }
    }
}

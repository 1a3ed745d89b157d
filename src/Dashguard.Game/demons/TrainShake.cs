using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>A train car that sways by small random turns around its resting angles.</summary>
public sealed class TrainShake : Behaviour
{
    public float shakeForce;
    public Vector3 shakeOffset = Vector3.Zero;
    public Quaternion originRot = Quaternion.Identity;
    /// <summary>
    /// A test aid for the set's builder: with it on, the key B stops the sway and levels the car
    /// at <see cref="originRot"/>. Off in the game, so the key does nothing there.
    /// </summary>
    public bool debugKeys;

    bool leveling;

    protected override void Start() => StartCoroutine(Sway());

    protected override void Update()
    {
        if (debugKeys && !leveling && Input.KeyDown(Key.B))
        {
            StopAllCoroutines();
            leveling = true;
        }
        if (leveling) Transform.LocalRotation = TurnTowards(Transform.LocalRotation, originRot, shakeForce * Time.Delta);
    }

    IEnumerator<Wait> Sway()
    {
        var rest = Transform.LocalEulerAngles;
        while (true)
        {
            var target = Euler.ToQuaternion(rest + new Vector3(
                Random.Range(-shakeOffset.X, shakeOffset.X),
                Random.Range(-shakeOffset.Y, shakeOffset.Y),
                Random.Range(-shakeOffset.Z, shakeOffset.Z)));
            while (AngleBetween(Transform.LocalRotation, target) > 0.1f)
            {
                Transform.LocalRotation = TurnTowards(Transform.LocalRotation, target, shakeForce * Time.Delta);
                yield return Wait.NextFrame;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(DetLinear.Dot(DetLinear.Normalize(a), DetLinear.Normalize(b))), 1f);
        return 2f * DetMath.Acos(dot) * Euler.Rad2Deg;
    }

    /// <summary>Turns from one rotation towards another by at most the given degrees.</summary>
    public static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = AngleBetween(from, to);
        if (angle <= maxDegrees || angle == 0) return to;
        return DetLinear.Slerp(from, to, maxDegrees / angle);
    }
}

/*
 * Bends linear progress into eased progress for the tween runner. Apply clamps its input to 0..1,
 * then picks one formula by the Ease value, taking sines and higher powers from DetMath. It keeps
 * no state between calls.
 */
namespace Dashguard.Core;

public static class Easing
{
    const float Back = 1.70158f;

    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.InSine: return 1 - DetMath.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return DetMath.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(DetMath.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - DetMath.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - DetMath.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - DetMath.Pow(-2 * t + 2, 3) / 2;
            // Dips below 0 before it rises: at t = 0.5 this is 0.338 - 0.425, about -0.088.
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1 + (Back + 1) * DetMath.Pow(t - 1, 3) + Back * DetMath.Pow(t - 1, 2);
            case Ease.InOutBack:
                const float b2 = Back * 1.525f;
                return t < 0.5f
                    ? DetMath.Pow(2 * t, 2) * ((b2 + 1) * 2 * t - b2) / 2
                    : (DetMath.Pow(2 * t - 2, 2) * ((b2 + 1) * (t * 2 - 2) + b2) + 2) / 2;
            // Linear has no case of its own and lands here, as does an undefined value.
            default: return t;
        }
    }
}

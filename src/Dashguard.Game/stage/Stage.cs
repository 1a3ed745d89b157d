using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>Small rules the stage behaviours share.</summary>
internal static class Stage
{
    /// <summary>
    /// The lower limit is tested first: when it lies above the upper one (a camera bound narrower
    /// than the view) a value below it goes to it and every other value goes to the upper limit.
    /// </summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }
}

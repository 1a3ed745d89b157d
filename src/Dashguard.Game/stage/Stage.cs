using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>Small rules the stage behaviours share.</summary>
internal static class Stage
{
    /// <summary>
    /// The singleton only while its object is still in a scene. A stage without the object keeps
    /// the last scene's dead reference in the static field, and acting on it would, for example,
    /// let demons of a later stage drain the health of a girl who is no longer there.
    /// </summary>
    public static T? Live<T>(T? behaviour) where T : Behaviour =>
        behaviour != null && behaviour.HasOwner && behaviour.GameObject.IsLive ? behaviour : null;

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

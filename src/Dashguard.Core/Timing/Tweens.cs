/*
 * Moves objects to a point over scaled time, along a chosen curve. TweenRunner creates each Tween
 * and hands it back, so the caller can chain SetEase and OnComplete before the first step. Each
 * Advance adds the frame's scaled time, turns elapsed time into progress, bends it with
 * Easing.Apply and writes the blended position. Runner and caller share the Tween object: IsDone,
 * set by either, is what takes it off the list.
 */
using System.Numerics;

namespace Dashguard.Core;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, InOutBack,
}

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
            // The two halves meet at 0.5; at t = 0.75 the second gives 1 - 0.5 * 0.5 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - DetMath.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - DetMath.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - DetMath.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            // Overshoots 1 before settling: at t = 0.5 it is 1 - 0.338 + 0.425, about 1.088.
            case Ease.OutBack: return 1 + (Back + 1) * DetMath.Pow(t - 1, 3) + Back * DetMath.Pow(t - 1, 2);
            case Ease.InOutBack:
                // Back scaled to about 2.595 for the two half-length curves; t = 0.25 gives about
                // -0.1 and t = 0.75 about 1.1.
                const float b2 = Back * 1.525f;
                return t < 0.5f
                    ? DetMath.Pow(2 * t, 2) * ((b2 + 1) * 2 * t - b2) / 2
                    : (DetMath.Pow(2 * t - 2, 2) * ((b2 + 1) * (t * 2 - 2) + b2) + 2) / 2;
            default: return t;
        }
    }
}

/// <summary>A move of an object to a point over a duration of scaled time. It ends with its object.</summary>
public sealed class Tween
{
    internal Transform target = null!;
    /// <summary>
    /// World or parent space, depending on local; from holds no start point until started is true.
    /// </summary>
    internal Vector3 from, to;
    internal float duration, elapsed;
    internal Ease ease;
    internal bool local, started;
    internal Action? onComplete;

    public bool IsDone { get; internal set; }
    public Transform Target => target;

    public Tween SetEase(Ease e) { ease = e; return this; }
    /// <summary>
    /// Holds one action only: a second call replaces the first.
    /// </summary>
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    /// <summary>
    /// Leaves the object where it is and skips onComplete; the runner drops the tween in its next
    /// Advance.
    /// </summary>
    public void Kill() => IsDone = true;
}

public sealed class TweenRunner
{
    readonly Engine engine;
    readonly List<Tween> tweens = new(64);

    internal TweenRunner(Engine engine) { this.engine = engine; }

    /// <summary>
    /// Includes killed tweens until the next Advance sweeps them out.
    /// </summary>
    public int Count => tweens.Count;

    /// <summary>Moves the object's world position to <paramref name="to"/>; the start point is taken on the first step.</summary>
    public Tween Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear) => Add(target, to, duration, ease, local: false);

    public Tween MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear) => Add(target, to, duration, ease, local: true);

    Tween Add(Transform target, Vector3 to, float duration, Ease ease, bool local)
    {
        var t = new Tween { target = target, to = to, duration = duration, ease = ease, local = local };
        tweens.Add(t);
        return t;
    }

    /// <summary>Ends every tween on an object (and snaps nothing).</summary>
    public void Kill(Transform target)
    {
        // Only marks them, so the list keeps its order and length if an onComplete calls this
        // during Advance.
        foreach (var t in tweens) if (t.target == target) t.IsDone = true;
    }

    internal void Clear() => tweens.RemoveAll(static t => !t.target.GameObject.IsPersistent);

    internal void Advance()
    {
        // At time scale 0 this is 0 and elapsed stands still, yet a tween with no duration still
        // finishes.
        float dt = engine.Time.Delta;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsDone) continue;
            // Checked before the transform is touched; a tween ended this way never runs
            // onComplete.
            if (t.target.GameObject.IsDestroying) { t.IsDone = true; continue; }
            if (!t.started)
            {
                t.started = true;
                t.from = t.local ? t.target.LocalPosition : t.target.Position;
            }
            t.elapsed += dt;
            // A hair of slack: sixty float steps of 1/60 fall just short of one second.
            float k = t.duration <= 0 ? 1 : Math.Min(t.elapsed / t.duration + 1e-5f, 1f);
            var p = DetLinear.Lerp(t.from, t.to, Easing.Apply(t.ease, k));
            if (t.local) t.target.LocalPosition = p; else t.target.Position = p;
            if (k >= 1)
            {
                t.IsDone = true;
                if (t.onComplete != null) engine.Guard("tween", t.onComplete);
            }
        }
        tweens.RemoveAll(static t => t.IsDone);
    }
}

/*
 * Keeps the list of running tweens and moves their objects each time Advance is called. Move and
 * MoveLocal only queue a tween; its start point is read and its position first written in the next
 * Advance. Ending a tween sets IsDone, and the sweep at the end of Advance takes it off the list.
 */
using System.Numerics;

namespace Dashguard.Core;

public sealed class TweenRunner
{
    readonly Engine engine;
    readonly List<Tween> tweens = new(64);

    internal TweenRunner(Engine engine) { this.engine = engine; }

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
        foreach (var t in tweens) if (t.target == target) t.IsDone = true;
    }

    /// <summary>
    /// Removes tweens at once without running onComplete; those on persistent objects carry on.
    /// </summary>
    internal void Clear() => tweens.RemoveAll(static t => !t.target.GameObject.IsPersistent);

    internal void Advance()
    {
        float dt = engine.Time.Delta;
        // The count is taken before the loop, so a tween added by an onComplete waits for the next
        // Advance.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsDone) continue;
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
                // Set before the callback, so onComplete already sees the tween as done and at its
                // end point.
                t.IsDone = true;
                if (t.onComplete != null) engine.Guard("tween", t.onComplete);
            }
        }
        tweens.RemoveAll(static t => t.IsDone);
    }
}

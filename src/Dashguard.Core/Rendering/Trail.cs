using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// A ribbon left behind a moving object. Points are sampled once a frame while emitting and fade
/// out over <see cref="Time"/> seconds of scaled time; the backend draws the ribbon.
/// </summary>
public sealed class Trail : Component, ITicking
{
    public const int Capacity = 64;

    public bool Emitting = true;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public float Time = 0.25f;
    public float Width = 0.3f;
    public float MinVertexDistance = 0.05f;
    public int SortingOrder;

    readonly Vector2[] points = new Vector2[Capacity];
    readonly double[] born = new double[Capacity];
    int head, count;
    double now;

    public int PointCount => count;
    public double Clock => now;

    /// <summary>Point i, oldest first, with its age in seconds.</summary>
    public (Vector2 position, float age) GetPoint(int i)
    {
        int k = (head - count + i + Capacity) % Capacity;
        return (points[k], (float)(now - born[k]));
    }

    public void Clear() { count = 0; }

    void ITicking.Tick(Engine engine)
    {
        now = engine.Time.Now;
        while (count > 0 && now - born[(head - count + Capacity) % Capacity] > Time) count--;
        if (!Emitting || !GameObject.ActiveInHierarchy) return;
        var p3 = Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        if (count > 0)
        {
            int last = (head - 1 + Capacity) % Capacity;
            if (Vector2.DistanceSquared(points[last], p) < MinVertexDistance * MinVertexDistance) { born[last] = now; return; }
        }
        points[head] = p;
        born[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    internal override void OnRegistered(Engine engine) => engine.Drawables.Add(this);
    internal override void OnUnregistered(Engine engine) => engine.Drawables.Remove(this);
}

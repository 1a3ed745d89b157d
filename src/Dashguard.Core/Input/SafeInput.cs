using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// The host's guard on input: a pointer or touch at NaN or infinity (a broken device, a damaged
/// replay) is dropped, and the last finite position stands in for it, so no such value reaches the
/// game's objects.
/// </summary>
public sealed class SafeInput : IInputSource
{
    readonly IInputSource inner;
    Vector2 pointer, touch;

    public SafeInput(IInputSource inner) { this.inner = inner; }

    /// <summary>Frames whose pointer or touch position was dropped.</summary>
    public int Dropped { get; private set; }

    public InputFrame Sample(Engine engine)
    {
        var f = inner.Sample(engine);
        bool bad = false;
        if (Finite(f.Pointer)) pointer = f.Pointer;
        else { f.Pointer = pointer; bad = true; }
        if (Finite(f.TouchPosition)) touch = f.TouchPosition;
        else { f.TouchPosition = touch; bad = true; }
        if (bad)
        {
            Dropped++;
            engine.Log.Once("input-non-finite", LogLevel.Warning, "input: a pointer position that is not a finite number was dropped");
        }
        return f;
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

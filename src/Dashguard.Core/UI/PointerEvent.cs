using System.Numerics;

namespace Dashguard.Core;

/// <summary>The pointer as a drag handler sees it.</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in logical pixels.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>The pointer's last movement in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
}

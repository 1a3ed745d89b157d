using System.Numerics;

namespace Dashguard.Core;

/// <summary>One thing the window reported, in the order it arrived.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None);

namespace Dashguard.Core;

/// <summary>The keys the game reads. Escape is also the phone's back key.</summary>
public enum Key : byte
{
    None, Escape, A, S, B, R, Space, Enter, LeftAlt, RightAlt, F11, Left, Right, Up, Down, Backspace, D1, D2, D3, Tab, D4, P,
}

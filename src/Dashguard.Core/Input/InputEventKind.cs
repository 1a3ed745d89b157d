/*
 * Tags an InputEvent with what happened; Move is zero, so a default event reads as Move.
 */
namespace Dashguard.Core;

public enum InputEventKind : byte { Move, ButtonDown, ButtonUp, Key }

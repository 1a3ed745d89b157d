using System.Numerics;

namespace Dashguard.Core;

/// <summary>The input of the current frame, as behaviours read it.</summary>
public sealed class InputState
{
    InputFrame frame, previous;

    public InputFrame Frame => frame;
    /// <summary>Pointer position in logical pixels, origin bottom left.</summary>
    public Vector2 Pointer => frame.Pointer;
    /// <summary>The left button went down this frame.</summary>
    public bool MouseDown => frame.MouseDown;
    public bool MouseHeld => frame.MouseHeld;
    public bool MouseUp => frame.MouseUp;
    public int TouchCount => frame.TouchCount;
    public Vector2 TouchPosition => frame.TouchPosition;
    public TouchPhase TouchPhase => frame.TouchPhase;
    /// <summary>How far the pointer moved since the last frame, in logical pixels.</summary>
    public Vector2 PointerDelta => frame.Pointer - previous.Pointer;

    /// <summary>The window is not focused (or is minimised) this frame.</summary>
    public bool Unfocused => frame.Unfocused;
    /// <summary>The window lost the focus (or was minimised) since the last frame.</summary>
    public bool FocusLost => frame.Unfocused && !previous.Unfocused;

    public bool KeyDown(Key k) => (frame.KeysDown & InputFrame.Bit(k)) != 0;

    public bool PadConnected => frame.PadConnected;
    /// <summary>The gamepad was pulled out since the last frame.</summary>
    public bool PadLost => previous.PadConnected && !frame.PadConnected;
    public Vector2 PadStick => frame.PadStick;
    /// <summary>The left stick as it was last frame (menus step once each time it is pushed past half way).</summary>
    public Vector2 PreviousPadStick => previous.PadStick;
    public bool PadDown(PadButton b) => (frame.PadDown & InputFrame.Bit(b)) != 0;
    public bool PadHeld(PadButton b) => (frame.PadHeld & InputFrame.Bit(b)) != 0;
    public bool KeyHeld(Key k) => (frame.KeysHeld & InputFrame.Bit(k)) != 0;

    /// <summary>What was typed this frame (for the text fields; never part of a recording).</summary>
    public string Typed { get; private set; } = "";

    internal void Begin(InputFrame next, string typed = "")
    {
        Typed = typed;
        previous = frame;
        // The gamepad's east button is the back key, and Start pauses as Escape does.
        if ((next.PadDown & (InputFrame.Bit(PadButton.East) | InputFrame.Bit(PadButton.Start))) != 0) next.KeysDown |= InputFrame.Bit(Key.Escape);
        frame = next;
    }
}

using System.Numerics;

namespace Dashguard.Core;

/// <summary>Input a test or bot sets by hand; each value is used for one frame and then cleared.</summary>
public sealed class ScriptedInput : IInputSource, ITextSource
{
    string typed = "";

    InputFrame next;
    Vector2 pointer;
    bool held;

    public void Click(Vector2 logicalPixel)
    {
        pointer = logicalPixel;
        next.MouseDown = true;
        held = true;
    }

    public void Release() { next.MouseUp = true; held = false; }
    public void MoveTo(Vector2 logicalPixel) => pointer = logicalPixel;
    public void Press(Key key)
    {
        next.KeysDown |= InputFrame.Bit(key);
        // The keys a text field hears come among the typed characters, as the window's do.
        if (key == Key.Backspace) typed += "\b";
        else if (key == Key.Tab) typed += "\t";
        else if (key == Key.Enter) typed += "\n";
    }
    /// <summary>Whether the window counts as left; it stays so until changed.</summary>
    public bool Unfocused;
    /// <summary>A gamepad plugged in, and its left stick; both stay until changed.</summary>
    public bool PadConnected;
    public Vector2 PadStick;
    public void PressPad(PadButton b) { next.PadDown |= InputFrame.Bit(b); PadConnected = true; }
    public void Queue(InputFrame frame) => next = frame;
    /// <summary>Characters typed before the next frame, as the keyboard would give them.</summary>
    public void Type(string text) => typed += text;

    public string TakeTyped()
    {
        var t = typed;
        typed = "";
        return t;
    }

    public InputFrame Sample(Engine engine)
    {
        var f = next;
        if (f.Pointer == default) f.Pointer = pointer;
        f.MouseHeld |= held;
        f.Unfocused |= Unfocused;
        f.PadConnected |= PadConnected;
        if (f.PadStick == default) f.PadStick = PadStick;
        next = default;
        return f;
    }
}

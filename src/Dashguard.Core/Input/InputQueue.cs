using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// Turns the window's stream of presses, releases, moves and keys into input frames so that every
/// press becomes exactly one press in the game. Polling a button once a frame loses a click whose
/// press and release both land between two frames (a touchpad tap, a fast player at a low frame
/// rate); here such a click shows as a press and a release in the same frame, at the place it
/// happened. A frame holds at most one press and one release of the button, press first, and
/// no movement after either, so a second click or the pointer moving on waits for the next frame.
/// A key pressed twice between frames is pressed once in each of two frames.
/// </summary>
public sealed class InputQueue
{
    /// <summary>Beyond this many waiting events the oldest are dropped (a stalled game must not hoard input).</summary>
    public const int Capacity = 1024;

    readonly List<InputEvent> events = new(64);
    int head;
    Vector2 pointer;
    bool held;

    /// <summary>Events waiting for a later frame.</summary>
    public int Pending => events.Count - head;
    /// <summary>Events dropped because the queue was full.</summary>
    public long Dropped { get; private set; }
    /// <summary>Whether the button is down after every event taken so far.</summary>
    public bool Held => held;

    public void Move(Vector2 logical) => Add(new InputEvent(InputEventKind.Move, logical));
    public void ButtonDown(Vector2 logical) => Add(new InputEvent(InputEventKind.ButtonDown, logical));
    public void ButtonUp(Vector2 logical) => Add(new InputEvent(InputEventKind.ButtonUp, logical));
    public void KeyPressed(Key key) { if (key != Key.None) Add(new InputEvent(InputEventKind.Key, default, key)); }

    void Add(InputEvent e)
    {
        // Only the last of several moves in a row matters.
        if (e.Kind == InputEventKind.Move && Pending > 0 && events[^1].Kind == InputEventKind.Move) { events[^1] = e; return; }
        if (Pending >= Capacity) { head++; Dropped++; }
        if (head > 0 && head == events.Count) { events.Clear(); head = 0; }
        else if (head >= 256) { events.RemoveRange(0, head); head = 0; }
        events.Add(e);
    }

    /// <summary>Drops what is waiting and starts again from a known pointer and button state.</summary>
    public void Reset(Vector2 logical, bool buttonHeld)
    {
        events.Clear();
        head = 0;
        pointer = logical;
        held = buttonHeld;
    }

    /// <summary>
    /// Takes this frame's share of the waiting events into the frame's pointer, button and pressed
    /// keys (held keys are the caller's: they are a state, not events).
    /// </summary>
    public void Fill(ref InputFrame frame)
    {
        bool down = false, up = false;
        ulong keys = 0;
        while (head < events.Count)
        {
            var e = events[head];
            switch (e.Kind)
            {
                case InputEventKind.Move:
                    // The press position is where the dash goes: a later move waits a frame.
                    if (down || up) goto done;
                    pointer = e.Position;
                    break;
                case InputEventKind.ButtonDown:
                    if (down || up) goto done;
                    down = true;
                    held = true;
                    pointer = e.Position;
                    break;
                case InputEventKind.ButtonUp:
                    if (up) goto done;
                    up = true;
                    held = false;
                    if (!down) pointer = e.Position;
                    break;
                case InputEventKind.Key:
                    ulong bit = InputFrame.Bit(e.Key);
                    if ((keys & bit) != 0) goto done;
                    keys |= bit;
                    break;
            }
            head++;
        }
    done:
        if (head == events.Count) { events.Clear(); head = 0; }
        frame.Pointer = pointer;
        frame.MouseDown = down;
        frame.MouseUp = up;
        frame.MouseHeld = held;
        frame.KeysDown |= keys;
    }
}

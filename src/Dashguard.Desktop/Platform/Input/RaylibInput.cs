using System.Numerics;
using Dashguard.Core;
using Raylib_cs;

namespace Dashguard.Desktop.Platform;

/// <summary>
/// Reads the window's mouse, first touch and keyboard into one <see cref="InputFrame"/> per step
/// of the rules, in logical pixels. Button presses and releases are heard as they arrive (see
/// <see cref="ButtonHook"/>) and key presses come from raylib's queue; both go through an
/// <see cref="InputQueue"/>, so a click or a tap shorter than a frame is still one press, and two
/// within a frame are two presses in two frames. Held keys are polled. F11 and Alt+Enter switch
/// fullscreen in the window and are still reported to the game.
/// </summary>
public sealed class RaylibInput : IInputSource, ITextSource
{
    static readonly (KeyboardKey From, Key To)[] Map =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.B, Key.B),
        (KeyboardKey.R, Key.R), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3),
        (KeyboardKey.Kp1, Key.D1), (KeyboardKey.Kp2, Key.D2), (KeyboardKey.Kp3, Key.D3), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Four, Key.D4), (KeyboardKey.Kp4, Key.D4), (KeyboardKey.P, Key.P),
    };

    static readonly (GamepadButton From, PadButton To)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.MiddleRight, PadButton.Start),
    };
    /// <summary>A stick pushed less than this far counts as at rest (worn sticks drift).</summary>
    const float StickDeadZone = 0.2f;

    readonly RaylibWindow window;
    readonly InputQueue queue = new();
    ushort lastPadHeld;
    int lastTouchCount;
    Vector2 lastTouch;

    public RaylibInput(RaylibWindow window, Log? log = null)
    {
        this.window = window;
        queue.Reset(window.ToLogical(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
        HearsEveryClick = ButtonHook.TryInstall(OnButton, out var why);
        if (HearsEveryClick) log?.Debug("input: every mouse press and release is heard as it arrives");
        else log?.Info($"input: reading the mouse button once a frame ({why}); a click shorter than a frame may be missed");
    }

    /// <summary>True when presses are heard as they arrive; false when the button is polled once a frame.</summary>
    public bool HearsEveryClick { get; }

    /// <summary>Events heard but not yet given to a frame (a burst of clicks is spread over frames).</summary>
    public int Pending => queue.Pending;

    /// <summary>Forgets what was heard before the game could read it (clicks on the loading screen).</summary>
    public void DiscardPending()
    {
        window.DiscardPressedKeys();
        queue.Reset(window.ToLogical(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    void OnButton(bool down)
    {
        var at = window.ToLogical(Raylib.GetMousePosition());
        if (down) queue.ButtonDown(at);
        else queue.ButtonUp(at);
    }

    /// <summary>The engine key a raylib key code stands for, or <see cref="Key.None"/>.</summary>
    public static Key ToKey(int raylibKey)
    {
        foreach (var (from, to) in Map)
            if ((int)from == raylibKey) return to;
        return Key.None;
    }

    long polledFrame = -1;

    /// <summary>
    /// Takes what the window heard this frame (the button's edges where no hook hears them, the
    /// keys pressed) into the queue, once per shown frame. The window calls it every frame, so a
    /// frame that runs no step of the rules (a display faster than the rules) loses nothing, and a
    /// frame that runs two takes each press once; each step then takes its press from the queue.
    /// </summary>
    public void Poll()
    {
        if (polledFrame == window.Frame) return;
        polledFrame = window.Frame;
        var pointer = Letterbox.ToLogical(Raylib.GetMousePosition(), window.Width, window.Height);
        if (!HearsEveryClick)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) queue.ButtonDown(pointer);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) queue.ButtonUp(pointer);
        }
        foreach (int k in window.PressedKeys)
        {
            var key = ToKey(k);
            if (key != Key.None) queue.KeyPressed(key);
        }
    }

    public string TakeTyped() => window.TakeTyped();

    public InputFrame Sample(Engine engine)
    {
        int w = window.Width, h = window.Height;
        var pointer = Letterbox.ToLogical(Raylib.GetMousePosition(), w, h);
        var frame = new InputFrame { CloseRequested = window.ShouldClose, Unfocused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized() };
        Poll();
        queue.Move(pointer);
        queue.Fill(ref frame);

        int touches = Raylib.GetTouchPointCount();
        if (touches > 0)
        {
            var p = Letterbox.ToLogical(Raylib.GetTouchPosition(0), w, h);
            frame.TouchCount = (byte)Math.Min(touches, 255);
            frame.TouchPosition = p;
            frame.TouchPhase = lastTouchCount == 0 ? TouchPhase.Began : p != lastTouch ? TouchPhase.Moved : TouchPhase.Stationary;
            lastTouch = p;
        }
        else if (lastTouchCount > 0)
        {
            // The finger lifted: one frame says where it ended.
            frame.TouchPosition = lastTouch;
            frame.TouchPhase = TouchPhase.Ended;
        }
        lastTouchCount = touches;

        foreach (var (from, to) in Map)
            if (Raylib.IsKeyDown(from)) frame.KeysHeld |= InputFrame.Bit(to);
        ReadPad(ref frame);
        return frame;
    }

    /// <summary>The first gamepad, read afresh each frame (plugging one in or out mid-run just works).</summary>
    void ReadPad(ref InputFrame frame)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) { lastPadHeld = 0; return; }
        frame.PadConnected = true;
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y) || stick.Length() < StickDeadZone) stick = Vector2.Zero;
        if (stick.Length() > 1) stick = Vector2.Normalize(stick);
        frame.PadStick = stick;
        ushort held = 0;
        foreach (var (from, to) in PadMap)
            if (Raylib.IsGamepadButtonDown(pad, from)) held |= InputFrame.Bit(to);
        // Some pads report the trigger only as an axis.
        if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.5f) held |= InputFrame.Bit(PadButton.RightTrigger);
        frame.PadHeld = held;
        frame.PadDown = (ushort)(held & ~lastPadHeld);
        lastPadHeld = held;
    }
}

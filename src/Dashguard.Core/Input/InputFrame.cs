using System.Globalization;
using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// One frame of input: small and plain, so that a run's input can be written down line by line
/// and replayed exactly. Positions are logical pixels of the 1600 x 900 screen, origin bottom left.
/// </summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public Vector2 Pointer;
    public bool MouseDown, MouseHeld, MouseUp;
    public byte TouchCount;
    public Vector2 TouchPosition;
    public TouchPhase TouchPhase;
    public ulong KeysDown, KeysHeld;
    /// <summary>The window asked to close (the host quits after this frame).</summary>
    public bool CloseRequested;
    /// <summary>The window is not the one the player is using: it lost the focus or is minimised.</summary>
    public bool Unfocused;
    /// <summary>A gamepad is plugged in (the first one).</summary>
    public bool PadConnected;
    /// <summary>The gamepad's left stick, -1..1 each way, +y up.</summary>
    public Vector2 PadStick;
    public ushort PadDown, PadHeld;

    public static ushort Bit(PadButton b) => (ushort)(1 << (int)b);

    public static ulong Bit(Key k) => 1UL << (int)k;

    public readonly string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Pointer.X:R} {Pointer.Y:R} {(MouseDown ? 1 : 0)}{(MouseHeld ? 1 : 0)}{(MouseUp ? 1 : 0)} {TouchCount} {TouchPosition.X:R} {TouchPosition.Y:R} {(int)TouchPhase} {KeysDown:x} {KeysHeld:x} {(CloseRequested ? 1 : 0)} {(Unfocused ? 1 : 0)} {(PadConnected ? 1 : 0)} {PadStick.X:R} {PadStick.Y:R} {PadDown:x} {PadHeld:x}");

    /// <summary>Writes <see cref="ToLine"/> and a newline straight into <paramref name="b"/>, with no string of its own (a recording kept in memory grows by this every frame).</summary>
    public readonly void AppendLine(System.Text.StringBuilder b) => b.Append(CultureInfo.InvariantCulture,
        $"{Pointer.X:R} {Pointer.Y:R} {(MouseDown ? 1 : 0)}{(MouseHeld ? 1 : 0)}{(MouseUp ? 1 : 0)} {TouchCount} {TouchPosition.X:R} {TouchPosition.Y:R} {(int)TouchPhase} {KeysDown:x} {KeysHeld:x} {(CloseRequested ? 1 : 0)} {(Unfocused ? 1 : 0)} {(PadConnected ? 1 : 0)} {PadStick.X:R} {PadStick.Y:R} {PadDown:x} {PadHeld:x}\n");

    /// <summary>Reads a line of <see cref="ToLine"/>; lines written before the focus and gamepad fields existed still read.</summary>

    public static bool TryParse(string line, out InputFrame frame)
    {
        frame = default;
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length is not (10 or 11 or 16) || p[2].Length != 3) return false;
        var ci = CultureInfo.InvariantCulture;
        if (!float.TryParse(p[0], NumberStyles.Float, ci, out var px) || !float.TryParse(p[1], NumberStyles.Float, ci, out var py)) return false;
        if (!byte.TryParse(p[3], NumberStyles.None, ci, out var tc)) return false;
        if (!float.TryParse(p[4], NumberStyles.Float, ci, out var tx) || !float.TryParse(p[5], NumberStyles.Float, ci, out var ty)) return false;
        if (!byte.TryParse(p[6], NumberStyles.None, ci, out var phase) || phase > (byte)TouchPhase.Ended) return false;
        if (!ulong.TryParse(p[7], NumberStyles.HexNumber, ci, out var kd) || !ulong.TryParse(p[8], NumberStyles.HexNumber, ci, out var kh)) return false;
        bool pad = false;
        float sx = 0, sy = 0;
        ushort pd = 0, ph = 0;
        if (p.Length == 16 && (p[11] is not ("0" or "1") || !float.TryParse(p[12], NumberStyles.Float, ci, out sx) || !float.TryParse(p[13], NumberStyles.Float, ci, out sy) ||
            !ushort.TryParse(p[14], NumberStyles.HexNumber, ci, out pd) || !ushort.TryParse(p[15], NumberStyles.HexNumber, ci, out ph))) return false;
        if (p.Length == 16) pad = p[11] == "1";
        if (!float.IsFinite(sx) || !float.IsFinite(sy)) return false;
        frame = new InputFrame
        {
            Pointer = new(px, py), MouseDown = p[2][0] == '1', MouseHeld = p[2][1] == '1', MouseUp = p[2][2] == '1',
            TouchCount = tc, TouchPosition = new(tx, ty), TouchPhase = (TouchPhase)phase, KeysDown = kd, KeysHeld = kh,
            CloseRequested = p[9] == "1", Unfocused = p.Length > 10 && p[10] == "1",
            PadConnected = pad, PadStick = new(Math.Clamp(sx, -1, 1), Math.Clamp(sy, -1, 1)), PadDown = pd, PadHeld = ph,
        };
        return true;
    }

    public readonly bool Equals(InputFrame o) => Pointer == o.Pointer && MouseDown == o.MouseDown && MouseHeld == o.MouseHeld &&
        MouseUp == o.MouseUp && TouchCount == o.TouchCount && TouchPosition == o.TouchPosition && TouchPhase == o.TouchPhase &&
        KeysDown == o.KeysDown && KeysHeld == o.KeysHeld && CloseRequested == o.CloseRequested && Unfocused == o.Unfocused &&
        PadConnected == o.PadConnected && PadStick == o.PadStick && PadDown == o.PadDown && PadHeld == o.PadHeld;
    public override readonly bool Equals(object? obj) => obj is InputFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(Pointer, MouseDown, TouchCount, KeysDown);
}

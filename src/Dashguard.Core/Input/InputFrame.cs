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
    public static bool TryParse(string line, out InputFrame frame) => TryParse(line.AsSpan(), out frame);

    /// <summary>Reads a line of <see cref="ToLine"/> where it lies (a recording's frames are read thousands at a time, with no string of their own).</summary>
    public static bool TryParse(ReadOnlySpan<char> line, out InputFrame frame)
    {
        frame = default;
        // The fields between spaces (a run of spaces parts two fields as one space does); a line
        // with more fields than the newest kind holds is not a frame.
        Span<Range> p = stackalloc Range[16];
        int count = 0;
        for (int i = 0; i < line.Length;)
        {
            if (line[i] == ' ') { i++; continue; }
            if (count == p.Length) return false;
            int space = line[i..].IndexOf(' ');
            int end = space < 0 ? line.Length : i + space;
            p[count++] = i..end;
            i = end;
        }
        if (count is not (10 or 11 or 16) || line[p[2]].Length != 3) return false;
        var ci = CultureInfo.InvariantCulture;
        if (!TryFloat(line[p[0]], out var px) || !TryFloat(line[p[1]], out var py)) return false;
        if (!byte.TryParse(line[p[3]], NumberStyles.None, ci, out var tc)) return false;
        if (!TryFloat(line[p[4]], out var tx) || !TryFloat(line[p[5]], out var ty)) return false;
        if (!byte.TryParse(line[p[6]], NumberStyles.None, ci, out var phase) || phase > (byte)TouchPhase.Ended) return false;
        if (!ulong.TryParse(line[p[7]], NumberStyles.HexNumber, ci, out var kd) || !ulong.TryParse(line[p[8]], NumberStyles.HexNumber, ci, out var kh)) return false;
        bool pad = false;
        float sx = 0, sy = 0;
        ushort pd = 0, ph = 0;
        if (count == 16 && (line[p[11]] is not ("0" or "1") || !TryFloat(line[p[12]], out sx) || !TryFloat(line[p[13]], out sy) ||
            !ushort.TryParse(line[p[14]], NumberStyles.HexNumber, ci, out pd) || !ushort.TryParse(line[p[15]], NumberStyles.HexNumber, ci, out ph))) return false;
        if (count == 16) pad = line[p[11]] is "1";
        if (!float.IsFinite(sx) || !float.IsFinite(sy)) return false;
        var mouse = line[p[2]];
        frame = new InputFrame
        {
            Pointer = new(px, py), MouseDown = mouse[0] == '1', MouseHeld = mouse[1] == '1', MouseUp = mouse[2] == '1',
            TouchCount = tc, TouchPosition = new(tx, ty), TouchPhase = (TouchPhase)phase, KeysDown = kd, KeysHeld = kh,
            CloseRequested = line[p[9]] is "1", Unfocused = count > 10 && line[p[10]] is "1",
            PadConnected = pad, PadStick = new(Math.Clamp(sx, -1, 1), Math.Clamp(sy, -1, 1)), PadDown = pd, PadHeld = ph,
        };
        return true;
    }

    /// <summary>
    /// A field as a float: most are whole numbers of a few digits (a resting stick, a pointer on a
    /// whole pixel), read here at once; up to seven digits a float holds them exactly, the value
    /// the general reading gives. Anything else is read the general way.
    /// </summary>
    static bool TryFloat(ReadOnlySpan<char> s, out float value)
    {
        if (s.Length is > 0 and <= 7)
        {
            int whole = 0, i = 0;
            for (; i < s.Length && char.IsAsciiDigit(s[i]); i++) whole = whole * 10 + (s[i] - '0');
            if (i == s.Length)
            {
                value = whole;
                return true;
            }
        }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public readonly bool Equals(InputFrame o) => Pointer == o.Pointer && MouseDown == o.MouseDown && MouseHeld == o.MouseHeld &&
        MouseUp == o.MouseUp && TouchCount == o.TouchCount && TouchPosition == o.TouchPosition && TouchPhase == o.TouchPhase &&
        KeysDown == o.KeysDown && KeysHeld == o.KeysHeld && CloseRequested == o.CloseRequested && Unfocused == o.Unfocused &&
        PadConnected == o.PadConnected && PadStick == o.PadStick && PadDown == o.PadDown && PadHeld == o.PadHeld;
    public override readonly bool Equals(object? obj) => obj is InputFrame f && Equals(f);
    public static bool operator ==(InputFrame a, InputFrame b) => a.Equals(b);
    public static bool operator !=(InputFrame a, InputFrame b) => !a.Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Pointer, MouseDown, TouchCount, KeysDown);
}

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
        // The fields are short: a plain walk finds their ends sooner than a search for each space.
        Span<Range> p = stackalloc Range[16];
        int count = 0, start = -1;
        for (int i = 0; i <= line.Length; i++)
        {
            if (i < line.Length && line[i] != ' ')
            {
                if (start < 0) start = i;
                continue;
            }
            if (start < 0) continue;
            if (count == p.Length) return false;
            p[count++] = start..i;
            start = -1;
        }
        if (count is not (10 or 11 or 16) || line[p[2]].Length != 3) return false;
        if (!TryFloat(line[p[0]], out var px) || !TryFloat(line[p[1]], out var py)) return false;
        if (!TryByte(line[p[3]], out var tc)) return false;
        if (!TryFloat(line[p[4]], out var tx) || !TryFloat(line[p[5]], out var ty)) return false;
        if (!TryByte(line[p[6]], out var phase) || phase > (byte)TouchPhase.Ended) return false;
        if (!TryHex(line[p[7]], out var kd) || !TryHex(line[p[8]], out var kh)) return false;
        bool pad = false;
        float sx = 0, sy = 0;
        ulong pd = 0, ph = 0;
        if (count == 16 && (line[p[11]] is not ("0" or "1") || !TryFloat(line[p[12]], out sx) || !TryFloat(line[p[13]], out sy) ||
            !TryHex(line[p[14]], out pd) || pd > ushort.MaxValue || !TryHex(line[p[15]], out ph) || ph > ushort.MaxValue)) return false;
        if (count == 16) pad = line[p[11]] is "1";
        if (!float.IsFinite(sx) || !float.IsFinite(sy)) return false;
        var mouse = line[p[2]];
        frame = new InputFrame
        {
            Pointer = new(px, py), MouseDown = mouse[0] == '1', MouseHeld = mouse[1] == '1', MouseUp = mouse[2] == '1',
            TouchCount = tc, TouchPosition = new(tx, ty), TouchPhase = (TouchPhase)phase, KeysDown = kd, KeysHeld = kh,
            CloseRequested = line[p[9]] is "1", Unfocused = count > 10 && line[p[10]] is "1",
            PadConnected = pad, PadStick = new(Math.Clamp(sx, -1, 1), Math.Clamp(sy, -1, 1)), PadDown = (ushort)pd, PadHeld = (ushort)ph,
        };
        return true;
    }

    // A recording is read a frame at a time by every verifier and every watcher, so its fields are
    // read here at once where that is sure to give what the general readers give, and the general
    // way otherwise (an exponent, a long field, a stray character).

    static readonly double[] TenTo = [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    /// <summary>
    /// A field as a float. Written with at most fifteen digits and no exponent (a pointer as the
    /// game writes it has nine at most), its digits and its power of ten are both doubles exactly,
    /// so one double division is the correctly rounded double. Rounding that to a float gives the
    /// float nearest the written number unless the double fell exactly halfway between two floats
    /// (the written number may lie on either side of that point): those go the general way.
    /// </summary>
    static bool TryFloat(ReadOnlySpan<char> s, out float value)
    {
        int i = s.Length > 0 && s[0] == '-' ? 1 : 0;
        int digits = 0, decimals = -1;
        long whole = 0;
        for (int k = i; k < s.Length; k++)
        {
            char c = s[k];
            if (char.IsAsciiDigit(c)) { whole = whole * 10 + (c - '0'); digits++; if (decimals >= 0) decimals++; if (digits > 15) break; }
            else if (c == '.' && decimals < 0) decimals = 0;
            else { digits = 16; break; }
        }
        if (digits is > 0 and <= 15 && decimals != 0 && whole != 0)
        {
            double d = decimals > 0 ? whole / TenTo[decimals] : whole;
            // Halfway between two floats: the 29 bits a float drops are 1 followed by zeros. Below
            // the floats' normal range the halfway points lie elsewhere, so those go the general way too.
            if ((BitConverter.DoubleToInt64Bits(d) & 0x1FFF_FFFF) != 0x1000_0000 && d >= 1.1754944e-38)
            {
                value = i == 1 ? -(float)d : (float)d;
                return true;
            }
        }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A field of one to three digits as a byte, as <c>byte.TryParse</c> with no sign or spaces reads it.</summary>
    static bool TryByte(ReadOnlySpan<char> s, out byte value)
    {
        if (s.Length is > 0 and <= 3)
        {
            int v = 0;
            foreach (char c in s)
            {
                if (!char.IsAsciiDigit(c)) goto General;
                v = v * 10 + (c - '0');
            }
            value = (byte)v;
            return v <= byte.MaxValue;
        }
    General:
        return byte.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A field of hexadecimal digits, as <c>ulong.TryParse</c> with <see cref="NumberStyles.HexNumber"/> reads it.</summary>
    static bool TryHex(ReadOnlySpan<char> s, out ulong value)
    {
        if (s.Length is > 0 and <= 16)
        {
            ulong v = 0;
            foreach (char c in s)
            {
                int d = char.IsAsciiDigit(c) ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
                if (d < 0) goto General;
                v = v << 4 | (uint)d;
            }
            value = v;
            return true;
        }
    General:
        return ulong.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
    }

    public readonly bool Equals(InputFrame o) => Pointer == o.Pointer && MouseDown == o.MouseDown && MouseHeld == o.MouseHeld &&
        MouseUp == o.MouseUp && TouchCount == o.TouchCount && TouchPosition == o.TouchPosition && TouchPhase == o.TouchPhase &&
        KeysDown == o.KeysDown && KeysHeld == o.KeysHeld && CloseRequested == o.CloseRequested && Unfocused == o.Unfocused &&
        PadConnected == o.PadConnected && PadStick == o.PadStick && PadDown == o.PadDown && PadHeld == o.PadHeld;
    public override readonly bool Equals(object? obj) => obj is InputFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(Pointer, MouseDown, TouchCount, KeysDown);
}

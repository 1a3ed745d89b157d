/*
 * Checks that input frames survive being written as replay lines, that lines are read or refused
 * correctly, and that pad buttons reach the engine as keys. Fields are parted by spaces and known
 * by position, and lines of ten, eleven or sixteen fields are read. The parser is held against
 * .NET's own number readers, which must agree on which texts are valid as well as on the values.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Core.Tests;

/// <summary>A frame written as a replay line reads back the same; lines of older replays still read; bad lines do not.</summary>
public class InputFrameTests
{
    [Fact]
    public void A_frame_with_focus_and_gamepad_round_trips()
    {
        // A field left at its default would compare equal even if the line dropped it, so the
        // focus and pad fields are given other values here.
        var f = new InputFrame
        {
            Pointer = new Vector2(12.5f, 880), MouseDown = true, MouseUp = true, KeysDown = InputFrame.Bit(Key.Space), KeysHeld = InputFrame.Bit(Key.Left),
            Unfocused = true, PadConnected = true, PadStick = new Vector2(0.3f, -1), PadDown = InputFrame.Bit(PadButton.South),
            PadHeld = (ushort)(InputFrame.Bit(PadButton.South) | InputFrame.Bit(PadButton.LeftShoulder)),
        };
        Assert.True(InputFrame.TryParse(f.ToLine(), out var back));
        Assert.Equal(f, back);
    }

    [Theory]
    [InlineData("12345678 0.1 000 0 -0 16777217 0 0 0 0 0 1 -1 1 0 0")]  // past seven digits, a negative zero, past a float's whole numbers
    [InlineData("9999999 1e-3 000 0 800.25 3.4028235e38 0 0 0 0 0 1 0.001 -0.5 0 0")]
    public void Numbers_read_as_the_general_float_reading_gives(string line)
    {
        Assert.True(InputFrame.TryParse(line, out var f));
        var p = line.Split(' ');
        float F(int i) => float.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new Vector2(F(0), F(1)), f.Pointer);
        Assert.Equal(new Vector2(F(4), F(5)), f.TouchPosition);
        // Vector2 equality treats -0 and 0 as equal, so only the bits show whether the sign in the
        // first row survived.
        Assert.Equal(BitConverter.SingleToInt32Bits(F(4)), BitConverter.SingleToInt32Bits(f.TouchPosition.X));
        Assert.Equal(new Vector2(F(12), F(13)), f.PadStick);
    }

    [Fact]
    public void Every_field_reads_to_the_bit_what_the_general_readers_give()
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var rng = new Random(7);
        var floats = new List<string> { "0", "-0", "-0.0", ".5", "5.", "-.25", "0.1", "8388607", "9999999", "1.000001", "0.0000001", "16777.217", "16777217", "16777219", "0.000000000000001", "1234567890123456", "3.4028235e38", "1e2", "-1E-3", "+5", "1..2", "-" };
        for (int n = 0; n < 200_000; n++)
        {
            // Up to sixteen digits with the point anywhere among them: every case the quick reading takes and its edges.
            var digits = rng.NextInt64(0, 10_000_000_000_000_000).ToString("D16", ci)[..rng.Next(1, 17)];
            // Here -1 means no point, 0 puts it in front (".5") and the full length puts it last
            // ("5.").
            int point = rng.Next(-1, digits.Length + 1);
            var text = point < 0 ? digits : digits.Insert(point, ".");
            floats.Add(rng.Next(4) == 0 ? "-" + text : text);
        }
        for (int n = 0; n < 50_000; n++)
        {
            // Floats as the game writes them, and numbers of fifteen digits a hair either side of
            // the point halfway between two floats, where rounding twice would go wrong.
            float x = (float)(rng.NextDouble() * 2000);
            floats.Add(x.ToString("R", ci));
            // Adding one to the bits of a non-negative float gives the next float up. For x = 1
            // the midpoint is about 1.0000000596046, which F11 writes as 1.00000005960, just below
            // it.
            double half = ((double)x + BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(x) + 1)) / 2;
            var near = half.ToString("F11", ci);
            floats.Add(near);
            // Moves the text by -2 to 2 units of its eleventh decimal; decimal arithmetic keeps
            // that step exact.
            floats.Add((decimal.Parse(near, ci) + 1e-11m * rng.Next(-2, 3)).ToString(ci));
        }
        foreach (var f in floats)
        {
            bool general = float.TryParse(f, System.Globalization.NumberStyles.Float, ci, out var want);
            // Texts both readers refuse, such as "1..2", count as agreement. The text is passed as
            // the message so a failure among so many names its input.
            Assert.True(general == InputFrame.TryParse($"{f} 0 000 0 0 0 0 0 0 0", out var frame), f);
            if (general) Assert.True(BitConverter.SingleToInt32Bits(want) == BitConverter.SingleToInt32Bits(frame.Pointer.X), $"{f}: {frame.Pointer.X:R}, not {want:R}");
        }
        // NumberStyles.None takes digits only, so "+1" is refused; "256" overflows a byte, while
        // "0000000001" is long but still reads as 1.
        foreach (var b in new[] { "0", "007", "255", "256", "1000", "+1", "0000000001", "a" })
        {
            bool general = byte.TryParse(b, System.Globalization.NumberStyles.None, ci, out var want);
            Assert.True(general == InputFrame.TryParse($"0 0 000 {b} 0 0 0 0 0 0", out var frame), b);
            if (general) Assert.Equal(want, frame.TouchCount);
        }
        // Length alone must not decide: sixteen f's just fit a ulong, seventeen digits starting
        // with 1 overflow, and twenty digits with leading zeros read as 1.
        foreach (var h in new[] { "0", "fF", "DEADbeef", "ffffffffffffffff", "10000000000000000", "00000000000000000001", "0x1", "g", "-1" })
        {
            bool general = ulong.TryParse(h, System.Globalization.NumberStyles.HexNumber, ci, out var want);
            Assert.True(general == InputFrame.TryParse($"0 0 000 0 0 0 0 {h} 0 0", out var frame), h);
            if (general) Assert.Equal(want, frame.KeysDown);
            // The same texts go into the sixteen-bit pad field, so "DEADbeef" is valid as keys but
            // must be refused here.
            bool pad = ushort.TryParse(h, System.Globalization.NumberStyles.HexNumber, ci, out var padWant);
            Assert.True(pad == InputFrame.TryParse($"0 0 000 0 0 0 0 0 0 0 0 1 0 0 {h} 0", out frame), h);
            if (pad) Assert.Equal(padWant, frame.PadDown);
        }
    }

    /// <summary>
    /// The refused rows each break one rule: a NaN stick, non-hex buttons, a connected flag of 2,
    /// too few or too many fields, four mouse digits, or a malformed number. float.TryParse would
    /// accept NaN, so that row cannot be checked against it.
    /// </summary>
    [Theory]
    [InlineData("100 200 110 0 0 0 0 40 0 0", true)]            // written before the focus field
    [InlineData("100 200 110 0 0 0 0 40 0 0 1", true)]          // before the gamepad fields
    [InlineData("100 200 110 0 0 0 0 40 0 0 0 1 NaN 0 1 1", false)]
    [InlineData("100 200 110 0 0 0 0 40 0 0 0 1 0.5 0 zz 1", false)]
    [InlineData("100 200 110 0 0 0 0 40 0 0 0 2 0.5 0 1 1", false)]
    [InlineData("100 200 110 0 0 0 0 40 0 0 0 1 0.5", false)]
    [InlineData("100 200 110 0 0 0 0 40 0 0 0 1 0.5 0 1 1 0", false)]    // a field more than any version writes
    [InlineData("  100   200 110 0 0 0 0 40 0 0  ", true)]               // runs of spaces part fields as one does
    [InlineData("0100 2e2 110 0 0 0 0 40 0 0", true)]                    // a leading zero, an exponent
    [InlineData("100.0000001 200 110 0 0 0 0 40 0 0", true)]              // rounds to the nearest float, 100
    [InlineData("100 200 1100 0 0 0 0 40 0 0", false)]
    [InlineData("100 -2x0 110 0 0 0 0 40 0 0", false)]
    public void Lines_of_every_version_read_and_bad_ones_are_refused(string line, bool ok)
    {
        Assert.Equal(ok, InputFrame.TryParse(line, out var f));
        // Each accepted row spells the same pointer, (100, 200), so one check serves them all.
        if (ok) Assert.True(f.MouseDown && f.Pointer == new Vector2(100, 200));
    }

    [Fact]
    public void The_pads_east_button_and_start_are_the_back_key()
    {
        var host = new HeadlessHost();
        host.Input.PressPad(PadButton.East);
        host.Tick();
        Assert.True(host.Engine.Input.KeyDown(Key.Escape));
        host.Tick();
        // Escape must drop after one tick without a new press; otherwise the check on Start below
        // could pass on what East left behind.
        Assert.False(host.Engine.Input.KeyDown(Key.Escape));
        host.Input.PressPad(PadButton.Start);
        host.Tick();
        Assert.True(host.Engine.Input.KeyDown(Key.Escape));
        // Unplugged: lost for one frame.
        host.Input.PadConnected = false;
        host.Tick();
        Assert.True(host.Engine.Input.PadLost);
        // The pad is still unplugged on this tick, so PadLost marks the moment of loss and not the
        // state.
        host.Tick();
        Assert.False(host.Engine.Input.PadLost);
    }
}

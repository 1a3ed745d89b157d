using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Core.Tests;

/// <summary>A frame written as a replay line reads back the same; lines of older replays still read; bad lines do not.</summary>
public class InputFrameTests
{
    [Fact]
    public void A_frame_with_focus_and_gamepad_round_trips()
    {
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
        Assert.Equal(BitConverter.SingleToInt32Bits(F(4)), BitConverter.SingleToInt32Bits(f.TouchPosition.X));
        Assert.Equal(new Vector2(F(12), F(13)), f.PadStick);
    }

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
        Assert.False(host.Engine.Input.KeyDown(Key.Escape));
        host.Input.PressPad(PadButton.Start);
        host.Tick();
        Assert.True(host.Engine.Input.KeyDown(Key.Escape));
        // Unplugged: lost for one frame.
        host.Input.PadConnected = false;
        host.Tick();
        Assert.True(host.Engine.Input.PadLost);
        host.Tick();
        Assert.False(host.Engine.Input.PadLost);
    }
}

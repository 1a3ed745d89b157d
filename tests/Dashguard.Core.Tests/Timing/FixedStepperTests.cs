using Dashguard.Core;

namespace Dashguard.Core.Tests.Timing;

/// <summary>The window's frames turned into steps of the rules: the same game time at any frame rate, steady at 60 Hz, a stall dropped.</summary>
public class FixedStepperTests
{
    /// <summary>The steps each frame runs, frame i shown at the wall time <paramref name="at"/>(i).</summary>
    static List<int> Run(int frames, Func<int, double> at)
    {
        var stepper = new FixedStepper();
        var steps = new List<int>();
        for (int i = 0; i < frames; i++) steps.Add(stepper.Advance(100 + at(i)));
        return steps;
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    [InlineData(240)]
    public void Ten_seconds_of_frames_are_ten_seconds_of_steps_at_any_rate(double fps)
    {
        int frames = (int)(10 * fps) + 1;
        var steps = Run(frames, i => i / fps);
        // The first frame steps once; each of the ten seconds after it holds sixty.
        Assert.InRange(steps.Sum(), 601 - 1, 601 + 1);
        // Steps come as evenly as the rates allow: never more than one apart from frame to frame.
        var after = steps.Skip(1).ToList();
        Assert.True(after.Max() - after.Min() <= 1, string.Join(",", after.Distinct()));
    }

    [Fact]
    public void A_60_Hz_display_whose_frames_jitter_runs_exactly_one_step_a_frame()
    {
        // Each frame shown up to 2.5 ms early or late of its vertical blank, as a busy compositor does.
        var rng = new Random(4);
        var steps = Run(600, i => i / 60.0 + (rng.NextDouble() - 0.5) * 0.005);
        Assert.All(steps, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(30)]
    [InlineData(1e9)]
    public void A_stall_runs_a_few_steps_and_drops_the_rest(double stall)
    {
        var steps = Run(5, i => i < 2 ? i / 60.0 : stall + i / 60.0);
        Assert.Equal(FixedStepper.MaxStepsPerFrame, steps[2]);
        Assert.Equal(new[] { 1, 1, FixedStepper.MaxStepsPerFrame, 1, 1 }, steps.Take(5));
    }

    [Theory]
    [InlineData("back", new[] { 10.0, 9.0, 9.0 + 1 / 60.0, 9.0 + 2 / 60.0 }, new[] { 1, 0, 1, 1 })]
    [InlineData("unreadable", new[] { 10.0, double.NaN, 10.0 + 1 / 60.0, 10.0 + 2 / 60.0 }, new[] { 1, 1, 1, 1 })]
    public void A_clock_that_goes_back_or_cannot_be_read_runs_no_burst(string clock, double[] readings, int[] expected)
    {
        var stepper = new FixedStepper();
        Assert.True(expected.SequenceEqual(readings.Select(stepper.Advance)), clock);
    }
}

/*
 * Feeds the --step option good and bad values through the command line parser and checks both the
 * step stored and the error reported.
 */
using Slipstream.Engine.Hosting;

namespace Slipstream.Engine.Tests.Hosting;

public class HostCommandLineTests
{
    /// <summary>The text after --step → the step taken, or null when it is refused (above 0, at most 1 second).</summary>
    [Theory]
    [InlineData("0.02", 0.02)]
    [InlineData("1", 1.0)]
    [InlineData("1e-3", 0.001)]
    [InlineData("0", null)]
    [InlineData("-0.5", null)]
    [InlineData("1.0001", null)]
    [InlineData("5", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("fast", null)]
    public void The_headless_step_is_taken_above_0_and_up_to_1_second(string text, double? step)
    {
        var o = HostOptions.Parse(new[] { "--headless", "--step", text });
        if (step is double expected)
        {
            Assert.Empty(o.Errors);
            Assert.Equal(expected, o.HeadlessStep, 12);
        }
        else
        {
            // Exactly one error is allowed, and it quotes the text as typed.
            Assert.Equal($"--step needs seconds above 0 and at most 1, not '{text}'.", Assert.Single(o.Errors));
            // A refused value leaves the default of 1/60 second in place, so the options still
            // hold a usable step.
            Assert.Equal(1.0 / 60.0, o.HeadlessStep);
        }
    }
}

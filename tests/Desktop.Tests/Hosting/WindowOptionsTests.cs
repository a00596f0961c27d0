/*
 * Checks that WindowOptions.Extract splits the command line in two: window switches go into the
 * options object, and the remaining arguments come back in their old order for HostOptions.Parse.
 */
using Slipstream.Desktop.Hosting;
using Slipstream.Engine.Hosting;

namespace Slipstream.Desktop.Tests.Hosting;

public class WindowOptionsTests
{
    [Fact]
    public void Window_switches_are_taken_out_and_the_rest_is_left_for_the_engine()
    {
        var (o, rest) = WindowOptions.Extract(new[] { "--scene", "Showcase", "--script-click", "140,660@10", "--no-vsync", "--frames", "5", "--script-click", "1.5,2@3" });

        // The form is x,y@frame, and the switch may be repeated: "140,660@10" gives (140, 660,
        // 10).
        Assert.Equal(new[] { (140f, 660f, 10), (1.5f, 2f, 3) }, o.ScriptedClicks);
        Assert.True(o.NoVsync);
        Assert.False(o.NoMsaa);
        Assert.Empty(o.Errors);
        Assert.Equal(new[] { "--scene", "Showcase", "--frames", "5" }, rest);
        Assert.Empty(HostOptions.Parse(rest).Errors);
    }

    [Theory]
    [InlineData("140,660")]
    [InlineData("x,1@2")]
    [InlineData("1,2@0")]
    [InlineData(null)]
    public void A_bad_scripted_click_is_an_error(string? value)
    {
        // Null stands for a switch with no value after it.
        var args = value == null ? new[] { "--script-click" } : new[] { "--script-click", value };
        var (o, _) = WindowOptions.Extract(args);
        Assert.Single(o.Errors);
        Assert.Empty(o.ScriptedClicks);
    }
}

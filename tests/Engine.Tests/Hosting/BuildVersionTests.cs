/*
 * Checks how a version stamp is split at the plus sign and that the running assemblies carry the
 * number the game displays.
 */
using Slipstream.Engine.Hosting;

namespace Slipstream.Engine.Tests.Hosting;

public class BuildVersionTests
{
    [Theory]
    [InlineData("1.0.0+cf91ffaf442954ebe2b58241265ac3345c39e54f", "1.0.0", "cf91ffa")]
    [InlineData("2.1.0-beta.3+abc", "2.1.0-beta.3", "abc")]
    [InlineData("1.2.3", "1.2.3", null)]
    [InlineData("1.2.3+", "1.2.3", null)]
    [InlineData("", "0.0.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void The_stamp_splits_into_the_number_and_the_short_commit(string? stamp, string number, string? commit)
    {
        // A commit is cut to seven characters, a shorter one stays whole, and nothing after the
        // plus gives null. A missing or empty stamp falls back to 0.0.0.
        Assert.Equal((number, commit), BuildVersion.Parse(stamp));
    }

    [Fact]
    public void The_number_is_the_one_the_build_set_for_every_assembly()
    {
        // The build's Version property stamps both the assembly version and the text the game shows.
        var v = typeof(BuildVersion).Assembly.GetName().Version!;
        // Assembly versions hold only numbers, so a suffix such as -beta.3 is dropped before
        // comparing.
        Assert.Equal($"{v.Major}.{v.Minor}.{v.Build}", BuildVersion.Number.Split('-')[0]);
        Assert.Equal(typeof(BuildVersion).Assembly.GetName().Version, typeof(BuildVersionTests).Assembly.GetName().Version);
        Assert.StartsWith(BuildVersion.Number, BuildVersion.Text);
        Assert.Contains($"Slipstream {BuildVersion.Text} on ", BuildVersion.StartLine("Slipstream"));
    }
}

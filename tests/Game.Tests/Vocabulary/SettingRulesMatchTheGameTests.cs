using Slipstream.Engine.Settings;
using Slipstream.Game.Platform.AdNetworks;
using Slipstream.Game.Platform.Racing;

namespace Slipstream.Game.Tests.Vocabulary;

/// <summary>The engine's setting rules name the game's own values: a renamed banner place or a new race mode must show here.</summary>
public class SettingRulesMatchTheGameTests
{
    [Fact]
    public void Banner_names_and_race_modes_are_the_games()
    {
        Assert.Equal(Enum.GetNames<BannerPosition>(), SettingRules.BannerPositions);
        Assert.Equal(Enum.GetNames<BannerSize>(), SettingRules.BannerSizes);
        Assert.Equal(RaceModeController.ModeCount, SettingRules.RaceModes);
    }
}

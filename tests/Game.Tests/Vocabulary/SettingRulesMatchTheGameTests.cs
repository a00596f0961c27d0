using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Race;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Vocabulary;

/// <summary>The game's settings: their rules name the game's own values, and the installer hands them to the engine.</summary>
public class SettingRulesMatchTheGameTests
{
    [Fact]
    public void Banner_names_and_race_modes_are_the_games()
    {
        Assert.Equal(Enum.GetNames<BannerPosition>(), GameSettingKeys.BannerPositions);
        Assert.Equal(Enum.GetNames<BannerSize>(), GameSettingKeys.BannerSizes);
        var catalog = SlipstreamGame.Settings();
        Assert.Null(catalog.Refusal("raceMode", (RaceModes.All.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.NotNull(catalog.Refusal("raceMode", RaceModes.All.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Key, value → allowed: the game's keys, judged by the engine's command line with the game's catalog.</summary>
    public static TheoryData<string, string, bool> Values => new()
    {
        { "adFillTimeoutSeconds", "5", true }, { "adFillTimeoutSeconds", "1e9", false },
        { "raceMode", "0", true }, { "raceMode", "3", true }, { "raceMode", "99", false }, { "raceMode", "-1", false }, { "raceMode", "1.5", false },
        { "bannerPosition", "Top", true }, { "bannerPosition", "BottomRight", true }, { "bannerPosition", "Sideways", false },
        { "bannerPosition", "top", false }, { "bannerPosition", "1", false },
        { "bannerSize", "Leaderboard", true }, { "bannerSize", "Huge", false },
        { "packageIdentifier", "com.tarnwick.slipstream", true }, { "packageIdentifier", "bad\nline", false },
        { "storeWebHost", "", true }, { "storeWebHost", "javascript:alert(1)", false },
        { "autopilotReckless", "true", true }, { "autopilotReckless", "sure", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_game_setting_is_judged_by_its_rule_on_the_command_line(string key, string value, bool allowed)
    {
        var o = HostOptions.Parse(["--set", $"{key}={value}"], SlipstreamGame.Settings());
        if (allowed) Assert.Empty(o.Errors);
        else Assert.Contains(SlipstreamGame.Settings().For(key)!.Rule.Allowed, Assert.Single(o.Errors));
    }

    [Fact]
    public void Without_the_games_catalog_its_keys_are_unknown_and_with_it_they_keep_their_defaults()
    {
        Assert.Contains("unknown setting 'raceMode'", Assert.Single(HostOptions.Parse(["--set", "raceMode=1"]).Errors));
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-game-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var rec = new RecordingLogSink();
            File.WriteAllText(Path.Combine(folder, GameSettings.FileName), """{ "bannerPosition": "Sideways", "raceMode": 2 }""");
            var s = GameSettings.Load(folder, [], new Log(rec), SlipstreamGame.Settings());
            Assert.Equal("com.tarnwick.slipstream", s.PackageIdentifier);
            Assert.Equal("Tarnwick", s.DeveloperId);
            Assert.Equal("http://127.0.0.1:8085", s.StoreWebHost);
            Assert.False(s.Values.ContainsKey("bannerPosition"));
            Assert.Equal(2, s.GetInt(Slipstream.Game.Race.RaceModes.Setting));
            Assert.Single(rec.Infos, l => l.Contains("'Sideways' is not allowed for 'bannerPosition'"));
            Assert.DoesNotContain(rec.Infos, l => l.Contains("unknown keys"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

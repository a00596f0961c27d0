using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;

namespace Slipstream.Engine.Tests.Settings;

/// <summary>Every setting has a type and a range: a bad value on the command line is refused, one in a settings file is dropped.</summary>
public class SettingRulesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slipstream-rules-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink _recorder = new();

    public SettingRulesTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_known_setting_has_a_rule()
    {
        foreach (var key in SettingKeys.All) Assert.True(SettingRules.For(key) != null, key);
    }

    /// <summary>Key, value → allowed.</summary>
    public static TheoryData<string, string, bool> Values => new()
    {
        { "offline", "true", true }, { "offline", "FALSE", true }, { "offline", "1", true },
        { "offline", "maybe", false }, { "offline", "ture", false }, { "offline", "", false },
        { "webMaxBytes", "4194304", true }, { "webMaxBytes", "1024", true }, { "webMaxBytes", "67108864", true },
        { "webMaxBytes", "-5", false }, { "webMaxBytes", "1023", false }, { "webMaxBytes", "67108865", false },
        { "webMaxBytes", "4e6", false }, { "webMaxBytes", "99999999999999999999", false },
        { "webTimeoutSeconds", "10", true }, { "webTimeoutSeconds", "0.5", true }, { "webTimeoutSeconds", "NaN", false },
        { "webTimeoutSeconds", "Infinity", false }, { "webTimeoutSeconds", "0", false }, { "webTimeoutSeconds", "-1", false },
        { "webTimeoutSeconds", "ten", false },
        { "adFillTimeoutSeconds", "5", true }, { "adFillTimeoutSeconds", "1e9", false },
        { "raceMode", "0", true }, { "raceMode", "3", true }, { "raceMode", "99", false }, { "raceMode", "-1", false }, { "raceMode", "1.5", false },
        { "serviceUrl", "embedded", true }, { "serviceUrl", "http://127.0.0.1:8090", true }, { "serviceUrl", "https://games.example.com/", true },
        { "serviceUrl", "file:///etc/passwd", false }, { "serviceUrl", "ftp://x", false }, { "serviceUrl", "", false }, { "serviceUrl", " http://a", false },
        { "remoteSettingsUrl", "", true }, { "remoteSettingsUrl", "javascript:alert(1)", false },
        { "bannerPosition", "Top", true }, { "bannerPosition", "BottomRight", true }, { "bannerPosition", "Sideways", false },
        { "bannerPosition", "top", false }, { "bannerPosition", "1", false },
        { "bannerSize", "Leaderboard", true }, { "bannerSize", "Huge", false },
        { "probeAddress", "127.0.0.1", true }, { "probeAddress", "::1", false }, { "probeAddress", "127.1", false }, { "probeAddress", "evil.example", false },
        { "platform", "", true }, { "platform", "Android", true }, { "platform", "Amiga", false },
        { "packageIdentifier", "com.tarnwick.slipstream", true }, { "packageIdentifier", "bad\nline", false },
        { "showFps", "true", true }, { "showFps", "yes", false },
        { "frameRateTarget", "60", true }, { "frameRateTarget", "120", true }, { "frameRateTarget", "none", true },
        { "frameRateTarget", "NONE", true }, { "frameRateTarget", "75", false }, { "frameRateTarget", "fast", false },
        { "dynamicResolution", "auto", true }, { "dynamicResolution", "OFF", true }, { "dynamicResolution", "sometimes", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_is_judged_by_its_settings_rule(string key, string value, bool allowed)
    {
        Assert.Equal(allowed, SettingRules.Refusal(key, value) == null);

        var root = new System.CommandLine.RootCommand();
        new HostCommandLine().AddTo(root);
        var errors = HostCommandLine.ErrorLines(root.Parse(["--set", $"{key}={value}"], HostCommandLine.ParserConfiguration));
        if (allowed) Assert.Empty(errors);
        else
        {
            var line = Assert.Single(errors);
            Assert.Contains(key, line);
            Assert.Contains($"'{LogText.Escape(value)}'", line);
            Assert.Contains(SettingRules.For(key)!.Allowed, line);
        }
    }

    [Fact]
    public void Bad_values_in_a_settings_file_get_one_warning_each_and_keep_their_defaults()
    {
        File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), """
            { "offline": "maybe", "webMaxBytes": -5, "webTimeoutSeconds": "NaN", "raceMode": 99,
              "serviceUrl": "file:///etc/passwd", "bannerPosition": "Sideways", "developerId": "Someone" }
            """);
        var s = GameSettings.Load(_folder, [], new Log(_recorder));

        Assert.False(s.Offline);
        Assert.Equal(4 * 1024 * 1024, s.WebMaxBytes);
        Assert.Equal(10, s.WebTimeoutSeconds);
        Assert.False(s.Values.ContainsKey("raceMode"));
        Assert.Equal(GameSettings.EmbeddedService, s.ServiceUrl);
        Assert.False(s.Values.ContainsKey("bannerPosition"));
        Assert.Equal("Someone", s.DeveloperId);
        var warnings = _recorder.Infos.Where(l => l.StartsWith("Warning:")).ToList();
        Assert.Equal(6, warnings.Count);
        foreach (var (key, value) in new[] { ("offline", "maybe"), ("webMaxBytes", "-5"), ("webTimeoutSeconds", "NaN"), ("raceMode", "99"), ("serviceUrl", "file:///etc/passwd"), ("bannerPosition", "Sideways") })
            Assert.Single(warnings, w => w.Contains($"'{value}' is not allowed for '{key}'") && w.Contains(SettingRules.For(key)!.Allowed) && w.Contains("keeps its default"));
        Assert.Empty(_recorder.Errors);
    }

    [Fact]
    public void The_shipped_defaults_keep_every_rule()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        if (File.Exists(shipped)) Assert.DoesNotContain(_recorder.Infos, l => l.Contains("not allowed"));
        GameSettings.Load((string?)null, [], new Log(_recorder));
        Assert.DoesNotContain(_recorder.Infos, l => l.Contains("not allowed"));
    }
}

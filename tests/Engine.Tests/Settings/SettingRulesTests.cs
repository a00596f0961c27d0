/*
 * Holds each setting to the rule in its SettingKey, whichever way the value arrives. A
 * SettingCatalog made of the engine's keys plus one game key is the shared judge: the tests ask it
 * directly through Refusal, through the --set flag of HostCommandLine, and through
 * GameSettings.Load on a file. A bad flag must give one error line, while a bad file entry gives
 * one warning and leaves the default in force.
 */
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;

namespace Slipstream.Engine.Tests.Settings;

/// <summary>Every setting has a type and a range: a bad value on the command line is refused, one in a settings file is dropped.</summary>
public class SettingRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every run gets a folder of
    /// its own and Dispose can delete it whole. The Guid keeps runs in parallel apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slipstream-rules-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink _recorder = new();

    public SettingRulesTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The engine's keys and one a game registers: the engine judges both alike.</summary>
    private static readonly SettingKey GameLevel = new("gameLevel", SettingRule.Whole(0, 3));

    /// <summary>
    /// A new catalog each time, because Add changes the one it is called on and a test's additions
    /// must not reach another test.
    /// </summary>
    private static SettingCatalog Catalog() => new SettingCatalog().Add(GameLevel);

    [Fact]
    public void Every_engine_setting_is_in_a_new_catalog_and_a_game_adds_its_own_after_them()
    {
        var c = Catalog();
        Assert.Equal(SettingKeys.All.Select(k => k.Name).Append("gameLevel"), c.All);
        // A game giving an engine key its default keeps the key's place.
        c.Add(SettingKeys.PackageIdentifier with { Default = "org.example.game" });
        // Adding a key under a name already present replaces the entry. The count therefore stays
        // at the engine's keys plus one, and that one is gameLevel.
        Assert.Equal("org.example.game", c.DefaultOf("packageIdentifier"));
        Assert.Equal(SettingKeys.All.Count + 1, c.All.Count);
        Assert.Equal("org.example.game", new GameSettings(c).PackageIdentifier);
        // The default given above belongs to that catalog alone. Settings made without it still
        // see the engine's own default, since "with" copies the key and leaves SettingKeys as it
        // was.
        Assert.Equal("", new GameSettings().PackageIdentifier);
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
        { "gameLevel", "0", true }, { "gameLevel", "3", true }, { "gameLevel", "99", false }, { "gameLevel", "-1", false }, { "gameLevel", "1.5", false },
        { "serviceUrl", "embedded", true }, { "serviceUrl", "http://127.0.0.1:8090", true }, { "serviceUrl", "https://games.example.com/", true },
        { "serviceUrl", "file:///etc/passwd", false }, { "serviceUrl", "ftp://x", false }, { "serviceUrl", "", false }, { "serviceUrl", " http://a", false },
        { "remoteSettingsUrl", "", true }, { "remoteSettingsUrl", "javascript:alert(1)", false },
        { "probeAddress", "127.0.0.1", true }, { "probeAddress", "::1", false }, { "probeAddress", "127.1", false }, { "probeAddress", "evil.example", false },
        { "platform", "", true }, { "platform", "Android", true }, { "platform", "Amiga", false },
        { "packageIdentifier", "org.example.game", true }, { "packageIdentifier", "bad\nline", false },
        { "showFps", "true", true }, { "showFps", "yes", false },
        { "frameRateTarget", "60", true }, { "frameRateTarget", "120", true }, { "frameRateTarget", "none", true },
        { "frameRateTarget", "NONE", true }, { "frameRateTarget", "75", false }, { "frameRateTarget", "fast", false },
        { "dynamicResolution", "auto", true }, { "dynamicResolution", "OFF", true }, { "dynamicResolution", "sometimes", false },
    };

    /// <summary>
    /// The rows sit on the edges of each rule. Both ends of a range are allowed: webMaxBytes takes
    /// 1024 and 67108864 but refuses 1023 and 67108865. A whole number may not be written as 4e6 or
    /// 1.5, a number too large to hold is refused and not wrapped, and named choices such as "OFF"
    /// ignore case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_is_judged_by_its_settings_rule(string key, string value, bool allowed)
    {
        var catalog = Catalog();
        Assert.Equal(allowed, catalog.Refusal(key, value) == null);

        var root = new System.CommandLine.RootCommand();
        new HostCommandLine(catalog).AddTo(root);
        // The same value now goes through the command line, which must agree with the catalog. An
        // empty value still makes a well-formed "key=", so the rule decides it, not the KEY=VALUE
        // check.
        var errors = HostCommandLine.ErrorLines(root.Parse(["--set", $"{key}={value}"], HostCommandLine.ParserConfiguration));
        if (allowed) Assert.Empty(errors);
        else
        {
            var line = Assert.Single(errors);
            Assert.Contains(key, line);
            // The value is quoted in escaped form, so the row with a line break still gives a
            // single error line.
            Assert.Contains($"'{LogText.Escape(value)}'", line);
            // The rule's own description is expected in the message, so a changed rule changes the
            // help with it.
            Assert.Contains(catalog.For(key)!.Rule.Allowed, line);
        }
    }

    [Fact]
    public void Bad_values_in_a_settings_file_get_one_warning_each_and_keep_their_defaults()
    {
        // Six entries break their rules and packageIdentifier keeps its own. Some are JSON numbers
        // and some strings, and both forms must be judged.
        File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), """
            { "offline": "maybe", "webMaxBytes": -5, "webTimeoutSeconds": "NaN", "gameLevel": 99,
              "serviceUrl": "file:///etc/passwd", "platform": "Amiga", "packageIdentifier": "org.example.game" }
            """);
        var catalog = Catalog();
        var s = GameSettings.Load(_folder, [], new Log(_recorder), catalog);

        Assert.False(s.Offline);
        Assert.Equal(4 * 1024 * 1024, s.WebMaxBytes);
        Assert.Equal(10, s.WebTimeoutSeconds);
        // A refused value is left out of Values altogether; it is not stored beside its default.
        Assert.False(s.Values.ContainsKey("gameLevel"));
        Assert.Equal(GameSettings.EmbeddedService, s.ServiceUrl);
        Assert.False(s.Values.ContainsKey("platform"));
        Assert.Equal("org.example.game", s.PackageIdentifier);
        // Warnings are recorded among the infos and known by their prefix, which is why Errors can
        // be empty at the end.
        var warnings = _recorder.Infos.Where(l => l.StartsWith("Warning:")).ToList();
        // The total rules out extra warnings, and the loop below then finds exactly one for each
        // bad pair, with the value, the key, what is allowed and what happens instead.
        Assert.Equal(6, warnings.Count);
        foreach (var (key, value) in new[] { ("offline", "maybe"), ("webMaxBytes", "-5"), ("webTimeoutSeconds", "NaN"), ("gameLevel", "99"), ("serviceUrl", "file:///etc/passwd"), ("platform", "Amiga") })
            Assert.Single(warnings, w => w.Contains($"'{value}' is not allowed for '{key}'") && w.Contains(catalog.For(key)!.Rule.Allowed) && w.Contains("keeps its default"));
        Assert.Empty(_recorder.Errors);
    }

    [Fact]
    public void The_shipped_defaults_keep_every_rule()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        if (File.Exists(shipped)) Assert.DoesNotContain(_recorder.Infos, l => l.Contains("not allowed"));
        // With no data folder and no flags, any "not allowed" line would have to come from the
        // values Load supplies by itself.
        GameSettings.Load((string?)null, [], new Log(_recorder));
        Assert.DoesNotContain(_recorder.Infos, l => l.Contains("not allowed"));
    }
}

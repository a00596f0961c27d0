/*
 * Checks the services around a game: opening links, loading settings, parsing the command line and
 * confining files to the data folder. Link tests give SystemUrlOpener a delegate in place of the
 * real process start, so they can read the ProcessStartInfo or see that none was made. Settings
 * tests write a file into a TestEngine's data folder before calling GameSettings.Load, because the
 * file is read during that call. Log sinks record what was reported, and most refusals are checked
 * both by result and by message.
 */
using System.Diagnostics;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Services;
using Slipstream.Engine.Settings;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Services;

public class ServicesTests
{
    [Theory]
    [InlineData("https://127.0.0.1/store/apps/details?id=com.x", true)]
    [InlineData("http://127.0.0.1:8085/store/apps/developer?id=Tarnwick", true)]
    [InlineData("market://details?id=com.tarnwick.slipstream", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/bin/sh", false)]
    [InlineData("http://x\n--help", false)]
    [InlineData("", false)]
    public void Url_opener_passes_one_argument_without_a_shell_and_refuses_other_schemes(string url, bool opened)
    {
        var recorder = new RecordingLogSink();
        // Stays null unless the launcher delegate runs, which is how a refused address is shown
        // never to reach the process start.
        ProcessStartInfo? launched = null;
        var opener = new SystemUrlOpener(new Log(recorder), psi => { launched = psi; return true; });
        Assert.Equal(opened, opener.Open(url));
        if (opened)
        {
            Assert.False(launched!.UseShellExecute);
            // The whole address must be one entry of ArgumentList, so its '?' and '=' reach the
            // opener as plain text and nothing splits it.
            Assert.Equal(new[] { url }, launched.ArgumentList);
        }
        else
        {
            Assert.Null(launched);
            Assert.Contains(recorder.Errors, l => l.StartsWith("Refused to open"));
        }
    }

    [Theory]
    [InlineData("http://x\n[error] forged line", "http://x\\n[error] forged line")]
    [InlineData("http://x\r\u001b[2J", "http://x\\r\\u001B[2J")]
    [InlineData("javascript:\u2028alert(1)", "javascript:\\u2028alert(1)")]
    public void A_refused_address_is_logged_on_one_line_with_its_control_characters_escaped(string url, string logged)
    {
        var recorder = new RecordingLogSink();
        var log = new Log(recorder);
        var app = new AppServices(RuntimePlatform.LinuxPlayer, "com.x", new SystemUrlOpener(log, _ => true), log);
        Assert.False(app.OpenUrl(url));
        Assert.False(new SystemUrlOpener(log, _ => true).Open(url));
        Assert.All(recorder.Errors, l => Assert.Equal($"Refused to open '{logged}': only http, https and market addresses are opened.", l));
        // One line from OpenUrl and one from calling Open directly. The count also matters because
        // Assert.All passes on an empty list.
        Assert.Equal(2, recorder.Errors.Count());
    }

    [Theory]
    [InlineData("  https://127.0.0.1/store  ")]
    [InlineData("\thttps://127.0.0.1/store\n")]
    public void An_address_with_surrounding_white_space_is_opened_trimmed(string url)
    {
        ProcessStartInfo? launched = null;
        var log = new Log(new RecordingLogSink());
        var app = new AppServices(RuntimePlatform.LinuxPlayer, "com.x", new SystemUrlOpener(log, psi => { launched = psi; return true; }), log);
        Assert.True(app.OpenUrl(url));
        Assert.Equal(new[] { "https://127.0.0.1/store" }, launched!.ArgumentList);
        // IsAllowed judges the text as given and refuses the padding, so OpenUrl's path has to
        // trim before that check is made.
        Assert.False(SystemUrlOpener.IsAllowed(url));
    }

    [Fact]
    public void Settings_layer_shipped_defaults_then_data_folder_file_then_flags()
    {
        using var e = new TestEngine();
        // Here "n" is 7 in the file and 8 in the flag passed to Load, so reading 8 shows that
        // flags win. The other two values come from the file alone.
        File.WriteAllText(Path.Combine(e.DataFolder, GameSettings.FileName), """{ "probeAddress": "127.0.0.9", "debugKeys": true, "n": 7 }""");
        var s = GameSettings.Load(e.DataFolder, new[] { new KeyValuePair<string, string>("n", "8") }, e.Log);
        Assert.Equal("127.0.0.9", s.ProbeAddress);
        Assert.True(s.DebugKeys);
        Assert.Equal(8, s.GetInt("n"));
        Assert.Equal("", s.PackageIdentifier);
    }

    [Fact]
    public void A_broken_settings_file_is_logged_and_changes_nothing()
    {
        using var e = new TestEngine();
        // The text breaks off after a complete debugKeys entry. The value must still be false
        // afterwards, so nothing read before the error may be applied.
        File.WriteAllText(Path.Combine(e.DataFolder, GameSettings.FileName), "{ \"debugKeys\": true, ");
        var s = GameSettings.Load(e.DataFolder, Array.Empty<KeyValuePair<string, string>>(), e.Log);
        Assert.False(s.DebugKeys);
        Assert.Contains(e.Recorder.Errors, l => l.Contains(GameSettings.FileName));
    }

    [Fact]
    public void An_unknown_key_in_a_settings_file_is_one_warning_and_the_known_keys_still_apply()
    {
        using var e = new TestEngine();
        // The second key is the first without its final "s". It must be reported, not matched to
        // the nearest known name.
        File.WriteAllText(Path.Combine(e.DataFolder, GameSettings.FileName), """{ "debugKeys": true, "debugKey": true }""");
        var s = GameSettings.Load(e.DataFolder, Array.Empty<KeyValuePair<string, string>>(), e.Log);
        Assert.True(s.DebugKeys);
        // The warning is looked for among all recorded lines, since it is not an error. It also
        // lists the valid names, so the reader can find the right spelling.
        var warning = Assert.Single(e.Recorder.Lines, l => l.Message.Contains("unknown"));
        Assert.Contains("unknown keys (debugKey)", warning.Message);
        Assert.Contains(SettingKeys.DebugKeys, warning.Message);
        Assert.Empty(e.Recorder.Errors);
    }

    /// <summary>
    /// Two kinds of mistake get different messages: a well-formed pair with an unknown name, where
    /// case counts, and text with no '=' or nothing before it.
    /// </summary>
    [Theory]
    [InlineData("bogus=1", "unknown setting 'bogus'")]
    [InlineData("debugkeys=true", "unknown setting 'debugkeys'")]
    [InlineData("debugKeys", "KEY=VALUE")]
    [InlineData("=true", "KEY=VALUE")]
    public void A_set_flag_must_name_a_known_setting(string flag, string says)
    {
        var o = HostOptions.Parse(new[] { "--set", flag });
        var error = Assert.Single(o.Errors);
        Assert.Contains(says, error);
        if (says.StartsWith("unknown")) Assert.Contains(string.Join(", ", SettingKeys.All), error);
        // A refused flag must leave no override behind, or a caller that read the overrides would
        // still apply it.
        Assert.Empty(o.SettingOverrides);
    }

    [Fact]
    public void Game_files_read_and_write_atomically_inside_the_data_folder_only()
    {
        using var e = new TestEngine();
        var files = e.Files;
        files.WriteAllText("cache.json", "{}");
        files.WriteAllBytes("icon0.png", new byte[] { 1, 2, 3 });
        Assert.True(files.Exists("cache.json"));
        Assert.Equal("{}", files.ReadAllText("cache.json"));
        Assert.Equal(new byte[] { 1, 2, 3 }, files.ReadAllBytes("icon0.png"));
        // Both writes are finished, so a leftover *.tmp file would mean a temporary file was not
        // moved into place or removed.
        Assert.Empty(Directory.GetFiles(e.DataFolder, "*.tmp"));
        files.Delete("cache.json");
        Assert.False(files.Exists("cache.json"));
        // Resolve answers null for a path that climbs out of the folder or is absolute, whereas a
        // write to such a path throws.
        Assert.Null(files.Resolve("../escape.txt"));
        Assert.Null(files.Resolve("/etc/passwd"));
        Assert.Throws<ArgumentException>(() => files.WriteAllText("../escape.txt", "x"));
        Assert.Equal(Path.Combine("a", "b"), GameFiles.Join("a", "b"));
    }

    [Fact]
    public void Command_line_reads_every_flag_and_reports_bad_ones()
    {
        var o = HostOptions.Parse(new[] { "--scene", "GamePlay", "--frames", "120", "--seed", "7", "--headless", "--step", "0.02", "--set", "debugKeys=true", "--autopilot" });
        Assert.Equal(("GamePlay", 120, 7, true, 0.02), (o.Scene, o.Frames, o.Seed, o.Headless, o.HeadlessStep));
        Assert.Contains(new KeyValuePair<string, string>("debugKeys", "true"), o.SettingOverrides);
        // No errors also shows that --autopilot was accepted, though its value is not compared
        // above.
        Assert.Empty(o.Errors);
        // The unreadable frame count and the unknown flag are both counted, so parsing must not
        // stop at the first mistake.
        Assert.Equal(2, HostOptions.Parse(new[] { "--frames", "x", "--bogus" }).Errors.Count);
    }
}

/*
 * Feeds GameSettings.Load files that are awkward at the level of bytes or file system, not of
 * single settings. Each test first plants something at SettingsPath and then calls Load, which
 * reads it with no flags on top. A usable file must apply silently; an unusable one is dropped
 * whole with one log line.
 */
using System.Text;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;
using Slipstream.Engine.Tests.IO;

namespace Slipstream.Engine.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slipstream-settings-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink _recorder = new();

    public SettingsFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsPath => Path.Combine(_folder, GameSettings.FileName);

    private GameSettings Load() => GameSettings.Load(_folder, Array.Empty<KeyValuePair<string, string>>(), new Log(_recorder));

    [Fact]
    public void A_settings_file_that_starts_with_a_byte_order_mark_is_read()
    {
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. """{ "debugKeys": true }"""u8]);
        Assert.True(Load().DebugKeys);
        Assert.Empty(_recorder.Errors);
    }

    [Theory]
    [InlineData("invalid UTF-8 in a value")]
    [InlineData("invalid UTF-8 in a name")]
    [InlineData("lone surrogate escape")]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("directory")]
    [InlineData("oversized")]
    public void A_settings_file_that_cannot_be_used_is_ignored_in_one_line(string fault)
    {
        switch (fault)
        {
            case "invalid UTF-8 in a value": File.WriteAllBytes(SettingsPath, [.. "{ \"debugKeys\": true, \"platform\": \""u8, 0xC3, 0x28, .. "\" }"u8]); break;
            case "invalid UTF-8 in a name": File.WriteAllBytes(SettingsPath, [.. "{ \"debugKeys\": true, \""u8, 0xFF, 0xFE, .. "\": 1 }"u8]); break;
            // The raw string keeps the backslash, so the file itself is plain text and the fault
            // appears only when the JSON escape is decoded.
            case "lone surrogate escape": File.WriteAllText(SettingsPath, """{ "debugKeys": true, "platform": "\udc00" }"""); break;
            // Spaces are legal in JSON and ASCII writes one byte for each, so the only fault is a
            // length above MaxFileBytes.
            case "oversized": File.WriteAllText(SettingsPath, """{ "debugKeys": true """ + new string(' ', (int)GameSettings.MaxFileBytes) + "}", Encoding.ASCII); break;
            default: SpecialFiles.Plant(SettingsPath, fault); break;
        }

        var settings = Load();

        // The written files all set debugKeys to true, so false means the good entry was dropped
        // too.
        Assert.False(settings.DebugKeys);
        Assert.Contains(SettingsPath, Assert.Single(_recorder.Lines).Message);
    }
}

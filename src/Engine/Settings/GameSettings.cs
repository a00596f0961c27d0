using System.Text.Json;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Settings;

/// <summary>
/// The game's settings: the embedded defaults shipped as settings.json beside the program, then a
/// settings.json in the data folder, then command-line flags, each overriding the one before.
/// Values are kept as text by key; typed getters read them with a caller's default.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The keys this game knows, their rules and defaults.</summary>
    public SettingCatalog Catalog { get; }

    /// <summary>Settings of the engine's keys alone, or of <paramref name="catalog"/>'s.</summary>
    public GameSettings(SettingCatalog? catalog = null) => Catalog = catalog ?? new SettingCatalog();

    public string PackageIdentifier => Get(SettingKeys.PackageIdentifier);

    /// <summary>Value of <c>serviceUrl</c> that asks the host to run the game's service in-process on loopback.</summary>
    public const string EmbeddedService = "embedded";

    /// <summary>The game's web service: "embedded" (started by the host, which then sets the real address), or an http(s) address.</summary>
    public string ServiceUrl => Get(SettingKeys.ServiceUrl);

    /// <summary>The service's base address without a trailing slash, or empty while none runs.</summary>
    public string ServiceBase => ServiceUrl.StartsWith("http://", StringComparison.Ordinal) || ServiceUrl.StartsWith("https://", StringComparison.Ordinal)
        ? ServiceUrl.TrimEnd('/') : "";

    public string RemoteSettingsUrl => ServiceAddress(SettingKeys.RemoteSettingsUrl, "/settings");

    /// <summary>The address the connectivity probe pings (dotted-decimal IPv4).</summary>
    public string ProbeAddress => Get(SettingKeys.ProbeAddress);

    /// <summary>No network at all: reachability "not reachable", no service, no downloads, no pings.</summary>
    public bool Offline => GetBool(SettingKeys.Offline, false);

    public double WebTimeoutSeconds => double.TryParse(GetString(SettingKeys.WebTimeoutSeconds), System.Globalization.NumberStyles.Float,
        System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s) ? s : 10;

    public int WebMaxBytes => GetInt(SettingKeys.WebMaxBytes, 4 * 1024 * 1024) is > 0 and var b ? b : 4 * 1024 * 1024;

    /// <summary>The game's services are on this machine (embedded, or a loopback address).</summary>
    public bool ServicesOnLoopback => ServiceUrl == EmbeddedService
        || (Uri.TryCreate(ServiceBase, UriKind.Absolute, out var u) && u.IsLoopback);

    /// <summary>An address that is a setting of its own when set, else <paramref name="path"/> on the game's service (empty while none runs).</summary>
    public string ServiceAddress(string key, string path) =>
        NonEmpty(GetString(key), ServiceBase is "" ? "" : ServiceBase + path);

    /// <summary><paramref name="value"/> trimmed, or <paramref name="fallback"/> when it is blank.</summary>
    public static string NonEmpty(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    public bool DebugKeys => GetBool(SettingKeys.DebugKeys, false);
    public string Platform => GetString(SettingKeys.Platform, "");

    /// <summary>The value of <paramref name="key"/>: set, else its default in the catalog (where a game may have given one), else the key's own.</summary>
    public string Get(SettingKey key) => _values.TryGetValue(key.Name, out var v) ? v : Catalog.For(key.Name)?.Default ?? key.Default;

    /// <summary>The value of <paramref name="key"/> as a whole number: set and whole, else the key's default.</summary>
    public int GetInt(SettingKey key) => int.TryParse(Get(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i
        : int.TryParse(key.Default, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0;

    /// <summary>The value of <paramref name="key"/> as a flag: set, else the key's default.</summary>
    public bool GetBool(SettingKey key) => Get(key) is var v && (v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1");

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        _values.TryGetValue(key, out var v) ? v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1" : defaultValue;

    public void Set(string key, string value) => _values[key] = value;

    /// <summary>Largest settings file read; a bigger one is refused like a broken one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Merges a JSON object of scalars from a regular file (a byte-order mark is skipped). A broken file
    /// (bad JSON or UTF-8, a lone surrogate, not a regular file, too large, unreadable) is logged in one
    /// line and changes nothing.
    /// </summary>
    public void MergeFile(GameFiles folder, Log log)
    {
        var path = GameFiles.Join(folder.DataFolder, FileName);
        try
        {
            if (folder.KindOf(FileName) == FileKind.Missing) return;
            var bytes = folder.ReadAllBytes(FileName, MaxFileBytes);
            var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            var merged = new Dictionary<string, string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                merged[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => throw new JsonException($"'{p.Name}' is not a plain value"),
                };
            }
            foreach (var (k, v) in merged)
            {
                if (Catalog.Refusal(k, v) is { } allowed)
                {
                    log.Info($"Warning: settings file '{path}': '{LogText.Escape(v)}' is not allowed for '{k}' ({k} takes {allowed}); '{k}' keeps its default.");
                    continue;
                }
                _values[k] = v;
            }
            var unknown = merged.Keys.Where(k => !Catalog.IsKnown(k)).ToList();
            if (unknown.Count > 0)
                log.Info($"Warning: settings file '{path}' has unknown keys ({string.Join(", ", unknown)}); known keys: {string.Join(", ", Catalog.All)}.");
        }
        catch (Exception e)
        {
            // Invalid UTF-8 and lone surrogates surface as InvalidOperationException or ArgumentException
            // when a name or value is read: whatever the cause, the file is ignored, never fatal.
            log.Error($"Settings file '{path}' ignored: {e.Message}");
        }
    }

    /// <summary>The shipped defaults, the data folder's file, then the flags (<c>--set key=value</c>).</summary>
    public static GameSettings Load(string? dataFolder, IEnumerable<KeyValuePair<string, string>> overrides, Log log, SettingCatalog? catalog = null) =>
        Load(dataFolder == null ? null : new GameFiles(dataFolder), overrides, log, catalog);

    /// <summary>The same, reading the data folder's file through <paramref name="dataFolder"/> (confined to it).</summary>
    public static GameSettings Load(GameFiles? dataFolder, IEnumerable<KeyValuePair<string, string>> overrides, Log log, SettingCatalog? catalog = null)
    {
        var s = new GameSettings(catalog);
        s.MergeFile(new GameFiles(AppContext.BaseDirectory), log);
        if (dataFolder != null) s.MergeFile(dataFolder, log);
        foreach (var (k, v) in overrides) s._values[k] = v;
        return s;
    }
}

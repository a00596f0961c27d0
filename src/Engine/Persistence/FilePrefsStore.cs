using System.Globalization;

using System.Text.Json;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Persistence;

/// <summary>
/// The preferences as a JSON file in the data folder. Each save writes a temporary file, flushes it
/// to disk and renames it over the store; the previous good store is kept as a backup first.
/// A file that does not parse is moved aside, reported once, and the backup (or nothing) is used.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    private readonly string _path;
    private readonly string _backupPath;

    public FilePrefsStore(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        _backupPath = _path + ".bak";
    }

    public string FilePath => _path;
    public string BackupPath => _backupPath;

    public Dictionary<string, PrefValue> Load(Log log)
    {
        if (TryRead(_path, out var values, out var error)) return values;
        if (error != null)
        {
            var aside = MoveAside(_path);
            log.Error($"Preferences file '{_path}' is damaged ({error}); kept aside as '{aside}', starting from the last good copy.");
        }
        if (TryRead(_backupPath, out var backup, out var backupError))
        {
            if (error != null) Save(backup); // restore the good copy as the live store
            return backup;
        }
        if (backupError != null)
            log.Error($"Preferences backup '{_backupPath}' is damaged too ({backupError}); starting empty.");
        return new Dictionary<string, PrefValue>();
    }

    private static bool TryRead(string path, out Dictionary<string, PrefValue> values, out string? error)
    {
        values = new Dictionary<string, PrefValue>();
        error = null;
        if (!File.Exists(path)) return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var fmt) || fmt.GetInt32() != FormatVersion)
                throw new FormatException("unknown format");
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("no values");
            foreach (var e in entries.EnumerateObject())
            {
                var t = e.Value.GetProperty("t").GetString();
                var v = e.Value.GetProperty("v");
                values[e.Name] = t switch
                {
                    "i" => PrefValue.Of(v.GetInt32()),
                    "f" => PrefValue.Of(float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                    "s" => PrefValue.Of(v.GetString() ?? ""),
                    _ => throw new FormatException($"unknown type '{t}'"),
                };
            }
            if (!root.TryGetProperty("count", out var count) || count.GetInt32() != values.Count)
                throw new FormatException("entry count does not match");
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            error = e.Message;
            values = new Dictionary<string, PrefValue>();
            return false;
        }
    }

    private static string MoveAside(string path)
    {
        // Numbered rather than timestamped: earlier damaged copies are never overwritten.
        int n = 1;
        string aside;
        do aside = path + ".corrupt-" + n++; while (File.Exists(aside));
        try { File.Move(path, aside, overwrite: true); }
        catch (IOException) { return path; }
        return aside;
    }

    public void Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        var json = Serialize(values);
        // The live file is always a good one (a damaged one was moved aside at load), so it becomes
        // the backup; both replaces are atomic, so a kill at any point leaves a readable store.
        if (File.Exists(_path))
            AtomicFile.WriteAllBytes(_backupPath, File.ReadAllBytes(_path));
        AtomicFile.WriteAllBytes(_path, json);
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteString("t", "i"); w.WriteNumber("v", v.Int); break;
                    case PrefKind.Float: w.WriteString("t", "f"); w.WriteString("v", v.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("t", "s"); w.WriteString("v", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteNumber("count", values.Count);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}

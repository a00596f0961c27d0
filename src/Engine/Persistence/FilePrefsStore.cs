using System.Globalization;
using System.Text.Json;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Persistence;

/// <summary>
/// The preferences as a JSON file in the data folder. Each save writes a new temporary file under a
/// unique name, flushes it to disk and renames it over the store; the previous good store is kept as
/// a backup first. Loading reads only regular files of at most <see cref="MaxFileBytes"/>; a file
/// that cannot be read or does not parse is moved aside as ".corrupt-N" (never over an older one),
/// and the backup (or nothing) is used, with one log line. The header names the build that wrote the
/// file (<c>gameVersion</c>); the format number changes only when an older build could no longer read it.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.json";
    /// <summary>A store larger than this is refused like a damaged one (real stores are a few KB).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private const int FormatVersion = 1;

    private readonly string _path;
    private readonly string _backupPath;
    private readonly FileSystem _files;
    private Log? _log;
    private string? _lastBackupError;

    public FilePrefsStore(string dataFolder, FileSystem? files = null)
    {
        _path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        _backupPath = _path + ".bak";
        _files = files ?? FileSystem.Real;
    }

    public string FilePath => _path;

    /// <summary>Set at load when a store file exists but may not be read (permissions): it is left in place and never saved over.</summary>
    public string? ReadOnlyReason { get; private set; }
    public string BackupPath => _backupPath;

    /// <summary>Reads the store; later save warnings (a backup copy that failed) go to the same log.</summary>
    public Dictionary<string, PrefValue> Load(Log log)
    {
        _log = log;
        RemoveStaleTemporaries();
        var live = Read(_path, log);
        if (live.Values != null) return live.Values;
        var backup = Read(_backupPath, log);
        if (live.Forbidden != null || backup.Forbidden != null) return Unreadable(live, backup, log);
        if (live.Error == null && backup.Error == null) return backup.Values ?? new Dictionary<string, PrefValue>();

        var line = new List<string>();
        if (live.Error != null) line.Add($"Preferences file '{_path}' is damaged ({live.Error}); {KeepAside(_path)}");
        if (backup.Values != null)
        {
            if (live.Error != null)
            {
                // Put the good copy back as the live store; when that fails the game still runs on it.
                try { Save(backup.Values); line.Add("starting from the last good copy."); }
                catch (Exception e) { line.Add($"starting from the last good copy, which could not be restored as the live file ({Describe(e)})."); }
            }
            else line.Add("starting from the last good copy.");
            log.Error(string.Join(" ", line));
            return backup.Values;
        }
        if (backup.Error != null)
            line.Add($"Preferences backup '{_backupPath}' is damaged{(live.Error != null ? " too" : "")} ({backup.Error}); {KeepAside(_backupPath)}");
        line.Add("starting empty.");
        log.Error(string.Join(" ", line));
        return new Dictionary<string, PrefValue>();
    }

    /// <summary>
    /// A store file the game may not read: it stays where it is, the session starts from whatever copy
    /// can be read (else empty) and saves nothing, so the progress in that file is never written over.
    /// </summary>
    private Dictionary<string, PrefValue> Unreadable(ReadResult live, ReadResult backup, Log log)
    {
        var (path, why) = live.Forbidden != null ? (_path, live.Forbidden) : (_backupPath, backup.Forbidden!);
        var from = live.Values != null || backup.Values != null ? "starting from the copy that can be read" : "starting empty";
        ReadOnlyReason = $"'{path}' cannot be read ({why})";
        log.Error($"Preferences file '{path}' cannot be read ({why}); it stays where it is, untouched. Progress will not be saved this session ({from}); give the game read access to it and start again.");
        return live.Values ?? backup.Values ?? new Dictionary<string, PrefValue>();
    }

    private readonly record struct ReadResult(Dictionary<string, PrefValue>? Values, string? Error, string? Forbidden = null);

    private ReadResult Read(string path, Log log)
    {
        byte[] bytes;
        try
        {
            if (_files.KindOf(path) == FileKind.Missing) return default;
            bytes = _files.ReadRegular(path, MaxFileBytes);
        }
        // "May not be read" is not "damaged": the file may hold all the player's progress.
        catch (UnauthorizedAccessException e) { return new ReadResult(null, null, e.Message); }
        catch (Exception e) { return new ReadResult(null, "could not be read: " + Describe(e)); }
        try { return new ReadResult(Parse(bytes, path, log), null); }
        catch (Exception e) { return new ReadResult(null, Describe(e)); }
    }

    /// <summary>The values in a store file's bytes; throws on anything but a whole, well-formed store.</summary>
    internal static Dictionary<string, PrefValue> Parse(byte[] bytes, string path, Log log)
    {
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var values = new Dictionary<string, PrefValue>();
        using var doc = JsonDocument.Parse(bytes.AsMemory(start));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.Number || fmt.GetInt32() != FormatVersion)
            throw new FormatException("unknown format");
        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values");
        int entryCount = 0;
        foreach (var e in entries.EnumerateObject())
        {
            entryCount++;
            if (e.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{e.Name}' is not an object");
            var t = e.Value.GetProperty("t").GetString();
            var v = e.Value.GetProperty("v");
            switch (t)
            {
                case "i": values[e.Name] = PrefValue.Of(v.GetInt32()); break;
                case "s": values[e.Name] = PrefValue.Of(v.GetString() ?? throw new FormatException($"entry '{e.Name}' has no text")); break;
                case "f":
                    var text = v.GetString() ?? throw new FormatException($"entry '{e.Name}' has no number");
                    var f = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    // A NaN or infinite setting would poison every frame that reads it: it reads as absent.
                    if (float.IsFinite(f)) values[e.Name] = PrefValue.Of(f);
                    else log.Error($"Preferences entry '{e.Name}' in '{path}' is not a finite number ({text}); it reads as absent.");
                    break;
                default: throw new FormatException($"unknown type '{t}'");
            }
        }
        if (!root.TryGetProperty("count", out var count) || count.ValueKind != JsonValueKind.Number || count.GetInt32() != entryCount)
            throw new FormatException("entry count does not match");
        return values;
    }

    private static string Describe(Exception e) => e is FileRefusedException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    /// <summary>Moves a damaged file aside under the first free ".corrupt-N" name and says where it went.</summary>
    private string KeepAside(string path)
    {
        try
        {
            if (_files.KindOf(path) == FileKind.Directory) return "it is a directory and stays where it is;";
            for (int n = 1; n <= 10_000; n++)
            {
                var aside = path + ".corrupt-" + n.ToString(CultureInfo.InvariantCulture);
                if (_files.MoveNoReplace(path, aside)) return $"kept aside as '{aside}';";
            }
            return "it could not be kept aside (no free name);";
        }
        catch (Exception e) { return $"it could not be moved aside ({Describe(e)});"; }
    }

    private void RemoveStaleTemporaries()
    {
        // A process killed between writing and renaming leaves its temporary file behind.
        try
        {
            var dir = Path.GetDirectoryName(_path)!;
            if (!Directory.Exists(dir)) return;
            foreach (var tmp in Directory.EnumerateFiles(dir, FileName + "*.tmp-*"))
                if (_files.KindOf(tmp) == FileKind.Regular) _files.Delete(tmp);
        }
        catch (Exception) { /* leftovers are harmless */ }
    }

    public void Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        var json = Serialize(values);
        // The live file is always a good one (a damaged one was moved aside at load), so it becomes
        // the backup; both replaces are atomic, so a kill at any point leaves a readable store. A
        // backup that cannot be written never stops the live write.
        try
        {
            if (_files.KindOf(_path) == FileKind.Regular)
                AtomicFile.WriteAllBytes(_backupPath, _files.ReadRegular(_path, MaxFileBytes), _files);
            _lastBackupError = null;
        }
        catch (Exception e)
        {
            var error = AtomicFile.WithoutTemporaryNames(Describe(e));
            if (error != _lastBackupError) _log?.Error($"Preferences backup '{_backupPath}' could not be written ({error}); saving the live file anyway.");
            _lastBackupError = error;
        }
        AtomicFile.WriteAllBytes(_path, json, _files);
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            // Which build wrote the file, for the player's bug reports. Readers look only at the keys
            // they know, so builds before and after this one read the file alike: the header only grows.
            w.WriteString("gameVersion", Hosting.BuildVersion.Text);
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

using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Crashes;

/// <summary>
/// Turns an error that escaped the game into a crash report in the data folder (the system's temporary
/// folder when that cannot be written) and one log line, on the console too, that says where it is.
/// Only the first error of a run is reported: what breaks while the program stops after it is a
/// consequence, and gets one plain log line.
/// </summary>
public sealed class CrashReporter
{
    private readonly string _dataFolder;
    private readonly RecentLogLines _recent;
    private readonly Log _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly string? _fallbackFolder;
    private readonly object _gate = new();
    private bool _reported;

    /// <param name="fallbackFolder">Where the report goes when the data folder refuses it; the system's temporary folder unless a test names one.</param>
    public CrashReporter(string dataFolder, RecentLogLines recent, Log log, Func<DateTimeOffset>? now = null, string? fallbackFolder = null)
    {
        _dataFolder = dataFolder;
        _recent = recent;
        _log = log;
        _now = now ?? (() => DateTimeOffset.Now);
        _fallbackFolder = fallbackFolder;
    }

    /// <summary>The GL driver the window runs on; the window host sets it once its context is up.</summary>
    public string GlRenderer { get; set; } = "none (no window)";

    /// <summary>Where the report of this run was written; null before a crash or when it could not be written.</summary>
    public string? ReportPath { get; private set; }

    /// <summary>Writes the report of <paramref name="error"/> and logs the line that says where it is; once per run.</summary>
    public void Report(Exception error)
    {
        lock (_gate)
        {
            if (_reported)
            {
                _log.Error($"While stopping after the crash: {error.GetType().Name}: {LogText.Escape(error.Message)}");
                return;
            }
            _reported = true;
            var what = $"{error.GetType().FullName}: {LogText.Escape(error.Message)}";
            // The report holds the lines before this one; the line itself goes to the log afterwards.
            var text = CrashReport.Text(error, _now(), GlRenderer, _recent.Snapshot());
            var problems = new List<string>();
            foreach (var folder in new[] { _dataFolder, _fallbackFolder ?? Path.GetTempPath() })
            {
                try
                {
                    ReportPath = WriteNew(folder, text);
                    break;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    problems.Add($"'{folder}': {LogText.Escape(e.Message)}");
                }
            }
            _log.Error(ReportPath != null
                ? $"The game stopped on an error it did not expect ({what}); the crash report is at '{ReportPath}'."
                : $"The game stopped on an error it did not expect ({what}); no crash report could be written ({string.Join("; ", problems)}).");
        }
    }

    /// <summary>Writes a new file, never over an older report (nor through a link planted under its name).</summary>
    private string WriteNew(string folder, string text)
    {
        Directory.CreateDirectory(folder);
        var when = _now();
        for (int attempt = 1; ; attempt++)
        {
            var path = Path.Combine(Path.GetFullPath(folder), CrashReport.FileName(when, attempt));
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (attempt < 100 && Taken(path)) { /* an earlier report has the name: the next one */ }
        }
    }

    private static bool Taken(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }
}

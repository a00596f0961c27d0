using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Slipstream.Engine.Hosting;

namespace Slipstream.Desktop.Crashes;

/// <summary>The text of a crash report: what ran where, the error with its stack, and the log lines before it.</summary>
public static class CrashReport
{
    /// <summary>How many of the log's last lines a report carries.</summary>
    public const int LogLines = 200;

    public static string Text(Exception error, DateTimeOffset when, string glRenderer, IReadOnlyList<string> lastLogLines)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("Slipstream crash report");
        sb.AppendLine("Time: " + when.ToString("yyyy-MM-dd HH:mm:ss zzz", inv));
        sb.AppendLine("Version: " + BuildVersion.Text);
        sb.AppendLine($"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier})");
        sb.AppendLine("Runtime: " + BuildVersion.RuntimeDescription);
        sb.AppendLine("GL renderer: " + glRenderer);
        sb.AppendLine();
        sb.AppendLine("Error:");
        // The whole chain: the type, the message and the stack of the error and of every inner one.
        sb.AppendLine(error.ToString());
        sb.AppendLine();
        sb.AppendLine($"The log's last {lastLogLines.Count} lines:");
        foreach (var line in lastLogLines) sb.AppendLine(line);
        return sb.ToString();
    }

    /// <summary>The report's file name for a moment: crash-YYYYMMDD-HHMMSS.log, then -2, -3 ... when that is taken.</summary>
    public static string FileName(DateTimeOffset when, int attempt) =>
        "crash-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + (attempt > 1 ? "-" + attempt.ToString(CultureInfo.InvariantCulture) : "") + ".log";
}

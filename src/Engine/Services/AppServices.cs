using System.Collections.Concurrent;
using System.Diagnostics;
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Services;

/// <summary>The platforms the game can report that it runs on.</summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android }

/// <summary>Opens a web or store address with the system.</summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="url"/> to the system; false (with an error line) when refused or failed.</summary>
    bool Open(string url);
}

/// <summary>The system's clipboard: a link no browser could open is put there for the player to paste.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>No clipboard (headless runs).</summary>
public sealed class NullClipboard : IClipboard
{
    public static readonly NullClipboard Instance = new();
    public void SetText(string text) { }
}

/// <summary>Records what was copied; tests use it in place of the system's clipboard.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public readonly List<string> Copied = new();
    public void SetText(string text) => Copied.Add(text);
}

/// <summary>
/// Opens only http, https and market addresses, passing the address as one argument to the
/// system's opener with no shell in between, so no address can become a command. An opener that
/// starts but then ends with an error (no browser to hand the address to) is reported later through
/// <see cref="FailedLater"/>, from the thread that saw it end.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _launch;

    public SystemUrlOpener(Log log, Func<ProcessStartInfo, bool>? launch = null)
    {
        _log = log;
        _launch = launch ?? DefaultLaunch;
    }

    /// <summary>Called (on any thread) with the address and the exit code when the opener ended with an error.</summary>
    public Action<string, int>? FailedLater { get; set; }

    /// <summary>
    /// True for an http, https or market address with no control characters and no surrounding
    /// spaces (the address parser would trim them silently; callers trim first with <see cref="Clean"/>).
    /// </summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.Length != url.Trim().Length) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "market";
    }

    /// <summary>The address without surrounding white space (null stays null).</summary>
    public static string? Clean(string? url) => url?.Trim();

    /// <summary>The address as it may appear in a log line: control characters as \n, \r, \t or \uXXXX.</summary>
    public static string ForLog(string? url) => url == null ? "(none)" : LogText.Escape(url, int.MaxValue);

    /// <summary>The refusal line for an address that is not opened.</summary>
    internal static string RefusalLine(string? url) =>
        $"Refused to open '{ForLog(url)}': only http, https and market addresses are opened.";

    public bool Open(string url)
    {
        url = Clean(url)!;
        if (!IsAllowed(url))
        {
            _log.Error(RefusalLine(url));
            return false;
        }
        var psi = new ProcessStartInfo(OpenerCommand()) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            if (_launch(psi)) { _log.Info($"Opened {url}"); return true; }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"Could not open '{ForLog(url)}': {e.Message}");
            return false;
        }
        _log.Error($"Could not open '{url}'.");
        return false;
    }

    private static string OpenerCommand() =>
        OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    private bool DefaultLaunch(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p == null) return false;
        var url = psi.ArgumentList.Count > 0 ? psi.ArgumentList[0] : "";
        // The opener hands the address on and ends; an error code means nothing was opened.
        _ = p.WaitForExitAsync().ContinueWith(_ =>
        {
            using (p)
            {
                if (p.ExitCode != 0) FailedLater?.Invoke(url, p.ExitCode);
            }
        }, TaskScheduler.Default);
        return true;
    }
}

/// <summary>Records what would have been opened; tests use it in place of the system. With <see cref="Fails"/> it plays a system with no opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Fails;
    public bool Open(string url)
    {
        url = SystemUrlOpener.Clean(url)!;
        if (!SystemUrlOpener.IsAllowed(url) || Fails) return false;
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// The running application: platform identity, package identifier, links, the clipboard and quitting.
/// A link the system could not open, at once or when its opener ended with an error, is raised as
/// <see cref="LinkFailed"/> on the main thread (late ones by <see cref="DeliverLinkFailures"/>), so the
/// game can tell the player and put the address on the clipboard.
/// </summary>
public sealed class AppServices
{
    private readonly IUrlOpener _opener;
    private readonly Log _log;
    private readonly ConcurrentQueue<(string Url, int Code)> _lateFailures = new();

    public AppServices(RuntimePlatform platform, string packageIdentifier, IUrlOpener opener, Log log, IClipboard? clipboard = null)
    {
        Platform = platform;
        PackageIdentifier = packageIdentifier;
        _opener = opener;
        _log = log;
        Clipboard = clipboard ?? NullClipboard.Instance;
        if (opener is SystemUrlOpener system) system.FailedLater = (url, code) => _lateFailures.Enqueue((url, code));
    }

    public RuntimePlatform Platform { get; set; }
    public string PackageIdentifier { get; }
    public bool QuitRequested { get; private set; }
    public IClipboard Clipboard { get; set; }

    /// <summary>An allowed address the system could not open (main thread).</summary>
    public event Action<string>? LinkFailed;

    /// <summary>Opens an http, https or market address (surrounding spaces trimmed); anything else is refused with one line.</summary>
    public bool OpenUrl(string url)
    {
        url = SystemUrlOpener.Clean(url)!;
        if (!SystemUrlOpener.IsAllowed(url))
        {
            _log.Error(SystemUrlOpener.RefusalLine(url));
            return false;
        }
        if (_opener.Open(url)) return true;
        RaiseLinkFailed(url);
        return false;
    }

    /// <summary>Raises <see cref="LinkFailed"/> for the openers that ended with an error since the last call; main thread.</summary>
    public void DeliverLinkFailures()
    {
        while (_lateFailures.TryDequeue(out var f))
        {
            _log.Error($"Could not open '{SystemUrlOpener.ForLog(f.Url)}': the system's opener ended with code {f.Code}.");
            RaiseLinkFailed(f.Url);
        }
    }

    private void RaiseLinkFailed(string url)
    {
        try { LinkFailed?.Invoke(url); }
        catch (Exception e) { _log.Error($"A link-failure listener failed: {e.GetType().Name}: {e.Message}"); }
    }

    public void Quit()
    {
        _log.Info("Quit requested.");
        QuitRequested = true;
    }

    public static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;
}

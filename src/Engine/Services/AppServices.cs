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

/// <summary>
/// Opens only http, https and market addresses, passing the address as one argument to the
/// system's opener with no shell in between, so no address can become a command.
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

    private static bool DefaultLaunch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}

/// <summary>Records what would have been opened; tests use it in place of the system.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Open(string url)
    {
        url = SystemUrlOpener.Clean(url)!;
        if (!SystemUrlOpener.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}

/// <summary>The running application: platform identity, package identifier, links and quitting.</summary>
public sealed class AppServices
{
    private readonly IUrlOpener _opener;
    private readonly Log _log;

    public AppServices(RuntimePlatform platform, string packageIdentifier, IUrlOpener opener, Log log)
    {
        Platform = platform;
        PackageIdentifier = packageIdentifier;
        _opener = opener;
        _log = log;
    }

    public RuntimePlatform Platform { get; set; }
    public string PackageIdentifier { get; }
    public bool QuitRequested { get; private set; }

    /// <summary>Opens an http, https or market address (surrounding spaces trimmed); anything else is refused with one line.</summary>
    public bool OpenUrl(string url)
    {
        url = SystemUrlOpener.Clean(url)!;
        if (!SystemUrlOpener.IsAllowed(url))
        {
            _log.Error(SystemUrlOpener.RefusalLine(url));
            return false;
        }
        return _opener.Open(url);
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

using System.Diagnostics;
using System.Security.Cryptography;

namespace Slipstream.Desktop.Tests.Packaging;

/// <summary>
/// The linux-x64 archive unpacked with tar into a temporary folder, once for the tests that share it,
/// and runs of its program the way a player's machine has it: no .NET SDK on the PATH, no DOTNET_ROOT
/// or any other DOTNET_ variable, a home folder of its own.
/// </summary>
public sealed class UnpackedPackage : IDisposable
{
    private readonly Lazy<string> _folder;

    public UnpackedPackage()
    {
        Root = Path.Combine(Path.GetTempPath(), "slipstream-package-" + Guid.NewGuid().ToString("N"));
        _folder = new Lazy<string>(Unpack);
    }

    public string Root { get; }

    /// <summary>The package's own folder (Slipstream-VERSION-linux-x64) inside the temporary one.</summary>
    public string Folder => _folder.Value;

    public string Home => Path.Combine(Root, "home");

    private string Unpack()
    {
        if (!File.Exists(LinuxPackage.Archive))
            throw new Xunit.Sdk.XunitException($"The linux-x64 package is missing: {LinuxPackage.Archive}. .ci/run builds it with bash scripts/package.sh linux-x64 before the tests.");
        Directory.CreateDirectory(Home);
        var (code, output) = Run("tar", new[] { "-xzf", LinuxPackage.Archive, "-C", Root }, Environment.GetEnvironmentVariable("PATH"));
        if (code != 0) throw new Xunit.Sdk.XunitException("tar could not unpack the package: " + output);
        return Path.Combine(Root, LinuxPackage.Name);
    }

    public static string Sha256Of(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(file));
    }

    /// <summary>PATH without every folder that holds a dotnet program (on this system /bin is /usr/bin, so both go).</summary>
    public static string PathWithoutDotnet() => string.Join(':',
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(dir => !File.Exists(Path.Combine(dir, "dotnet"))));

    /// <summary>Runs one of the package's programs in the player's environment, with the display kept for window runs.</summary>
    public (int ExitCode, string Output) RunProgram(string program, params string[] args) =>
        Run(Path.Combine(Folder, program), args, PathWithoutDotnet(), Home);

    /// <summary>Starts a program of the package and leaves it running (the standalone service).</summary>
    public Process StartProgram(string program, params string[] args)
    {
        var psi = PlayerStart(Path.Combine(Folder, program), args, PathWithoutDotnet(), Home);
        return Process.Start(psi)!;
    }

    private static ProcessStartInfo PlayerStart(string file, IEnumerable<string> args, string? path, string? home)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Only what a desktop session has; nothing of the SDK or of the test runner that started us.
        psi.Environment.Clear();
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY", "LANG", "TMPDIR" })
            if (Environment.GetEnvironmentVariable(name) is { } value) psi.Environment[name] = value;
        psi.Environment["PATH"] = path ?? "";
        if (home != null) psi.Environment["HOME"] = home;
        return psi;
    }

    private static (int ExitCode, string Output) Run(string file, IEnumerable<string> args, string? path, string? home = null)
    {
        using var p = Process.Start(PlayerStart(file, args, path, home))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} did not finish within three minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

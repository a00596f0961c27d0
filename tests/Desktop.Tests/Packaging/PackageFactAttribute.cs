using Slipstream.Engine.Hosting;

namespace Slipstream.Desktop.Tests.Packaging;

/// <summary>
/// A test of the linux-x64 package that scripts/package.sh builds (CI builds it before the tests).
/// Skipped on a developer's machine until the package is there; never skipped under CI=true, where a
/// missing package fails the test instead of passing it unseen. With <see cref="Window"/> it also needs
/// a display, as the other window tests do.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(bool window = false)
    {
        if (window && !DisplayFactAttribute.HasDisplay) Skip = "needs a display (set DISPLAY, e.g. run under Xvfb)";
        else if (!OperatingSystem.IsLinux()) Skip = "the linux-x64 package runs on Linux";
        else if (!File.Exists(LinuxPackage.Archive) && !UnderCi)
            Skip = $"no package at {LinuxPackage.Archive}: make it with bash scripts/package.sh linux-x64";
    }

    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Where the linux-x64 package of this build lies: artifacts/packages in the repository the tests were built from.</summary>
public static class LinuxPackage
{
    public static string Name => $"Slipstream-{BuildVersion.Number}-linux-x64";

    public static string Folder => Path.Combine(RepositoryRoot(), "artifacts", "packages");

    public static string Archive => Path.Combine(Folder, Name + ".tar.gz");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slipstream.sln"))) return dir.FullName;
        return AppContext.BaseDirectory;
    }
}

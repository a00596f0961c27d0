/*
 * Tests the built linux-x64 archive from the outside: its checksums and contents, a headless run,
 * the standalone service, the menu installer and a window run. xUnit hands one UnpackedPackage to
 * the class, and the first use of its Folder unpacks the archive, so the tests may run in any
 * order and share one temporary tree. Each run that writes takes its own subfolder or file under
 * Root. RunProgram waits for the program to end and returns its joined output, while StartProgram
 * leaves it running for the test to stop.
 */
using System.Net.Http;
using Slipstream.Desktop.Tests.Hosting;
using Slipstream.Engine.Hosting;
using StbImageSharp;

namespace Slipstream.Desktop.Tests.Packaging;

/// <summary>
/// The linux-x64 package as a player gets it: the archive checked against its checksum, unpacked with
/// tar, and run with no .NET SDK in reach, headless and in a window.
/// </summary>
public sealed class PackageRunTests : IClassFixture<UnpackedPackage>
{
    private readonly UnpackedPackage _package;

    public PackageRunTests(UnpackedPackage package) => _package = package;

    /// <summary>
    /// Blank lines are dropped and the ends trimmed, so lines[0] is the first line with text,
    /// whatever stands before it.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [PackageFact]
    public void The_archive_matches_its_checksums_and_holds_the_game_its_content_licences_readme_icon_and_desktop_entry()
    {
        // The hash is taken from the archive itself, then looked for in the form sha256sum writes:
        // hash, two spaces, file name. The archive's own .sha256 file must hold that line alone;
        // SHA256SUMS may list other files too.
        var sum = UnpackedPackage.Sha256Of(LinuxPackage.Archive);
        Assert.Equal($"{sum}  {LinuxPackage.Name}.tar.gz", File.ReadAllText(LinuxPackage.Archive + ".sha256").Trim());
        Assert.Contains($"{sum}  {LinuxPackage.Name}.tar.gz", File.ReadAllLines(Path.Combine(LinuxPackage.Folder, "SHA256SUMS")));

        var dir = _package.Folder;
        // Checked one by one so that a failure names the missing file. The list reaches from the
        // program and its service to the native libraries, the runtime, the content and the menu
        // files.
        foreach (var file in new[] { "Slipstream", "Slipstream.Desktop.dll", "Slipstream.Services", "libraylib.so", "libcoreclr.so",
                     "Microsoft.AspNetCore.dll", "settings.json", "content/ads.json", "content/promo.plist", "content/icons/slipstream.png",
                     "README.txt", "slipstream.png", "slipstream.desktop", "install-desktop-entry.sh", "licenses/README.txt" })
            Assert.True(File.Exists(Path.Combine(dir, file)), $"{file} is not in the package");
        Assert.False(File.Exists(Path.Combine(dir, "Slipstream.Desktop")), "the program goes by the game's name only");
        // The archive must carry the execute bit itself, because nothing between tar and this
        // check sets it.
        foreach (var program in new[] { "Slipstream", "Slipstream.Services", "install-desktop-entry.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(dir, program)).HasFlag(UnixFileMode.UserExecute), $"{program} is not executable");

        Assert.StartsWith("SLIPSTREAM " + BuildVersion.Number, File.ReadAllText(Path.Combine(dir, "README.txt")));
        // Every component the program was built with has its licence beside it.
        var listed = File.ReadAllText(Path.Combine(dir, "licenses", "README.txt"));
        // The spaces around the name make it match whole: a longer name that merely begins with
        // "Jitter2" would not pass.
        foreach (var component in new[] { "Jitter2", "Raylib-cs", "StbImageSharp", "System.CommandLine",
                     "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64", "runtimepack.Microsoft.AspNetCore.App.Runtime.linux-x64" })
            Assert.Contains("  " + component + " ", listed);
        // README.txt and one entry for each of the six components above would make seven; files
        // and folders both count.
        Assert.True(Directory.GetFileSystemEntries(Path.Combine(dir, "licenses")).Length >= 7);
    }

    [PackageFact]
    public void Without_the_sdk_the_program_runs_headless_on_its_own_runtime_with_the_embedded_service()
    {
        // Proves the premise first: with a dotnet program still on this PATH, the runs below could
        // succeed on an installed runtime. RunProgram uses the same filtered PATH.
        Assert.Empty(UnpackedPackage.PathWithoutDotnet().Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(d => File.Exists(Path.Combine(d, "dotnet"))));

        // Asked before the longer run, so an archive left from another build fails here with the
        // command that rebuilds it.
        var version = _package.RunProgram("Slipstream", "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.True(version.Output.Trim() == "Slipstream " + BuildVersion.Text,
            $"the package says '{version.Output.Trim()}', these tests are of {BuildVersion.Text}: run bash scripts/package.sh linux-x64 again");

        var data = Path.Combine(_package.Root, "headless-data");
        // The frame count makes the program end by itself; RunProgram kills it and throws after
        // three minutes.
        var (code, output) = _package.RunProgram("Slipstream", "--headless", "--scene", "GamePlay", "--autopilot", "--seed", "3",
            "--frames", "120", "--data-dir", data);

        Assert.True(code == 0, output);
        var lines = Lines(output);
        Assert.StartsWith($"[info] Slipstream {BuildVersion.Text} on ", lines[0]);
        Assert.EndsWith("from the program's folder.", lines[0]); // the runtime in the package, not an installed one
        // The port is left open because it can differ from run to run, but the content path must
        // lie in the unpacked package.
        Assert.Contains(lines, l => l.StartsWith("[info] Service: listening on http://127.0.0.1:") && l.Contains($"content from {_package.Folder}/content"));
        Assert.Contains("[info] Ran 120 frames of 'GamePlay'.", lines);
        Assert.Contains(lines, l => l.StartsWith("{\"scene\":\"GamePlay\",\"frames\":120"));
        // The output holds stdout followed by stderr, so an error line on either stream fails the
        // test.
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
    }

    [PackageFact]
    public async Task The_packaged_standalone_service_serves_the_games_content_on_loopback()
    {
        // Port 0 lets the system pick a free one, so the real address has to be read from the
        // output. Disposing the Process only lets go of the handle and does not end the service,
        // hence the Kill below.
        using var service = _package.StartProgram("Slipstream.Services", "--urls", "http://127.0.0.1:0");
        try
        {
            // Waits for the line that names the address; the bound is there for a service that never starts.
            string? address = null;
            var reading = Task.Run(async () =>
            {
                while (await service.StandardOutput.ReadLineAsync() is { } line)
                    if (line.StartsWith("Slipstream service on ", StringComparison.Ordinal)) return line["Slipstream service on ".Length..].Split(';')[0];
                return null;
            });
            if (await Task.WhenAny(reading, Task.Delay(TimeSpan.FromMinutes(2))) == reading) address = await reading;
            Assert.NotNull(address);
            Assert.StartsWith("http://127.0.0.1:", address);

            using var http = new HttpClient();
            var settings = await http.GetStringAsync(address + "/settings");
            Assert.StartsWith("{", settings.TrimStart());
            var icon = await http.GetByteArrayAsync(address + "/icons/slipstream.png");
            // A PNG file begins with these four bytes, so an error page sent in its place would
            // not pass.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icon[..4]);
        }
        finally { service.Kill(entireProcessTree: true); }
    }

    [PackageFact]
    public void The_desktop_entry_installer_points_the_menu_at_the_unpacked_program_and_its_icon()
    {
        // The installer is pointed at a folder under Root, which keeps the entry out of the menu
        // of whoever runs the tests.
        var xdg = Path.Combine(_package.Root, "xdg-data");
        // Unlike RunProgram, this keeps the test runner's environment and replaces only
        // XDG_DATA_HOME.
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(_package.Folder, "install-desktop-entry.sh"));
        psi.Environment["XDG_DATA_HOME"] = xdg;
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }

        var entry = File.ReadAllLines(Path.Combine(xdg, "applications", "slipstream.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains($"Exec=\"{_package.Folder}/Slipstream\"", entry);
        // Exactly one Icon line may exist, and its value must be a readable path. Comparing bytes
        // accepts a copy of the icon as well as the package's own file.
        var icon = Assert.Single(entry, l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.Equal(File.ReadAllBytes(Path.Combine(_package.Folder, "slipstream.png")), File.ReadAllBytes(icon));
    }

    [PackageFact(window: true)]
    public void Without_the_sdk_the_program_opens_its_window_and_draws_the_garage()
    {
        var shot = Path.Combine(_package.Root, "package-garage.png");
        var (code, output) = _package.RunProgram("Slipstream", "--scene", "Garage", "--offline", "--frames", "30",
            "--data-dir", Path.Combine(_package.Root, "window-data"), "--screenshot", shot);

        Assert.True(code == 0, output);
        Assert.Contains(Lines(output), l => l.StartsWith("[info] Window: GL renderer "));
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The rectangles below are fixed pixel positions, so they mean something only at this
        // size.
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The garage's orange PLAY button in the middle of the bottom bar, and the version's light text in the corner.
        int orange = img.Count(520, 635, 760, 695, p => p.R > 200 && p.G is > 80 and < 140 && p.B < 60);
        // The rectangle is 240 by 60, or 14400 pixels, so more than half must be orange; the rest
        // leaves room for the label and edges.
        Assert.True(orange > 8000, $"PLAY button: {orange} orange pixels");
        // Thin text fills little of this 90 by 22 corner, so a few light pixels are enough. The
        // blue limit keeps the button's orange from counting.
        int version = img.Count(1190, 698, 1280, 720, p => p.R > 110 && p.B > 130);
        Assert.True(version > 20, $"version label: {version} light pixels");
    }
}

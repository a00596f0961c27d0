using System.Diagnostics;
using Slipstream.TestKit;

namespace Slipstream.Services.Tests;

/// <summary>The standalone service as a process of its own, stopped the way a system stops it.</summary>
public class StandaloneServiceTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_it_with_exit_code_0(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        // A test run started in the background of a shell without job control ignores SIGINT, and a child
        // inherits that: the runtime then leaves the signal ignored, and nothing the service does can hear it.
        if (signal == "INT" && SignalIgnoredHere(2)) return;
        var dll = Path.Combine(AppContext.BaseDirectory, "Slipstream.Services.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0" }) start.ArgumentList.Add(a);
        using var service = Process.Start(start)!;
        try
        {
            string? line;
            string? address = null;
            while (address == null && (line = await service.StandardOutput.ReadLineAsync().WaitAsync(Patience.Guard)) != null)
                if (line.StartsWith("Slipstream service on ", StringComparison.Ordinal)) address = line.Split(' ')[3].TrimEnd(';');
            Assert.NotNull(address);
            using (var http = new HttpClient())
                Assert.Contains("AdPriority0", await http.GetStringAsync(address + "/settings"));

            using (var kill = Process.Start("kill", $"-{signal} {service.Id}")) await kill.WaitForExitAsync();
            // A guard against a hang only: a service that ignores the signal runs into it (a busy machine is slow, not stuck).
            using var patience = new CancellationTokenSource(Patience.Guard);
            await service.WaitForExitAsync(patience.Token);
            Assert.Equal(0, service.ExitCode);
            Assert.Contains("Service: stopping.", await service.StandardOutput.ReadToEndAsync());
        }
        finally
        {
            if (!service.HasExited) service.Kill(entireProcessTree: true);
        }
    }

    /// <summary>True when this process ignores signal <paramref name="number"/> (the SigIgn mask of /proc/self/status).</summary>
    private static bool SignalIgnoredHere(int number)
    {
        if (!File.Exists("/proc/self/status")) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (number - 1))) != 0;
        return false;
    }
}

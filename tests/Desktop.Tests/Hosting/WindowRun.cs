using System.Diagnostics;
using StbImageSharp;
using Slipstream.TestKit;

namespace Slipstream.Desktop.Tests.Hosting;

/// <summary>Runs the built desktop program as a child process (its own window) and reads back its screenshot.</summary>
internal static class WindowRun
{
    public sealed record Result(int ExitCode, string Output, ImageResult? Screenshot);

    public static Result Run(params string[] args) => RunIn(null, args);

    /// <summary>Runs the program with its screenshot in a temporary folder, the data folder there too unless <paramref name="dataDir"/> names one.</summary>
    public static Result RunIn(string? dataDir, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var all = args.Concat(new[] { "--data-dir", dataDir ?? Path.Combine(dir, "data"), "--screenshot", shot }).ToArray();
            var (code, output) = Start(all);
            ImageResult? image = null;
            if (File.Exists(shot)) image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            return new Result(code, output, image);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the program with exactly <paramref name="args"/> (and the given environment changes; null removes a variable).</summary>
    public static (int ExitCode, string Output) Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience.Guard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {Patience.Guard.TotalMinutes} minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The desktop program built next to this test (the test project references it).</summary>
    private static string ProgramPath()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Slipstream.Desktop.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("Slipstream.Desktop.dll is not next to the tests.", path);
        return path;
    }

    public static (byte R, byte G, byte B) Pixel(this ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>Counts pixels in a rectangle that match a test.</summary>
    public static int Count(this ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (match(img.Pixel(x, y))) n++;
        return n;
    }
}

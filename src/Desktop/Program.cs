using Slipstream.Desktop.Hosting;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (window, rest) = WindowOptions.Extract(args);
        var options = HostOptions.Parse(rest);
        var log = new Log(new ConsoleLogSink());
        foreach (var e in window.Errors.Concat(options.Errors)) log.Error("Command line: " + e);
        if (options.Errors.Count > 0 || window.Errors.Count > 0) return 2;

        Directory.CreateDirectory(options.DataFolder);
        using var fileSink = new FileLogSink(Path.Combine(options.DataFolder, "slipstream.log"));
        log.AddSink(fileSink);
        return DesktopApp.Run(options, window, log);
    }
}

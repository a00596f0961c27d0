using Slipstream.Desktop.Crashes;
using Slipstream.Desktop.Hosting;
using Slipstream.Engine.IO;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var recent = new RecentLogLines(CrashReport.LogLines);
        var console = new ConsoleLogSink();
        var log = new Log(console, recent);
        // The one game type a host names: everything else comes through it.
        IGame game = new Slipstream.Game.SlipstreamGame();
        var parsed = GameCommandLine.Parse(game, args);
        if (parsed.HelpRequested)
        {
            GameCommandLine.WriteHelp(game, Console.Out);
            return ExitCodes.Ok;
        }
        if (parsed.VersionRequested)
        {
            Console.Out.WriteLine(GameCommandLine.VersionLine(game));
            return ExitCodes.Ok;
        }
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) log.Error("Command line: " + e);
            return ExitCodes.BadInput;
        }
        var (options, window) = (parsed.Host!, parsed.Window!);
        // Checking a replay headless touches no data folder: it needs no lock.
        if (window.ReplayPath != null && options.Headless) return ReplayCheck.Run(game, window.ReplayPath, log);
        var crash = new CrashReporter(options.DataFolder, recent, log);
        // An error on another thread (the embedded service's) ends the process: it is reported first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            crash.Report(e.ExceptionObject as Exception ?? new InvalidOperationException("A non-exception object was thrown: " + e.ExceptionObject));
        try
        {
            return Run(game, options, window, log, console, crash);
        }
        catch (Exception e)
        {
            crash.Report(e);
            return ExitCodes.Crashed;
        }
    }

    private static int Run(IGame game, HostOptions options, WindowOptions window, Log log, ConsoleLogSink console, CrashReporter crash)
    {
        // The lock is held until the process ends; the system drops it however the process ends.
        using var folderLock = DataFolderLock.Acquire(options.DataFolder);
        switch (folderLock.State)
        {
            case DataFolderLockState.Unusable:
                log.Error(folderLock.Problem!);
                return ExitCodes.BadInput;
            case DataFolderLockState.InUse:
                log.Error(folderLock.Problem!);
                return ExitCodes.DataFolderInUse;
            case DataFolderLockState.NotWritable:
                // Nothing can be saved, so there is nothing to guard: the game runs and says so.
                log.Info(BuildVersion.StartLine(game.Title));
                log.Error(folderLock.Problem!);
                return DesktopApp.Run(game, options, window, log, dataFolderWritable: false, crash);
        }
        // Something other than a regular file at the log's name is left alone: the log stays on the console.
        using var fileSink = new FileLogSink(Path.Combine(options.DataFolder, "slipstream.log"), fallback: console);
        if (fileSink.Open()) log.AddSink(fileSink);
        // The first line of every run in the log: which build, on which system.
        log.Info(BuildVersion.StartLine(game.Title));
        return DesktopApp.Run(game, options, window, log, crash: crash);
    }
}

using Slipstream.Desktop.Hosting;
using Slipstream.Engine.IO;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var log = new Log(new ConsoleLogSink());
        var parsed = GameCommandLine.Parse(args);
        if (parsed.HelpRequested)
        {
            GameCommandLine.WriteHelp(Console.Out);
            return ExitCodes.Ok;
        }
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) log.Error("Command line: " + e);
            return ExitCodes.BadInput;
        }
        var (options, window) = (parsed.Host!, parsed.Window!);
        // Checking a replay headless touches no data folder: it needs no lock.
        if (window.ReplayPath != null && options.Headless) return ReplayCheck.Run(window.ReplayPath, log);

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
                log.Error(folderLock.Problem!);
                return DesktopApp.Run(options, window, log, dataFolderWritable: false);
        }
        using var fileSink = new FileLogSink(Path.Combine(options.DataFolder, "slipstream.log"));
        log.AddSink(fileSink);
        return DesktopApp.Run(options, window, log);
    }
}

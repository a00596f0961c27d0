using Slipstream.Engine;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Game.Scenes;

namespace Slipstream.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        var log = new Log(new ConsoleLogSink());
        foreach (var e in options.Errors) log.Error("Command line: " + e);
        if (options.Errors.Count > 0) return 2;

        Directory.CreateDirectory(options.DataFolder);
        using var fileSink = new FileLogSink(Path.Combine(options.DataFolder, "slipstream.log"));
        log.AddSink(fileSink);

        var runtime = new EngineRuntime(EngineServices.Create(options, log));
        GameScenes.Register(runtime);
        if (options.Scene != null && runtime.Scenes.IndexOf(options.Scene) < 0)
        {
            log.Error($"Scene '{options.Scene}' is not in the build list.");
            return 2;
        }
        if (options.Scene != null) runtime.Scenes.LoadImmediately(options.Scene);
        else runtime.Scenes.LoadImmediately(0);

        using var host = new HeadlessHost(options.HeadlessStep);
        var frames = FrameLoop.Run(host, runtime, options.Frames);
        log.Info($"Ran {frames} frames of '{runtime.Scenes.ActiveSceneName}'.");
        if (options.Headless && options.Autopilot) Console.WriteLine(Slipstream.Game.Run.RunReport.ToJson(runtime));
        return 0;
    }
}

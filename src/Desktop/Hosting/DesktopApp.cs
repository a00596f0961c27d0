using Slipstream.Desktop.Audio;
using Slipstream.Desktop.Input;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;
using Slipstream.Game.Scenes;

namespace Slipstream.Desktop.Hosting;

/// <summary>Puts the game together: the scenes, the engine with its devices, and the window or headless host.</summary>
public static class DesktopApp
{
    public static int Run(HostOptions options, WindowOptions window, Log log)
    {
        if (options.Headless) return RunHeadless(options, log);

        WindowHost host;
        try
        {
            host = new WindowHost(log, vsync: !window.NoVsync, msaa: !window.NoMsaa, options.Screenshot, options.Frames);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return 3;
        }
        using (host)
        {
            IInputDevice input = new RaylibInputDevice();
            if (window.ScriptedClicks.Count > 0) input = new ScriptedClickDevice(input, window.ScriptedClicks, Raylib_cs.Raylib.GetScreenHeight);
            var audio = RaylibAudioDevice.Open(log);
            try
            {
                var runtime = new EngineRuntime(EngineServices.Create(options, log, input, audio));
                using var renderer = new Renderer(runtime, log, host.Multisampled);
                runtime.RenderCallback = renderer.Render;
                host.BeginFrame(runtime);
                if (!LoadFirstScene(runtime, options, log)) return 2;
                var frames = FrameLoop.Run(host, runtime, options.Frames);
                log.Info($"Ran {frames} frames of '{runtime.Scenes.ActiveSceneName}'.");
                return 0;
            }
            finally
            {
                (audio as IDisposable)?.Dispose();
            }
        }
    }

    private static int RunHeadless(HostOptions options, Log log)
    {
        if (options.Screenshot != null) log.Error("--screenshot needs the window; ignored with --headless.");
        var runtime = new EngineRuntime(EngineServices.Create(options, log, new NullInputDevice(), new SilentAudioDevice()));
        if (!LoadFirstScene(runtime, options, log)) return 2;
        using var host = new HeadlessHost(options.HeadlessStep);
        var frames = FrameLoop.Run(host, runtime, options.Frames);
        log.Info($"Ran {frames} frames of '{runtime.Scenes.ActiveSceneName}'.");
        if (options.Autopilot)
            Console.WriteLine(runtime.Scenes.ActiveSceneName == GameScenes.Race
                ? Slipstream.Game.Platform.Racing.RaceReport.ToJson(runtime)
                : Slipstream.Game.Run.RunReport.ToJson(runtime));
        return 0;
    }

    /// <summary>Fills the build list (the game's scenes, then the showcases) and loads the asked-for scene or the first.</summary>
    public static bool LoadFirstScene(EngineRuntime runtime, HostOptions options, Log log)
    {
        GameScenes.Register(runtime);
        runtime.Scenes.Add(Slipstream.Game.Scenes.Showcase.ShowcaseScene.Name, Slipstream.Game.Scenes.Showcase.ShowcaseScene.Build);
        Slipstream.Game.Scenes.Models.ModelShowcase.Register(runtime);
        if (options.Scene != null && runtime.Scenes.IndexOf(options.Scene) < 0)
        {
            log.Error($"Scene '{options.Scene}' is not in the build list.");
            return false;
        }
        if (options.Scene != null) runtime.Scenes.LoadImmediately(options.Scene);
        else runtime.Scenes.LoadImmediately(0);
        return true;
    }
}

using Slipstream.Desktop.Audio;
using Slipstream.Desktop.Input;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;
using Slipstream.Game.Scenes;

namespace Slipstream.Desktop.Hosting;

/// <summary>Puts the game together: the scenes, the engine with its devices, and the window or headless host.</summary>
public static class DesktopApp
{
    /// <summary>The player's line for a data folder that cannot be written.</summary>
    public const string NotWritableNotice = "The data folder cannot be written: progress will not be saved.";

    /// <summary>
    /// Runs the game; <paramref name="dataFolderWritable"/> false (found at start) keeps it running and
    /// shows the player a line about it in the window.
    /// </summary>
    public static int Run(HostOptions options, WindowOptions window, Log log, bool dataFolderWritable = true)
    {
        // From here on a stop request from the system ends the game the way closing its window does.
        using var signals = new QuitSignals();
        if (options.Headless) return RunHeadless(options, log, signals);

        if (DisplayProbe.Problem() is { } noDisplay)
        {
            log.Error(noDisplay);
            return ExitCodes.NoWindow;
        }
        WindowHost host;
        try
        {
            // A plain window: a multisampled one costs time on every frame, even at the levels without anti-aliasing;
            // the renderer draws those that have it into an off-screen multisampled framebuffer.
            host = new WindowHost(log, vsync: !window.NoVsync, msaa: false, options.Screenshot, options.Frames);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return ExitCodes.NoWindow;
        }
        finally
        {
            // The window holds its own connection now (or none was made): the probe's can go.
            DisplayProbe.Release();
        }
        using (host)
        {
            if (!dataFolderWritable) host.Notice = new StartupNotice(NotWritableNotice);
            IInputDevice input = new RaylibInputDevice();
            if (window.ScriptedClicks.Count > 0) input = new ScriptedClickDevice(input, window.ScriptedClicks, Raylib_cs.Raylib.GetScreenHeight);
            var audio = RaylibAudioDevice.Open(log);
            var services = EngineServices.Create(options, log, input, audio);
            services.App.Clipboard = new RaylibClipboard();
            using var service = EmbeddedService.StartIfAsked(services.Settings, log);
            try
            {
                // Disposed in reverse order: the renderer's GPU resources, then the runtime, before the audio device closes.
                using var runtime = new EngineRuntime(services);
                EmbeddedService.FetchRemoteSettings(runtime);
                using var renderer = new Renderer(runtime, log, host.Multisampled, antiAliasing: !window.NoMsaa);
                runtime.RenderCallback = renderer.Render;
                host.UpdateScreen(runtime);
                if (!LoadFirstScene(runtime, options, log)) return ExitCodes.BadInput;
                var frames = FrameLoop.Run(host, runtime, options.Frames, () => QuitOnSignal(signals, runtime, log));
                log.Info($"Ran {frames} frames of '{runtime.Scenes.ActiveSceneName}'.");
                return host.ScreenshotFailed ? ExitCodes.Failed : ExitCodes.Ok;
            }
            finally
            {
                (audio as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>After each frame, on the main thread: a stop request from the system quits the game (the loop then saves and ends).</summary>
    private static void QuitOnSignal(QuitSignals signals, EngineRuntime runtime, Log log)
    {
        if (signals.Requested is not { } signal || runtime.App.QuitRequested) return;
        log.Info($"{signal} received: saving and quitting.");
        runtime.App.Quit();
    }

    private static int RunHeadless(HostOptions options, Log log, QuitSignals signals)
    {
        var services = EngineServices.Create(options, log, new NullInputDevice(), new SilentAudioDevice());
        using var service = EmbeddedService.StartIfAsked(services.Settings, log);
        using var runtime = new EngineRuntime(services);
        EmbeddedService.FetchRemoteSettings(runtime);
        if (!LoadFirstScene(runtime, options, log)) return ExitCodes.BadInput;
        using var host = new HeadlessHost(options.HeadlessStep);
        var frames = FrameLoop.Run(host, runtime, options.Frames, () => QuitOnSignal(signals, runtime, log));
        log.Info($"Ran {frames} frames of '{runtime.Scenes.ActiveSceneName}'.");
        if (options.Autopilot)
            Console.WriteLine(runtime.Scenes.ActiveSceneName == GameScenes.Race
                ? Slipstream.Game.Platform.Racing.RaceReport.ToJson(runtime)
                : Slipstream.Game.Run.RunReport.ToJson(runtime));
        return ExitCodes.Ok;
    }

    /// <summary>Fills the build list (the game's scenes, then the showcases) and loads the asked-for scene or the first.</summary>
    public static bool LoadFirstScene(EngineRuntime runtime, HostOptions options, Log log)
    {
        GameScenes.Register(runtime);
        Slipstream.Game.Platform.AdNetworks.AdNetworkClients.Install(runtime);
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

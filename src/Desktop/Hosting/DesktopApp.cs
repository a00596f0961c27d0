using Slipstream.Desktop.Audio;
using Slipstream.Desktop.Crashes;
using Slipstream.Desktop.Input;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Hosting;

/// <summary>Puts the game together: the scenes, the engine with its devices, and the window or headless host.</summary>
public static class DesktopApp
{
    /// <summary>The player's line for a data folder that cannot be written.</summary>
    public const string NotWritableNotice = "The data folder cannot be written: progress will not be saved.";

    /// <summary>
    /// Runs the game; <paramref name="dataFolderWritable"/> false (found at start) keeps it running and
    /// shows the player a line about it in the window. With a <paramref name="crash"/> reporter, an error
    /// that escapes the frame loop becomes a crash report (and, in the window, the crash screen) and the
    /// exit code <see cref="ExitCodes.Crashed"/>; without one it is thrown on.
    /// </summary>
    public static int Run(IGame game, HostOptions options, WindowOptions window, Log log, bool dataFolderWritable = true, CrashReporter? crash = null)
    {
        // From here on a stop request from the system ends the game the way closing its window does.
        using var signals = new QuitSignals();
        if (options.Headless) return RunHeadless(game, options, window, log, crash, signals);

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
            log.Info("Window: GL renderer " + host.GlRenderer + ".");
            if (crash != null) crash.GlRenderer = host.GlRenderer;
            if (!dataFolderWritable) host.Notice = new StartupNotice(NotWritableNotice);
            IInputDevice input = new RaylibInputDevice();
            if (window.ScriptedClicks.Count > 0) input = new ScriptedClickDevice(input, window.ScriptedClicks, Raylib_cs.Raylib.GetScreenHeight);
            var audio = RaylibAudioDevice.Open(log);
            var services = EngineServices.Create(options, log, input, audio, catalog: GameParts.SettingsOf(game));
            services.App.Clipboard = new RaylibClipboard();
            using var service = EmbeddedService.StartIfAsked(services.Settings, log, services.Files.DataFolder);
            try
            {
                // Disposed in reverse order: the renderer's GPU resources, then the runtime, before the audio device closes.
                using var runtime = new EngineRuntime(services);
                EmbeddedService.FetchRemoteSettings(runtime);
                using var renderer = new Renderer(runtime, log, host.Multisampled, antiAliasing: !window.NoMsaa);
                runtime.RenderCallback = renderer.Render;
                host.UpdateScreen(runtime);
                try
                {
                    if (!LoadFirstScene(game, runtime, options, log, window.ReplayPath)) return ExitCodes.BadInput;
                    var frames = FrameLoop.Run(WithDebugCrash(host, window), runtime, options.Frames, () => QuitOnSignal(signals, runtime, log));
                    // A session still going when the game ends is kept (the last run).
                    game.Finish(runtime);
                    log.Info($"Ran {frames} frames of '{runtime.Scenes.ActiveSceneName}'.");
                    return ProgressSaved(runtime, log) && !host.ScreenshotFailed ? ExitCodes.Ok : ExitCodes.Failed;
                }
                catch (Exception e) when (crash != null)
                {
                    // Reported while the window is still up, so the player reads it there and not only on a console.
                    crash.Report(e);
                    host.ShowCrashScreen(new CrashScreen(crash.ReportPath));
                    return ExitCodes.Crashed;
                }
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

    private static int RunHeadless(IGame game, HostOptions options, WindowOptions window, Log log, CrashReporter? crash, QuitSignals signals)
    {
        var services = EngineServices.Create(options, log, new NullInputDevice(), new SilentAudioDevice(), catalog: GameParts.SettingsOf(game));
        using var service = EmbeddedService.StartIfAsked(services.Settings, log, services.Files.DataFolder);
        using var runtime = new EngineRuntime(services);
        EmbeddedService.FetchRemoteSettings(runtime);
        using var host = new HeadlessHost(options.HeadlessStep);
        int frames;
        try
        {
            if (!LoadFirstScene(game, runtime, options, log)) return ExitCodes.BadInput;
            frames = FrameLoop.Run(WithDebugCrash(host, window), runtime, options.Frames, () => QuitOnSignal(signals, runtime, log));
            game.Finish(runtime);
        }
        catch (Exception e) when (crash != null)
        {
            // Reported before the runtime and the service are taken down, which may fail in turn.
            crash.Report(e);
            return ExitCodes.Crashed;
        }
        log.Info($"Ran {frames} frames of '{runtime.Scenes.ActiveSceneName}'.");
        if (options.Autopilot && game.Report(runtime) is { } report) Console.WriteLine(report);
        return ProgressSaved(runtime, log) ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>False, with one line, when the last save before exit failed (a full disk): the exit code says so.</summary>
    private static bool ProgressSaved(EngineRuntime runtime, Log log)
    {
        if (!runtime.Prefs.SavingFailed) return true;
        log.Error($"Progress could not be saved at exit ({runtime.Prefs.SaveError}); what changed since the last save is lost.");
        return false;
    }

    private static IHost WithDebugCrash(IHost host, WindowOptions window) =>
        window.DebugCrashFrame is { } frame ? new DebugCrashHost(host, frame) : host;

    /// <summary>Installs the game (its build list, systems and clients) and loads the asked-for scene or the first.</summary>
    /// <param name="replayPath">A replay to watch first (<c>--replay FILE</c> in the window); the game says what comes after it.</param>
    public static bool LoadFirstScene(IGame game, EngineRuntime runtime, HostOptions options, Log log, string? replayPath = null)
    {
        game.Install(runtime);
        if (options.Scene != null && runtime.Scenes.IndexOf(options.Scene) < 0)
        {
            log.Error($"Scene '{options.Scene}' is not in the build list.");
            return false;
        }
        if (replayPath != null) return game.WatchReplay(runtime, replayPath, log);
        if (options.Scene != null) runtime.Scenes.LoadImmediately(options.Scene);
        else runtime.Scenes.LoadImmediately(0);
        return true;
    }
}

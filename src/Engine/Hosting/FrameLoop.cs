using Slipstream.Engine.Core;

namespace Slipstream.Engine.Hosting;

/// <summary>The loop shared by the window and the headless host.</summary>
public static class FrameLoop
{
    /// <summary>
    /// Runs frames until the host closes, the app quits or <paramref name="maxFrames"/> have run.
    /// Each frame's delta is read from the host's clock; the headless clock moves a fixed step.
    /// </summary>
    public static int Run(IHost host, EngineRuntime runtime, int? maxFrames, Action? afterFrame = null)
    {
        int frames = 0;
        double last = host.Clock.Now;
        while (!host.ShouldClose && !runtime.App.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            host.BeginFrame(runtime);
            var now = host.Clock.Now;
            runtime.Tick(now - last);
            last = now;
            host.EndFrame(runtime);
            frames++;
            afterFrame?.Invoke();
        }
        runtime.Prefs.Save();
        return frames;
    }
}

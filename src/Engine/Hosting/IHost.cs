using Slipstream.Engine.Core;
using Slipstream.Engine.Timing;

namespace Slipstream.Engine;

/// <summary>
/// Where the frame loop runs: a window, or nothing at all. The contract is small: open, tell the
/// time, say whether to stop, present a frame, close.
/// </summary>
public interface IHost : IDisposable
{
    IClock Clock { get; }
    /// <summary>True once the window was closed or the app asked to quit.</summary>
    bool ShouldClose { get; }
    /// <summary>Called before each frame's tick (pump window events, update screen size).</summary>
    void BeginFrame(EngineRuntime runtime);
    /// <summary>Called after each frame's tick.</summary>
    void EndFrame(EngineRuntime runtime);
}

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

/// <summary>
/// No window: each frame advances a manual clock by a fixed step (1/60 s unless told otherwise),
/// as fast as the machine runs, so N frames are exactly N steps of game time.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private readonly ManualClock _clock = new();
    private readonly double _step;

    public HeadlessHost(double step = 1.0 / 60.0) => _step = step;

    public IClock Clock => _clock;
    public bool ShouldClose { get; set; }
    public void BeginFrame(EngineRuntime runtime) => _clock.Advance(_step);
    public void EndFrame(EngineRuntime runtime) { }
    public void Dispose() { }
}

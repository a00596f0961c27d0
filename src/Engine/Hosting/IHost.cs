using Slipstream.Engine.Core;
using Slipstream.Engine.Timing;

namespace Slipstream.Engine.Hosting;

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

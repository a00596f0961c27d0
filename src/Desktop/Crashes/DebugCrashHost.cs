using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Timing;

namespace Slipstream.Desktop.Crashes;

/// <summary>
/// The hidden <c>--debug-crash N</c>: wraps the host and throws at the end of frame N, after the frame
/// was drawn and before it is presented, the way a fault in the loop itself would break it (errors in
/// components and in the renderer are caught and logged by the engine, and never get here).
/// </summary>
public sealed class DebugCrashHost : IHost
{
    private readonly IHost _inner;
    private readonly int _frame;
    private int _frames;

    public DebugCrashHost(IHost inner, int frame)
    {
        _inner = inner;
        _frame = frame;
    }

    public IClock Clock => _inner.Clock;
    public bool ShouldClose => _inner.ShouldClose;
    public void BeginFrame(EngineRuntime runtime) => _inner.BeginFrame(runtime);

    public void EndFrame(EngineRuntime runtime)
    {
        if (++_frames == _frame) throw new DebugCrashException(_frame);
        _inner.EndFrame(runtime);
    }

    /// <summary>The host it wraps is disposed by whoever made it.</summary>
    public void Dispose() { }
}

/// <summary>The error <c>--debug-crash</c> asks for.</summary>
public sealed class DebugCrashException : Exception
{
    public DebugCrashException(int frame) : base($"A crash asked for with --debug-crash at frame {frame}.") { }
}

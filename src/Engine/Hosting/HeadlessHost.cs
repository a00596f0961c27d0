using Slipstream.Engine.Core;
using Slipstream.Engine.Timing;

namespace Slipstream.Engine.Hosting;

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

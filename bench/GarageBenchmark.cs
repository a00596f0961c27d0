using Slipstream.Engine.Core;
using Slipstream.Game.Scenes;

namespace Slipstream.Bench;

/// <summary>
/// Steady-state frame cost of the menu scene without a renderer: the turntable, the orbit camera,
/// the debug-key check, audio sources advancing. Reports time and bytes allocated per frame.
/// </summary>
public sealed class GarageBenchmark : IBenchmark
{
    public string Name => "garage";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var rt = EngineBenchmark.CreateRuntime(Path.Combine(Path.GetTempPath(), "slipstream-bench-garage"));
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(GameScenes.Garage);
        var m = FrameMeter.Measure(rt, frames: 20_000, warmup: 600);
        return new Dictionary<string, object>
        {
            ["objects"] = rt.Objects.Count,
            ["frames"] = m.Frames,
            ["microsecondsPerFrame"] = m.MicrosecondsPerFrame,
            ["bytesPerFrame"] = m.BytesPerFrame,
        };
    }
}

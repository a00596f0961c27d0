using System.Collections;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Core;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Routines;
using Slipstream.Engine.Services;
using Slipstream.Engine.Settings;

namespace Slipstream.Bench;

/// <summary>
/// Frame cost of the bare engine loop: 1,000 objects, each with a component that updates every frame
/// and one running routine (alternating frame waits and cached timed waits).
/// </summary>
public sealed class EngineBenchmark : IBenchmark
{
    public string Name => "engine";

    private sealed class Spinner : Component
    {
        private static readonly WaitForSeconds Tick = new(0.25f);
        public float Angle;
        protected internal override void Start() => StartRoutine(Pulse());
        protected internal override void Update() => Angle += 90f * Time.DeltaTime;

        private IEnumerator Pulse()
        {
            while (true)
            {
                yield return null;
                Angle *= 0.5f;
                yield return Tick;
            }
        }
    }

    public static EngineRuntime CreateRuntime(string folder, Slipstream.Engine.Input.IInputDevice? input = null)
    {
        var log = new Log();
        return new EngineRuntime(new EngineServices
        {
            Log = log,
            Settings = new GameSettings(),
            Files = new GameFiles(folder),
            PrefsStore = new MemoryPrefsStore(),
            Random = new RandomSource(1),
            App = new AppServices(RuntimePlatform.LinuxPlayer, "bench", new RecordingUrlOpener(), log),
            InputDevice = input ?? new Slipstream.Engine.Input.NullInputDevice(),
        });
    }

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-bench-engine");
        var rt = CreateRuntime(folder);
        rt.Scenes.Add("Bench", r =>
        {
            for (int i = 0; i < 1000; i++) r.CreateObject("spinner" + i).AddComponent<Spinner>();
        });
        rt.Scenes.LoadImmediately("Bench");
        // Warm-up: the first routine waits, then until the JIT has optimised the loop (600 frames alone
        // measured much of it in its first-tier code).
        rt.RunFrames(600, 1.0 / 60.0);
        var warm = JitSettle.Run(() => rt.Tick(1.0 / 60.0), minSteps: 600);
        var m = FrameMeter.Measure(rt, frames: 20_000, warmup: 0);
        return new Dictionary<string, object>
        {
            ["objects"] = rt.Objects.Count,
            ["routines"] = rt.Routines.ActiveCount,
            ["warmupFrames"] = 600 + warm.Steps,
            ["jitSettled"] = warm.Settled,
            ["frames"] = m.Frames,
            ["microsecondsPerFrame"] = m.MicrosecondsPerFrame,
            ["bytesPerFrame"] = m.BytesPerFrame,
        };
    }
}

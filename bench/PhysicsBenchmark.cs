using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using EngineBody = Slipstream.Engine.Physics.RigidBody;

namespace Slipstream.Bench;

/// <summary>
/// Cost of the physics seam in a run-like scene: 100 traffic vehicles (boxes with bodies, gravity off
/// holding their height, upright, pushed by a force every frame, drag easing between 1 and 3) in five
/// lanes between static road barriers, passing 200 static trigger volumes. Reports the seam's time per
/// fixed step, managed bytes per step in steady state, and the ratio to a bare solver world holding the
/// same bodies and forces, measured in alternating blocks in the same run.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    private const int Vehicles = 100;
    private const int Lanes = 5;
    private const float LaneWidth = 3.5f;
    private const int BarrierSegments = 60;
    private const float SegmentLength = 50f;
    private const int Triggers = 200;
    private const float Dt = 0.02f;
    private static readonly Vector3 CarSize = new(2f, 1.5f, 4.5f);

    private static float LaneX(int lane) => (lane - (Lanes - 1) / 2f) * LaneWidth;
    private static float StartZ(int i) => (i / Lanes) * 20f;
    private static float LaneForce(int lane) => 18f + lane * 2f; // per lane, so lanes never catch up
    private static Vector3 StartPosition(int i) => new(LaneX(i % Lanes), 0.75f, StartZ(i));

    /// <summary>Drives one vehicle like the run's traffic: force per frame, drag eased towards a target.</summary>
    private sealed class Driver : Component
    {
        public float force;
        public int index;
        private EngineBody? _body;
        private int _frame;

        protected internal override void Start() => _body = GetComponent<EngineBody>();

        protected internal override void Update()
        {
            var body = _body!;
            body.AddForce(Transform.Forward * (force * 1000f * Time.DeltaTime / Dt));
            float target = (++_frame / 50) % 2 == 0 ? 1f : 3f;
            body.drag += (target - body.drag) * Math.Clamp(10f * Time.DeltaTime, 0f, 1f);
        }
    }

    /// <summary>Stopwatch marks just before and just after the physics system's step.</summary>
    private sealed class StepTimer : EngineSystem
    {
        private readonly int _order;
        private readonly StepTimer? _start;
        public long Mark;
        public long Total;
        public StepTimer(int order, StepTimer? start) { _order = order; _start = start; }
        public override int Order => _order;
        public override void FixedStep(EngineRuntime runtime, float dt)
        {
            long now = Stopwatch.GetTimestamp();
            if (_start == null) Mark = now;
            else Total += now - _start.Mark;
        }
    }

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-bench-physics");
        var rt = EngineBenchmark.CreateRuntime(folder);
        rt.Time.FixedDeltaTime = Dt;
        var before = new StepTimer(int.MinValue, null);
        var after = new StepTimer(int.MaxValue, before);
        rt.AddSystem(before);
        rt.AddSystem(after);
        rt.Scenes.Add("Road", BuildScene);
        rt.Scenes.LoadImmediately("Road");

        using var bare = new BareWorld();

        // Warm-up: JIT and its background tiering, solver pools, trigger pairs and dictionaries at
        // their working size.
        var warmup = JitSettle.Run(() => { rt.Tick(Dt); bare.Step(); }, minSteps: 3000);

        // A long warm-up drives the traffic past the end of the road; back to the start (at speed)
        // so that the measured steps run between the barriers and through the triggers.
        foreach (var o in rt.Objects)
            if (o.GetComponent<Driver>() is { } driver) o.Transform.Position = StartPosition(driver.index);
        bare.BackToStart();
        for (int i = 0; i < 200; i++) { rt.Tick(Dt); bare.Step(); }

        // Many short blocks, alternating which side runs first, and medians throughout (PairedBlocks).
        const int blocks = 40, stepsPerBlock = 100;
        var tickBlocks = new List<double>(blocks);
        long bytes = 0;
        int overlapsSeen = 0;
        var measured = PairedBlocks.Run(blocks, () =>
        {
            after.Total = 0;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < stepsPerBlock; i++) rt.Tick(Dt); // one fixed step per frame
            tickBlocks.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / stepsPerBlock);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            overlapsSeen += rt.Physics.OverlapCount;
            return Stopwatch.GetElapsedTime(0, after.Total).TotalMicroseconds / stepsPerBlock;
        }, () => TimeBare(bare, stepsPerBlock));

        double seam = measured.EngineSpread.Median, bareStep = measured.BaselineSpread.Median;
        int awake = CountAwake(rt);
        int triggers = rt.Physics.TriggerCount;
        rt.Dispose();
        return new Dictionary<string, object>
        {
            ["vehicles"] = Vehicles,
            ["staticBarriers"] = BarrierSegments * 2,
            ["triggers"] = triggers,
            ["warmupSteps"] = warmup.Steps,
            ["jitSettled"] = warmup.Settled,
            ["steps"] = blocks * stepsPerBlock,
            ["blocks"] = blocks,
            ["stepsPerBlock"] = stepsPerBlock,
            ["microsecondsPerStep"] = Math.Round(seam, 1),
            ["bareSolverMicrosecondsPerStep"] = Math.Round(bareStep, 1),
            ["ratioToBareSolver"] = Math.Round(measured.RatioOfMedians, 3),
            ["medianBlockRatio"] = Math.Round(measured.RatioSpread.Median, 3),
            ["blockRatioQuartiles"] = measured.RatioSpread.Range(),
            ["tickMicrosecondsPerStep"] = Math.Round(PairedBlocks.Median(tickBlocks), 1),
            ["bytesPerStep"] = Math.Round(bytes / (double)(blocks * stepsPerBlock), 3),
            ["meanTriggerOverlaps"] = Math.Round(overlapsSeen / (double)blocks, 1),
            ["awakeVehicles"] = awake,
        };
    }

    private static double TimeBare(BareWorld bare, int steps)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) bare.Step();
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / steps;
    }

    private static int CountAwake(EngineRuntime rt)
    {
        int n = 0;
        foreach (var o in rt.Objects)
            if (o.GetComponent<EngineBody>() is { IsSleeping: false }) n++;
        return n;
    }

    private static void BuildScene(EngineRuntime rt)
    {
        float roadHalf = Lanes * LaneWidth / 2f + 0.5f;
        for (int side = -1; side <= 1; side += 2)
            for (int s = 0; s < BarrierSegments; s++)
            {
                var wall = rt.CreateObject("Barrier");
                wall.Tag = "Road";
                wall.Transform.Position = new Vector3(side * roadHalf, 0.5f, s * SegmentLength + SegmentLength / 2f);
                wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1f, SegmentLength);
            }
        for (int i = 0; i < Triggers; i++)
        {
            var t = rt.CreateObject("ScoreTrigger");
            t.Transform.Position = new Vector3(LaneX(i % Lanes), 0.75f, 15f * i + 5f);
            var c = t.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = new Vector3(LaneWidth, 2f, 1f);
        }
        for (int i = 0; i < Vehicles; i++)
        {
            int lane = i % Lanes;
            var car = rt.CreateObject("Traffic");
            car.Tag = "Traffic Car";
            car.Transform.Position = StartPosition(i);
            car.AddComponent<BoxCollider>().size = CarSize;
            var rb = car.AddComponent<EngineBody>();
            rb.mass = 1000f;
            rb.useGravity = false;
            rb.freezeRotation = true;
            rb.drag = 1f;
            var driver = car.AddComponent<Driver>();
            driver.force = LaneForce(lane);
            driver.index = i;
        }
    }

    /// <summary>The same vehicles and barriers in a plain solver world, driven the plain way.</summary>
    private sealed class BareWorld : IDisposable
    {
        private readonly World _world = new();
        private readonly Jitter2.Dynamics.RigidBody[] _cars = new Jitter2.Dynamics.RigidBody[Vehicles];
        private readonly float[] _drag = new float[Vehicles];
        private int _frame;

        public BareWorld()
        {
            // The same solver set-up the seam uses (a small broad-phase pair set), so the ratio
            // measures the seam's own work and not a tuning difference.
            Slipstream.Engine.Physics.SolverTuning.StartPairSetSmall(_world.DynamicTree);
            float roadHalf = Lanes * LaneWidth / 2f + 0.5f;
            for (int side = -1; side <= 1; side += 2)
                for (int s = 0; s < BarrierSegments; s++)
                {
                    var wall = _world.CreateRigidBody();
                    wall.AddShape(new BoxShape(0.5f, 1f, SegmentLength));
                    wall.MotionType = MotionType.Static;
                    wall.Position = new JVector(side * roadHalf, 0.5f, s * SegmentLength + SegmentLength / 2f);
                }
            for (int i = 0; i < Vehicles; i++)
            {
                var car = _world.CreateRigidBody();
                car.AddShape(new BoxShape(CarSize.X, CarSize.Y, CarSize.Z));
                car.SetMassInertia(1000f);
                car.AffectedByGravity = false;
                car.AllowedMotion = MotionAxes.Linear;
                car.Position = StartPosition(i);
                _cars[i] = car;
                _drag[i] = 1f;
            }
        }

        public void Step()
        {
            _frame++;
            float target = (_frame / 50) % 2 == 0 ? 1f : 3f;
            for (int i = 0; i < Vehicles; i++)
            {
                var car = _cars[i];
                car.AddForce(new JVector(0, 0, LaneForce(i % Lanes) * 1000f));
                _drag[i] += (target - _drag[i]) * Math.Clamp(10f * Dt, 0f, 1f);
                float d = _drag[i] * Dt;
                car.Damping = (d / (1f + d), 0.005f);
            }
            _world.Step(Dt, multiThread: false);
        }

        /// <summary>Every car back at its start position, keeping its speed.</summary>
        public void BackToStart()
        {
            for (int i = 0; i < Vehicles; i++) _cars[i].Position = StartPosition(i);
        }

        public void Dispose() => _world.Dispose();
    }
}

using Slipstream.Engine.Core;

namespace Slipstream.Game.Race;

/// <summary>
/// Drives the player's car unattended (demos, headless races, benchmarks): it keeps its lane, moves to
/// a neighbouring lane with more room when the traffic ahead is close, and brakes when it cannot get
/// by. In the two-way race it keeps to the lanes of its own direction (x &gt; 0). Engaged by the
/// "autopilot" setting (<c>--autopilot</c>) or by the scene.
/// </summary>
public sealed class CarAutopilot : Component
{
    [Slipstream.Engine.Core.TemplateCloner.NotCloned] private IRaceTraffic? _traffic;

    public bool engaged;
    public bool forceEngaged;
    public float lookAhead = 160f;
    public float lookInterval = 0.1f;
    /// <summary>Half the width of a lane's corridor, the vehicles' half widths included.</summary>
    public float corridor = 2.9f;
    /// <summary>Deceleration it plans with, a little under the car's own braking.</summary>
    public float planBraking = 12f;

    /// <summary>Room left beside a vehicle alongside before it counts as in a lane, metres.</summary>
    public const float SideMargin = 0.4f;
    /// <summary>The speed it creeps at while steering out of a blocked lane, m/s.</summary>
    public const float CreepSpeed = 3f;

    public int targetLane = -1;
    /// <summary>Per lane: metres to the nearest box ahead, and how fast that one comes closer.</summary>
    public float[] gaps = new float[8];
    public float[] closing = new float[8];

    private CarController? _car;
    private float _nextLook;

    protected override void Start()
    {
        engaged = forceEngaged || Runtime.Settings.GetBool(Slipstream.Engine.Settings.SettingKeys.Autopilot);
        _car = GetComponent<CarController>();
    }

    /// <summary>Writes this frame's requests into the input.</summary>
    public void Drive(CarInput input)
    {
        var pool = RaceTraffic.In(Runtime, ref _traffic);
        var p = Transform.Position;
        float speed = _car?.currentSpeed ?? 0f;
        if (pool == null || pool.Lanes.Count == 0)
        {
            input.throttle = true;
            input.brake = false;
            input.steer = 0f;
            return;
        }
        var lines = pool.Lanes;
        if (gaps.Length < lines.Count) { gaps = new float[lines.Count]; closing = new float[lines.Count]; }
        if (targetLane < 0 || targetLane >= lines.Count) targetLane = NearestLane(lines, p.X, pool.RaceMode);

        _nextLook -= Time.DeltaTime;
        if (_nextLook <= 0f)
        {
            _nextLook = lookInterval;
            Look(pool, p, speed);
        }

        float gap = gaps[targetLane];
        float close = MathF.Max(0f, closing[targetLane]);
        // Room needed to shed the closing speed, plus a margin that grows with it.
        float needed = close * close / (2f * planBraking) + close * 0.4f + 6f;
        input.brake = gap < needed;
        input.throttle = !input.brake && gap > needed + 4f;
        // Leaving a blocked lane needs some forward speed (the car steers in proportion to it): nearly
        // stopped, it creeps on while it steers out rather than standing behind the obstacle.
        if (targetLane != NearestLane(lines, p.X, -1) && speed < CreepSpeed)
        {
            input.brake = false;
            input.throttle = true;
        }

        float error = lines[targetLane].Transform.Position.X - p.X;
        float wanted = Math.Clamp(error / 1.5f, -1f, 1f);
        float step = 5f * Time.DeltaTime;
        input.steer = wanted > input.steer ? MathF.Min(wanted, input.steer + step) : MathF.Max(wanted, input.steer - step);
    }

    private void Look(IRaceTraffic pool, System.Numerics.Vector3 p, float speed)
    {
        var lines = pool.Lanes;
        var list = pool.Vehicles;
        float halfLength = _car?.halfLength ?? 2f;
        float halfWidth = _car?.halfWidth ?? 0.9f;
        for (int i = 0; i < lines.Count; i++) { gaps[i] = lookAhead; closing[i] = 0f; }
        int current = NearestLane(lines, p.X, -1);
        for (int k = 0; k < list.Count; k++)
        {
            var v = list[k];
            if (v == null || !v.SceneObject.ActiveInHierarchy) continue;
            var q = v.Transform.Position;
            float ahead = q.Z - p.Z - halfLength - v.HalfLength;
            float vz = v.immobilised ? 0f : v.speed * (v.Transform.Forward.Z >= 0f ? 1f : -1f);
            // Behind the car, a vehicle matters while it could reach the car during a lane change.
            float behindReach = 2f * (halfLength + v.HalfLength) + 6f + MathF.Max(0f, vz - speed) * 2.5f;
            if (ahead > lookAhead || -ahead > behindReach) continue;
            bool alongside = ahead < 0f;
            bool inFront = q.Z > p.Z;
            for (int i = 0; i < lines.Count; i++)
            {
                float dx = MathF.Abs(q.X - lines[i].Transform.Position.X);
                // Ahead, the corridor is generous (the vehicle may drift); alongside, only what the boxes
                // really cover blocks a lane, or a vehicle a little off its lane's centre walls in the car.
                if (dx >= (alongside ? halfWidth + v.HalfWidth + SideMargin : corridor)) continue;
                // Alongside the car a vehicle blocks a lane change into its lane, and one touching the
                // car's nose (a vehicle stopped by a crash) blocks its own lane too: seen as clear, the
                // car would push against it for good.
                float g = !alongside ? ahead : i == current && !inFront ? lookAhead : 0f;
                if (g < gaps[i])
                {
                    gaps[i] = g;
                    closing[i] = speed - vz;
                }
            }
        }

        if (gaps[targetLane] >= lookAhead) return;
        int best = targetLane;
        float bestRoom = Room(targetLane);
        for (int d = -1; d <= 1; d += 2)
        {
            int lane = current + d;
            if (lane < 0 || lane >= lines.Count || !Allowed(lines, lane, pool.RaceMode)) continue;
            if (gaps[lane] > 0f && Room(lane) > bestRoom + 10f) { best = lane; bestRoom = Room(lane); }
        }
        targetLane = best;
    }

    /// <summary>The room a lane offers: its gap, less what closing in on its vehicle costs.</summary>
    private float Room(int lane) => gaps[lane] - MathF.Max(0f, closing[lane]) * 3f;

    private static bool Allowed(List<SceneObject> lines, int lane, int mode) =>
        !RaceModes.Of(mode).OncomingOnLeft || lines[lane].Transform.Position.X > 0f;

    private static int NearestLane(List<SceneObject> lines, float x, int mode)
    {
        int best = -1;
        for (int i = 0; i < lines.Count; i++)
        {
            if (mode >= 0 && !Allowed(lines, i, mode)) continue;
            if (best < 0 || MathF.Abs(lines[i].Transform.Position.X - x) < MathF.Abs(lines[best].Transform.Position.X - x)) best = i;
        }
        return best < 0 ? 0 : best;
    }
}

using Slipstream.Engine.Core;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// Rides the bike unattended for demos, smoke tests, soak runs and benchmarks: it looks ahead on
/// every lane, keeps to the lane with the most room, brakes when boxed in and now and then pulls a
/// wheelie on an open road. Engaged by the "autopilot" setting (<c>--autopilot</c>) or by the scene.
/// </summary>
public sealed class BikeAutopilot : Component
{
    public bool engaged;
    /// <summary>Engage whatever the settings say (scenes and tests).</summary>
    public bool forceEngaged;
    public float[] lanes = { -15f, -5f, 5f, 15f };
    /// <summary>How far ahead it looks, world units.</summary>
    public float lookAhead = 220f;
    /// <summary>Seconds between two looks.</summary>
    public float lookInterval = 0.1f;
    /// <summary>Half the width of a lane's corridor, including the vehicles' own half width.</summary>
    public float corridor = 6.5f;
    /// <summary>Chance per look, on an open road, to start a wheelie.</summary>
    public float wheelieChance = 0.04f;
    public float wheelieSeconds = 1.6f;
    /// <summary>Ride again from the end-of-run menu after this many real seconds (soak runs); negative never.</summary>
    public float restartAfter = -1f;

    /// <summary>Rides flat out into the right-hand barrier instead of around the traffic: demos and checks of the crash flow.</summary>
    public bool reckless;

    public int targetLane = 1;
    public float[] gaps = new float[4];

    /// <summary>Below this speed a boxed-in bike may cross more than one lane behind what blocks it.</summary>
    private const float CrawlSpeed = 15f;
    /// <summary>Below this speed the bike counts as standing still.</summary>
    private const float StandstillSpeed = 1f;

    /// <summary>
    /// Seconds stood still with the way ahead blocked before it creeps on. A switched-off vehicle
    /// never moves again, and a bike held at a standstill can neither steer nor leave it behind.
    /// </summary>
    public float creepAfter = 1f;
    /// <summary>Speed of that creep: slow enough that touching what blocks it is no crash.</summary>
    public float creepSpeed = 5f;

    private BikeController? _bike;
    private IRunRestart? _gameOver;
    private SceneObject? _finishMenu;
    private readonly List<SceneObject> _traffic = new();
    private float _nextLook;
    private float _wheelieLeft;
    private float _overFor;
    private float _blockedFor;

    protected override void Start()
    {
        engaged = forceEngaged || Runtime.Settings.GetBool(Slipstream.Engine.Settings.SettingKeys.Autopilot);
        if (Runtime.Settings.GetBool(Slipstream.Game.Vocabulary.GameSettingKeys.AutopilotRestart)) restartAfter = 2f;
        if (Runtime.Settings.GetBool(Slipstream.Game.Vocabulary.GameSettingKeys.AutopilotReckless)) reckless = true;
        _bike = GetComponent<BikeController>();
        _gameOver = FindObjectOfType<IRunRestart>();
        _finishMenu = FindObjectOfType<IRunDisplay>()?.FinishScreen;
        if (gaps.Length != lanes.Length) gaps = new float[lanes.Length];
        targetLane = NearestLane(Transform.Position.X);
    }

    protected override void Update()
    {
        if (!engaged || restartAfter < 0f || _finishMenu is not { ActiveSelf: true }) { _overFor = 0f; return; }
        _overFor += Time.UnscaledDeltaTime;
        if (_overFor >= restartAfter) _gameOver?.Restart();
    }

    /// <summary>Writes this frame's requests into the input handler.</summary>
    public void Drive(BikeInput input)
    {
        var p = Transform.Position;
        float speed = _bike?.currentSpeed ?? 0f;
        if (reckless)
        {
            input.throttle = true;
            input.brake = false;
            input.wheelieHeld = false;
            input.steer = speed > 45f ? 1f : 0f;
            return;
        }
        _nextLook -= Time.DeltaTime;
        if (_nextLook <= 0f)
        {
            _nextLook = lookInterval;
            Look(p, speed);
        }

        float gap = gaps[targetLane];
        float stopping = speed * 0.7f + 18f;
        bool blocked = gap < stopping;
        if (!blocked) _blockedFor = 0f;
        else if (speed < StandstillSpeed || _blockedFor >= creepAfter) _blockedFor += Time.DeltaTime;
        // Boxed in for good (a stalled vehicle ahead, no open lane beside): creep on at a walking
        // pace, steering for the best lane, rather than wait at a standstill for ever.
        bool creep = _blockedFor >= creepAfter && speed < creepSpeed;
        input.brake = blocked && !creep;
        input.throttle = !input.brake;

        float error = lanes[targetLane] - p.X;
        float wanted = Math.Clamp(error / 3f, -1f, 1f);
        float step = 6f * Time.DeltaTime;
        input.steer = wanted > input.steer ? MathF.Min(wanted, input.steer + step) : MathF.Max(wanted, input.steer - step);

        if (_wheelieLeft > 0f) _wheelieLeft -= Time.DeltaTime;
        input.wheelieHeld = _wheelieLeft > 0f && gap > 120f && MathF.Abs(error) < 2f;
    }

    private void Look(System.Numerics.Vector3 p, float speed)
    {
        _traffic.Clear();
        Runtime.FindObjectsWithTag(Tags.TrafficCar, _traffic);
        int current = NearestLane(p.X);
        for (int i = 0; i < lanes.Length; i++) gaps[i] = lookAhead;
        foreach (var car in _traffic)
        {
            var c = car.Transform.Position;
            float ahead = c.Z - p.Z;
            // A vehicle just beside or behind the bike blocks its lane for a lane change too.
            if (ahead < -14f || ahead > lookAhead) continue;
            for (int i = 0; i < lanes.Length; i++)
                if (MathF.Abs(c.X - lanes[i]) < corridor && (i != current || ahead > 0f))
                    gaps[i] = MathF.Min(gaps[i], MathF.Max(0f, ahead - 10f));
        }

        int best = targetLane;
        float safe = speed * 1.3f + 30f;
        if (gaps[targetLane] < safe)
        {
            // Only a neighbouring lane that is open beside the bike is a way out.
            float bestGap = gaps[targetLane];
            for (int d = -1; d <= 1; d += 2)
            {
                int lane = current + d;
                if (lane < 0 || lane >= lanes.Length) continue;
                if (gaps[lane] > bestGap + 10f) { best = lane; bestGap = gaps[lane]; }
            }
            if (best == targetLane && speed < CrawlSpeed) best = LaneAcross(current, bestGap);
        }
        targetLane = best;

        if (_wheelieLeft <= 0f && speed > 60f && gaps[targetLane] >= lookAhead && Random.Value < wheelieChance)
            _wheelieLeft = wheelieSeconds;
    }

    /// <summary>
    /// Nearly stopped with both neighbouring lanes blocked ahead (a stalled vehicle straddling two
    /// lanes), the bike can still cross behind the blockers: the nearest lane with more room that is
    /// reached through lanes with nothing beside the bike, or the current lane when there is none.
    /// </summary>
    private int LaneAcross(int current, float currentGap)
    {
        for (int reach = 2; reach < lanes.Length; reach++)
            for (int d = -1; d <= 1; d += 2)
            {
                int lane = current + d * reach;
                if (lane < 0 || lane >= lanes.Length || gaps[lane] <= currentGap + 10f) continue;
                bool clear = true;
                for (int k = current + d; k != lane; k += d) clear &= gaps[k] > 0f;
                if (clear) return lane;
            }
        return current;
    }

    private int NearestLane(float x)
    {
        int best = 0;
        for (int i = 1; i < lanes.Length; i++)
            if (MathF.Abs(lanes[i] - x) < MathF.Abs(lanes[best] - x)) best = i;
        return best;
    }
}

using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Randomness;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Bench;

/// <summary>How a scripted rider rides.</summary>
public enum RidingStyle
{
    /// <summary>In a lane, changing lanes to get round the traffic ahead.</summary>
    Lane,
    /// <summary>On the line between the two middle lanes, never steering.</summary>
    Line,
    /// <summary>Between lanes: on the lines, moving to the next line now and then and to dodge, wobbling as a person does.</summary>
    Between,
    /// <summary>Weaving: a lane change every couple of seconds, dodging as a lane rider does.</summary>
    Weave,
    /// <summary>In a lane as <see cref="Lane"/>, holding a wheelie whenever nothing is close ahead.</summary>
    Wheelie,
}

/// <summary>
/// A player at the keyboard, played by a script: it looks at the road every so often, decides a
/// little late as a person does, and drives the game only through its input device (W, S, A / D,
/// Space; Enter on the results to ride again), never by touching the bike. Its aim wobbles about
/// the line it means to ride, and it sees traffic only so far ahead.
/// </summary>
public sealed class ScriptedRider
{
    public static readonly float[] Lanes = { -15f, -5f, 5f, 15f };

    private readonly EngineRuntime _rt;
    private readonly ManualInputDevice _keys;
    private readonly RidingStyle _style;
    private readonly RandomSource _random;
    private readonly List<SceneObject> _traffic = new();

    /// <summary>Seconds between two looks at the road, and how late the decision is acted on.</summary>
    public float lookEvery = 0.15f;
    public float reaction = 0.25f;
    /// <summary>How far ahead the rider takes traffic into account, in road units (about 3.6 a metre).</summary>
    public float sight = 160f;
    /// <summary>Metres either way the aim wobbles about the line meant (the road is built 3.6 times life size).</summary>
    public float wobble = 0.5f;

    private float _nextLook, _decideAt = -1f, _pendingX, _targetX, _aimNoise, _nextNoise, _nextWeave, _overFor;
    private bool _pendingBrake, _brake, _pendingWheelie, _wheelie;
    private int _weaveDirection = 1;

    public ScriptedRider(EngineRuntime runtime, ManualInputDevice keys, RidingStyle style, int seed)
    {
        _rt = runtime;
        _keys = keys;
        _style = style;
        _random = new RandomSource(seed * 7919 + (int)style);
        _targetX = _pendingX = style is RidingStyle.Line or RidingStyle.Between ? 0f : Lanes[2];
    }

    /// <summary>Sets this frame's keys from what the rider sees; call before each frame.</summary>
    public void Drive()
    {
        var t = (float)_rt.Time.UnscaledTime;
        ReleaseAll();
        var manager = _rt.FindObjectOfType<GameManager>();
        if (manager?.finishMenu is { ActiveSelf: true })
        {
            // The run is over: a moment on the results, then RIDE AGAIN (the menu opens on it).
            _overFor += 1f / 60f;
            if (_overFor > 1f && _overFor < 1.1f) _keys.Press(KeyCode.Enter);
            return;
        }
        _overFor = 0f;
        var bike = _rt.FindObjectOfType<BikeController>();
        var rider = _rt.FindObjectOfType<CollisionController>();
        if (bike == null || rider == null || rider.IsDown) return;
        var p = bike.Transform.Position;

        if (t >= _nextLook)
        {
            _nextLook = t + lookEvery;
            Decide(p, bike.currentSpeed, t);
        }
        if (_decideAt >= 0f && t >= _decideAt)
        {
            (_targetX, _brake, _wheelie) = (_pendingX, _pendingBrake, _pendingWheelie);
            _decideAt = -1f;
        }
        if (t >= _nextNoise)
        {
            _nextNoise = t + 1.5f + 1.5f * _random.Value;
            _aimNoise = (_random.Value * 2f - 1f) * wobble * 3.6f;
        }

        _keys.Press(_brake ? KeyCode.S : KeyCode.W);
        if (_wheelie && !_brake) _keys.Press(KeyCode.Space);
        if (_style == RidingStyle.Line) return;   // never steers
        float error = _targetX + _aimNoise - p.X;
        // A person taps the keys: held while well off the line meant, let go near it.
        if (error > 1.5f) _keys.Press(KeyCode.D);
        else if (error < -1.5f) _keys.Press(KeyCode.A);
    }

    private void ReleaseAll()
    {
        foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space, KeyCode.Enter }) _keys.Release(k);
    }

    /// <summary>The lines between lanes, in road units.</summary>
    public static readonly float[] Lines = { -10f, 0f, 10f };

    /// <summary>What to do, seen now and done <see cref="reaction"/> seconds later.</summary>
    private void Decide(System.Numerics.Vector3 p, float speed, float t)
    {
        if (_style == RidingStyle.Line)
        {
            Plan(0f, false, false, t);
            return;
        }
        _traffic.Clear();
        _rt.FindObjectsWithTag(Tags.TrafficCar, _traffic);
        var places = _style == RidingStyle.Between ? Lines : Lanes;
        // A lane rider keeps a metre of room to a vehicle's side; between lanes there is no room to keep.
        float margin = _style == RidingStyle.Between ? 0.3f : 3.6f;
        int here = Nearest(places, _targetX);
        float x = places[here];
        float danger = speed * 1.4f + 25f;

        if ((_style == RidingStyle.Weave || _style == RidingStyle.Between) && t >= _nextWeave)
        {
            _nextWeave = t + (_style == RidingStyle.Weave ? 1.8f : 3f) + 2f * _random.Value;
            int next = here + _weaveDirection;
            if (next < 0 || next >= places.Length) { _weaveDirection = -_weaveDirection; next = here + _weaveDirection; }
            if (Gap(p, places[next], margin, ahead: false) > danger * 0.6f) { here = next; x = places[next]; }
        }

        bool brake = false;
        float gapHere = Gap(p, x, margin, ahead: true);
        if (gapHere < danger)
        {
            // Something close ahead: to whichever side has more room, else brake.
            float best = gapHere;
            int bestPlace = here;
            foreach (int side in new[] { -1, 1 })
            {
                int candidate = here + side;
                if (candidate < 0 || candidate >= places.Length) continue;
                float g = Gap(p, places[candidate], margin, ahead: false);
                // Nearly stopped behind something, any way round will do.
                if (g > best + (speed < 15f ? 0f : 15f)) { best = g; bestPlace = candidate; }
            }
            if (bestPlace == here && speed < 8f)
            {
                // Stopped with the ways beside blocked too: look across the whole road for the open stretch.
                for (int i = 0; i < places.Length; i++)
                {
                    float g = Gap(p, places[i], margin, ahead: true);
                    if (g > best) { best = g; bestPlace = i; }
                }
            }
            if (bestPlace == here && gapHere < speed * 0.8f + 15f && !(speed < 8f && gapHere > 4f)) brake = true;
            x = places[bestPlace];
        }
        // Up on the back wheel while the lane ahead is open for the next half second or so.
        bool wheelie = _style == RidingStyle.Wheelie && gapHere > speed * 0.6f + 20f;
        Plan(x, brake, wheelie, t);
    }

    private void Plan(float x, bool brake, bool wheelie, float t)
    {
        if (_decideAt >= 0f) return;   // still acting on the last look
        (_pendingX, _pendingBrake, _pendingWheelie) = (x, brake, wheelie);
        _decideAt = t + reaction;
    }

    /// <summary>
    /// Road ahead before a vehicle that a bike riding at <paramref name="x"/> would touch, keeping
    /// <paramref name="margin"/> to its side; one beside the bike counts when changing over.
    /// </summary>
    private float Gap(System.Numerics.Vector3 p, float x, float margin, bool ahead)
    {
        float gap = sight;
        foreach (var car in _traffic)
        {
            var c = car.Transform.Position;
            float dz = c.Z - p.Z;
            if (dz > sight || dz < (ahead ? 0f : -20f)) continue;
            if (MathF.Abs(c.X - x) < 3.2f + 1.2f + margin) gap = MathF.Min(gap, MathF.Max(0f, dz - 12f));
        }
        return gap;
    }

    private static int Nearest(float[] places, float x)
    {
        int best = 0;
        for (int i = 1; i < places.Length; i++)
            if (MathF.Abs(places[i] - x) < MathF.Abs(places[best] - x)) best = i;
        return best;
    }
}

using System.Globalization;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Game.Catalog;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// The rider's motorbike: throttle build-up, braking, steering across the lanes and wheelies.
/// The rider rides at a fixed height with gravity off, so its collider never touches the road
/// surface; a contact with anything tagged "Road" is a barrier.
/// Speeds are in world units per second. The world is scaled so that this number reads as the
/// speed the player feels, and the dashboard shows it as "N KMH"; every speed threshold of the run
/// (pass scoring, crash test, camera lean) is in the same unit.
/// </summary>
public sealed class BikeController : Component
{
    /// <summary>Forward speed along the road, world units per second, never negative.</summary>
    public float currentSpeed;
    /// <summary>Steering, -1 (left) to 1 (right).</summary>
    public float steerInput;
    /// <summary>True while the front wheel is up.</summary>
    public bool wheelie;
    /// <summary>Throttle build-up, 0..1 of the top speed; the respawn sets it back to 0.</summary>
    public float speedFactor;

    public float maxSpeed = 130f;
    /// <summary>Build-up per second while the throttle is open (0 to full in about four seconds).</summary>
    public float throttleRate = 0.25f;
    public float brakeRate = BrakeRate;
    /// <summary>Every bike's own braking, before its brake upgrades.</summary>
    public const float BrakeRate = 0.9f;
    public float coastRate = 0.04f;
    /// <summary>Sideways speed at full steering, world units per second ("SteerSpeed").</summary>
    public float steerSpeed = 14f;
    /// <summary>The ridden bike's handling: its factor on <see cref="steerSpeed"/>.</summary>
    public float handling = 1f;
    /// <summary>Name of the ridden bike, from the garage's catalogue.</summary>
    public string bikeName = "";
    /// <summary>Manual throttle ("ThrottleMode" 1) opens only while held; automatic (0) is open unless braking.</summary>
    public bool manualThrottle;
    /// <summary>
    /// How far from the centre line the bike may go: a little into the barriers, so that touching
    /// them is a contact, but never through them however long the rider steers into them.
    /// </summary>
    public float roadHalfWidth = 19.5f;
    /// <summary>Height of the rider's origin above the road surface.</summary>
    public float rideHeight;
    /// <summary>A wheelie needs at least this speed.</summary>
    public float wheelieMinSpeed = 25f;
    /// <summary>Steep enough that the chase camera, behind and above, sees the front wheel come up.</summary>
    public float maxWheelieAngle = 40f;
    /// <summary>
    /// The share of the steering left with the front wheel in the air: a wheelie pays double, and
    /// the price is a bike that is slow to get out of the way. Braking brings the front down.
    /// </summary>
    public float wheelieSteering = 0.45f;
    public float wheelieAngle;
    /// <summary>How far a lean goes at full steering, degrees.</summary>
    public float maxLean = 18f;
    /// <summary>World units ridden; 3600 of them make a kilometre on the dashboard.</summary>
    public float distance;
    /// <summary>The drawn bike and rider: pitched by a wheelie, rolled by steering. Its origin sits at the rear wheel.</summary>
    public Transform? model;
    /// <summary>The run's screen the speed and distance are written to (the run's hub, found at start).</summary>
    public IRunDisplay? manager;
    public BikeInput? input;

    public const float UnitsPerKilometre = 3600f;

    private RigidBody? _body;
    private int _shownSpeed = -1;
    private int _shownDistance = -1;
    private static readonly string[] SpeedLabels = BuildSpeedLabels(400);
    // The distance label changes every few metres; its texts up to 100 km are made once, so riding allocates nothing.
    private static readonly string[] DistanceLabels = BuildDistanceLabels(10_000);

    protected override void Start()
    {
        _body = GetComponent<RigidBody>();
        input ??= GetComponent<BikeInput>() ?? FindObjectOfType<BikeInput>();
        manager ??= FindObjectOfType<IRunDisplay>();
        manualThrottle = Prefs.GetInt(PrefKeys.ThrottleMode) == 1;
        if (Prefs.HasKey(PrefKeys.SteerSpeed)) steerSpeed = Prefs.GetFloat(PrefKeys.SteerSpeed, steerSpeed);
        var bike = ShopCatalog.SelectedBike(Prefs);
        Ride(bike);
        Upgrade(Slipstream.Game.Upgrades.UpgradeLevels.Bikes(Prefs, Runtime.Log).Of(ShopCatalog.IndexOf(bike)));
    }

    /// <summary>
    /// Puts the bought upgrades on the ridden bike's own figures. They are stored values, so a replay's
    /// header carries them and its ride again (the leaderboard's check included) rides the same bike.
    /// </summary>
    public void Upgrade(Slipstream.Game.Upgrades.UpgradeSet levels)
    {
        maxSpeed *= levels.Factor(Slipstream.Game.Vocabulary.UpgradeKind.Engine);
        throttleRate *= levels.Factor(Slipstream.Game.Vocabulary.UpgradeKind.Acceleration);
        brakeRate *= levels.Factor(Slipstream.Game.Vocabulary.UpgradeKind.Brakes);
        handling *= levels.Factor(Slipstream.Game.Vocabulary.UpgradeKind.Handling);
    }

    /// <summary>Rides <paramref name="bike"/>: its top speed, throttle build-up and handling.</summary>
    public void Ride(BikeItem bike)
    {
        bikeName = bike.Name;
        maxSpeed = bike.Ride.TopSpeed;
        throttleRate = bike.Ride.Acceleration;
        brakeRate = BrakeRate;
        handling = bike.Ride.Handling;
    }

    protected override void OnDisable()
    {
        // Down after a crash: nothing is ridden until the respawn.
        currentSpeed = 0f;
        steerInput = 0f;
        wheelie = false;
        WriteLabels();
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        bool throttle = input != null && (input.throttle || !manualThrottle) && !input.brake;
        bool brake = input is { brake: true };

        if (brake) speedFactor -= brakeRate * dt;
        else if (throttle) speedFactor += throttleRate * (1.15f - speedFactor) * dt;
        else speedFactor -= coastRate * dt;

        // Whatever held the bike back last step (a car ahead, a barrier) holds the build-up back too.
        if (_body != null && _body.velocity.Z < speedFactor * maxSpeed - 8f)
            speedFactor = MathF.Max(0f, _body.velocity.Z / maxSpeed);
        speedFactor = MathUtil.Clamp01(speedFactor);

        float forward = speedFactor * maxSpeed;
        var p = Transform.Position;
        float sideways = steerInput * steerSpeed * handling * MathF.Min(1f, forward / 10f) * (wheelie ? wheelieSteering : 1f);
        if ((p.X >= roadHalfWidth && sideways > 0f) || (p.X <= -roadHalfWidth && sideways < 0f)) sideways = 0f;
        if (MathF.Abs(p.X) > roadHalfWidth) sideways = (MathF.CopySign(roadHalfWidth, p.X) - p.X) / MathF.Max(dt, 1e-4f);
        float lift = (rideHeight - p.Y) / MathF.Max(dt, 1e-4f) * 0.5f;
        var v = new Vector3(sideways, lift, forward);
        if (_body != null && !_body.isKinematic) _body.velocity = v;
        else if (_body == null) Transform.Position = p + v * dt;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float target = input?.steer ?? 0f;
        steerInput = Math.Clamp(target, -1f, 1f);

        currentSpeed = _body != null ? MathF.Max(0f, _body.velocity.Z) : speedFactor * maxSpeed;
        distance += currentSpeed * dt;

        bool lift = input is { wheelieHeld: true, brake: false } && currentSpeed >= wheelieMinSpeed;
        wheelieAngle = lift ? MathF.Min(maxWheelieAngle, wheelieAngle + 70f * dt) : MathF.Max(0f, wheelieAngle - 90f * dt);
        wheelie = wheelieAngle > 4f;

        if (model != null) model.LocalRotation = MathUtil.Euler(-wheelieAngle, steerInput * 6f, -steerInput * maxLean);
        WriteLabels();
    }

    private void WriteLabels()
    {
        if (manager == null) return;
        int speed = (int)MathF.Round(currentSpeed);
        if (manager.SpeedLabel != null && speed != _shownSpeed)
        {
            _shownSpeed = speed;
            manager.SpeedLabel.text = speed >= 0 && speed < SpeedLabels.Length
                ? SpeedLabels[speed]
                : speed.ToString(CultureInfo.InvariantCulture) + " KMH";
        }
        // Hundredths of a kilometre: a new text only every few metres, not every frame.
        int hundredths = (int)(distance / UnitsPerKilometre * 100f);
        if (manager.DistanceLabel != null && hundredths != _shownDistance)
        {
            _shownDistance = hundredths;
            manager.DistanceLabel.text = hundredths >= 0 && hundredths < DistanceLabels.Length
                ? DistanceLabels[hundredths]
                : DistanceText(hundredths);
        }
    }

    private static string DistanceText(int hundredths) => (hundredths / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " KM";

    private static string[] BuildDistanceLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = DistanceText(i);
        return labels;
    }

    private static string[] BuildSpeedLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = i.ToString(CultureInfo.InvariantCulture) + " KMH";
        return labels;
    }
}

using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Race;

/// <summary>
/// The player's car: a physics body driven along +z by throttle and brake and steered across the
/// road. It waits for the race to start and rolls to a stop once the race is over. A crash into
/// traffic costs speed and stops the vehicle it hit; a crash at a closing speed of
/// <see cref="hardCrashSpeed"/> or more ends the race. Speeds are in metres per second.
/// </summary>
public sealed class CarController : Component
{
    public float maxSpeed = 50f;
    /// <summary>Acceleration from standstill, m/s²; it fades towards the top speed.</summary>
    public float acceleration = 9f;
    public float braking = 16f;
    public float coasting = 1.2f;
    /// <summary>Sideways speed at full steering, m/s.</summary>
    public float steerSpeed = 6f;
    /// <summary>How far from the centre line the car may go.</summary>
    public float roadHalfWidth = 6.3f;
    /// <summary>Half the car's length, for the traffic's distance keeping.</summary>
    public float halfLength = 2.1f;
    /// <summary>Half the car's width, for the near-miss gap.</summary>
    public float halfWidth = 0.9f;
    /// <summary>Share of its speed the car keeps after a light crash.</summary>
    public float crashSpeedKept = 0.4f;
    /// <summary>A crash at this closing speed or more ends the race, m/s.</summary>
    public float hardCrashSpeed = 22f;

    public float currentSpeed;
    public float topSpeed;
    /// <summary>Metres driven since the start.</summary>
    public float distance;
    public float startZ;
    public float steerInput;
    public int crashes;

    public CarInput? input;
    public RaceModeController? race;
    public Transform? model;

    private RigidBody? _body;
    private float _rideHeight;
    private float _lastSetSpeed;

    public float SpeedKmh => currentSpeed * 3.6f;
    public float TopSpeedKmh => topSpeed * 3.6f;

    protected override void Awake()
    {
        _body = GetComponent<RigidBody>();
        startZ = Transform.Position.Z;
        _rideHeight = Transform.Position.Y;
    }

    protected override void Start()
    {
        input ??= GetComponent<CarInput>();
        race ??= FindObjectOfType<RaceModeController>();
        Upgrade(Slipstream.Game.Upgrades.UpgradeLevels.Cars(Prefs, Runtime.Log).Of(CarCatalog.IndexOfCar(Prefs.GetInt(Slipstream.Game.Vocabulary.PrefKeys.SelectedRaceCar))));
    }

    /// <summary>
    /// Puts the chosen car's bought upgrades on the figures the scene gave it. They are stored values,
    /// so a replay's header carries them and its ride again drives the same car.
    /// </summary>
    public void Upgrade(Slipstream.Game.Upgrades.UpgradeSet levels)
    {
        maxSpeed *= levels.Factor(Slipstream.Game.Vocabulary.UpgradeKind.Engine);
        acceleration *= levels.Factor(Slipstream.Game.Vocabulary.UpgradeKind.Acceleration);
        braking *= levels.Factor(Slipstream.Game.Vocabulary.UpgradeKind.Brakes);
        steerSpeed *= levels.Factor(Slipstream.Game.Vocabulary.UpgradeKind.Handling);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        bool running = race == null || (race.gameStarted && !race.raceOver);
        bool throttle = running && input is { throttle: true } && !input.brake;
        bool brake = !running || input is { brake: true };

        // Whatever held the car back in the last step (a vehicle ahead) holds its speed back too.
        if (_body != null && _body.velocity.Z < _lastSetSpeed - 0.5f) currentSpeed = MathF.Min(currentSpeed, MathF.Max(0f, _body.velocity.Z));
        if (brake) currentSpeed -= braking * dt;
        else if (throttle) currentSpeed += acceleration * (1f - currentSpeed / maxSpeed * 0.85f) * dt;
        else currentSpeed -= coasting * dt;
        currentSpeed = Math.Clamp(currentSpeed, 0f, maxSpeed);

        var p = Transform.Position;
        float sideways = running ? steerInput * steerSpeed * MathF.Min(1f, currentSpeed / 6f) : 0f;
        if ((p.X >= roadHalfWidth && sideways > 0f) || (p.X <= -roadHalfWidth && sideways < 0f)) sideways = 0f;
        var v = new Vector3(sideways, (_rideHeight - p.Y) * 4f, currentSpeed);
        if (_body != null) _body.velocity = v;
        else Transform.Position = p + v * dt;
        _lastSetSpeed = currentSpeed;
    }

    protected override void Update()
    {
        steerInput = Math.Clamp(input?.steer ?? 0f, -1f, 1f);
        distance = MathF.Max(0f, Transform.Position.Z - startZ);
        if (currentSpeed > topSpeed) topSpeed = currentSpeed;
        if (model != null) model.LocalRotation = MathUtil.Euler(0f, steerInput * 8f, -steerInput * 2f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider.Tag != Tags.TrafficCar) return;
        var vehicle = collision.collider.GetComponentInParent<RaceTrafficVehicle>();
        float closing = collision.relativeVelocity.Length();
        crashes++;
        vehicle?.Immobilise();
        if (closing >= hardCrashSpeed && race is { raceOver: false })
        {
            currentSpeed = 0f;
            race.EndRace(RaceModeController.EndCrash);
            return;
        }
        currentSpeed *= crashSpeedKept;
    }
}

using System.Collections;
using System.Globalization;
using Slipstream.Engine.Animation;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Routines;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>
/// On the rider: turns fast contacts with the road's barriers or traffic into crashes, puts the
/// rider down and freezes the traffic, then respawns on the centre line or ends the run when the
/// lives are used up. Also shows pass awards as floating scores.
/// </summary>
public sealed class CollisionController : Component, IRiderState
{
    public AudioClip? collisionSound;
    public AudioClip? deadSound;
    public AudioSource? collisionSource;
    public AudioSource? deadSource;
    public int maxDead = 3;
    public int collisionDamage = 10;
    public float deadVelocity = 30f;
    public GameManager? manager;
    public Animator? deadAnimation;
    public float respawnTime = 3f;
    public ObjectTemplate? scoreTemplate;
    public SceneObject? scorePosition;
    public TrafficSpawner? vehicleSpawner;
    public BikeInput? inputSystem;
    public List<SceneObject> trafficVehicles = new();
    private readonly List<ObjectHandle> _stopped = new();

    // True from a crash until the respawn (or the end of the run): a second report in that time is not a new crash.
    private bool _down;

    /// <summary>True while the rider is down after a crash (and after the last one).</summary>
    public bool IsDown => _down;

    /// <summary>Crashes in this run.</summary>
    public int CrashCount { get; private set; }

    bool IRiderState.Respawns => maxDead >= 1;

    protected override void Start()
    {
        manager = FindObjectOfType<GameManager>();
        inputSystem = FindObjectOfType<BikeInput>();
        vehicleSpawner = FindObjectOfType<TrafficSpawner>();

        collisionSource = AddComponent<AudioSource>();
        collisionSource.playOnAwake = false;
        collisionSource.spatialBlend = 0f;
        collisionSource.volume = 1f;

        deadSource = AddComponent<AudioSource>();
        deadSource.playOnAwake = false;
        deadSource.spatialBlend = 0f;
        deadSource.volume = 0.7f;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other.Tag == Tags.Road)
        {
            collisionSource?.PlayOneShot(collisionSound);
            if (collision.relativeVelocity.Length() > deadVelocity) Dead();
        }
        else if (other.Tag == Tags.TrafficCar)
        {
            collisionSource?.PlayOneShot(collisionSound);
            if (collision.relativeVelocity.Length() > deadVelocity) Dead();
            var driver = other.SceneObject.GetComponent<TrafficCar>();
            if (driver != null) driver.Enabled = false;
        }
    }

    /// <summary>Puts the rider down, freezes the traffic and starts the respawn wait.</summary>
    public void Dead()
    {
        if (_down) return;
        _down = true;
        CrashCount++;

        manager?.healthImage?.SetActive(true);
        deadAnimation?.SetBool("Dead", true);
        var bike = GetComponent<BikeController>();
        if (bike != null) bike.Enabled = false;
        var body = GetComponent<RigidBody>();
        if (body != null) body.isKinematic = true;
        var engine = GetComponent<BikeAudio>()?.engineSource;
        if (engine != null) engine.volume = 0f;
        maxDead--;
        deadSource?.PlayOneShot(deadSound);

        trafficVehicles.Clear();
        Runtime.FindObjectsWithTag(Tags.TrafficCar, trafficVehicles);
        _stopped.Clear();
        foreach (var vehicle in trafficVehicles)
        {
            var carBody = vehicle.GetComponent<RigidBody>();
            if (carBody != null) carBody.isKinematic = true;
            _stopped.Add(vehicle.Handle);
        }
        if (vehicleSpawner != null) vehicleSpawner.active = false;
        StartRoutine("ReSpawn");
    }

    private IEnumerator ReSpawn()
    {
        collisionSource?.PlayOneShot(collisionSound);
        inputSystem?.controlsGroup?.SetActive(false);
        yield return new WaitForSeconds(respawnTime);

        inputSystem?.controlsGroup?.SetActive(true);
        if (maxDead >= 1)
        {
            var p = Transform.Position;
            Transform.Position = new System.Numerics.Vector3(0f, p.Y, p.Z);
            manager?.healthImage?.SetActive(false);
            deadAnimation?.SetBool("Dead", false);
            var engine = GetComponent<BikeAudio>()?.engineSource;
            if (engine != null) engine.volume = Prefs.GetFloat(PrefKeys.FXVolume) - 0.3f;
            var bike = GetComponent<BikeController>();
            if (bike != null)
            {
                bike.Enabled = true;
                bike.speedFactor = 0f;
            }
            var body = GetComponent<RigidBody>();
            if (body != null) body.isKinematic = false;
            // Handles: a vehicle gone during the wait may already be a new one, which was never stopped.
            foreach (var stopped in _stopped)
            {
                if (stopped.Live is not { } vehicle) continue;
                var carBody = vehicle.GetComponent<RigidBody>();
                if (carBody != null) carBody.isKinematic = false;
            }
            if (vehicleSpawner != null) vehicleSpawner.active = true;
            _down = false;
        }
        else
        {
            manager?.EndGame();
        }
    }

    /// <summary>Shows a pass award as a floating "N +" at the score position.</summary>
    public void SpawnScoreTemplate(int score)
    {
        if (scoreTemplate == null || scorePosition == null) return;
        var t = scorePosition.Transform;
        var floating = Runtime.Instantiate(scoreTemplate, t.Position, t.Rotation);
        var label = floating.GetComponentInChildren<TextMesh>();
        // Written into the caption's characters, kept by the recycled award: each award makes no string.
        if (label != null) label.WriteChars().Append(score).Append(" +");
    }
}

using System.Collections;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// Places traffic vehicles ahead of the rider on lanes that are free there, while <see cref="active"/>
/// is set. The untraffic'd drive types (2 and 3) remove it at the start of the run.
/// </summary>
public sealed class TrafficSpawner : Component
{
    public bool active = true;
    /// <summary>Resource names of the vehicle templates, picked at random.</summary>
    public List<string> vehicleTemplates = new();
    public float[] lanes = { -15f, -5f, 5f, 15f };
    public float spawnInterval = 0.9f;
    /// <summary>How far ahead of the rider vehicles appear, plus a random spread.</summary>
    public float spawnDistance = 230f;
    public float spawnSpread = 60f;
    /// <summary>No vehicle appears closer than this to another one in its lane.</summary>
    public float minGap = 45f;
    public int maxVehicles = 12;
    public float laneHalfWidth = 5f;

    /// <summary>Vehicles placed since the run started.</summary>
    public int spawnedCount;

    private readonly List<SceneObject> _traffic = new();
    /// <summary>Handles, not objects: a vehicle that went may come back as a new one.</summary>
    private readonly List<ObjectHandle> _mine = new();
    private readonly List<int> _freeLanes = new();
    private Transform? _rider;

    protected override void Start()
    {
        int driveType = Prefs.GetInt(PrefKeys.SelectedDriveType);
        if (!DriveTypes.HasTraffic(driveType))
        {
            Destroy(this);
            return;
        }
        _rider = FindWithTag(Tags.Player)?.Transform;
        StartRoutine("SpawnLoop");
    }

    private IEnumerator SpawnLoop()
    {
        var wait = new WaitForSeconds(spawnInterval);
        while (true)
        {
            yield return wait;
            if (active && !IsDestroyed) SpawnOne();
        }
    }

    /// <summary>Places one vehicle if there is room for it; returns it, or null.</summary>
    public SceneObject? SpawnOne()
    {
        if (_rider == null || vehicleTemplates.Count == 0) return null;
        _mine.RemoveAll(static o => !o.Exists);
        if (_mine.Count >= maxVehicles) return null;

        float z = _rider.Position.Z + spawnDistance + Random.Range(0f, spawnSpread);
        _traffic.Clear();
        Runtime.FindObjectsWithTag(Tags.TrafficCar, _traffic);
        _freeLanes.Clear();
        for (int i = 0; i < lanes.Length; i++)
            if (LaneFree(lanes[i], z)) _freeLanes.Add(i);
        if (_freeLanes.Count == 0) return null;

        float x = lanes[_freeLanes[Random.Range(0, _freeLanes.Count)]];
        var template = Runtime.Templates.Load(vehicleTemplates[Random.Range(0, vehicleTemplates.Count)]);
        if (template == null) return null;
        var vehicle = Runtime.Instantiate(template, new Vector3(x, 0f, z), Quaternion.Identity);
        var driver = vehicle.GetComponent<TrafficCar>();
        if (driver != null) driver.isActive = true;
        _mine.Add(vehicle.Handle);
        spawnedCount++;
        return vehicle;
    }

    private bool LaneFree(float laneX, float z)
    {
        foreach (var o in _traffic)
        {
            var p = o.Transform.Position;
            if (MathF.Abs(p.X - laneX) < laneHalfWidth + 3f && MathF.Abs(p.Z - z) < minGap) return false;
        }
        return true;
    }
}

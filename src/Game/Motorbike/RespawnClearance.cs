using Slipstream.Engine.Core;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// The kit's traffic makes room for a respawn: when the rider is back on the road, every traffic
/// vehicle on the stretch around it (the one it crashed into, stopped, included) leaves the road,
/// so the rider never starts from a standstill in front of, inside or just ahead of a vehicle.
/// Traffic beyond the stretch drives on as before.
/// </summary>
public sealed class RespawnClearance : Component
{
    /// <summary>The stretch cleared ahead of the rider: what a bike starting from 0 cannot steer round.</summary>
    public float clearAhead = 80f;
    /// <summary>The stretch cleared behind it: what would catch the bike up while it gathers speed.</summary>
    public float clearBehind = 70f;

    /// <summary>Vehicles cleared at respawns in this run.</summary>
    public int cleared;

    private readonly List<SceneObject> _traffic = new();
    private IRiderState? _rider;
    private bool _wasDown;

    protected override void Start() => _rider = FindObjectOfType<IRiderState>();

    // After the respawn routine's step (it runs after the frame's updates), before the next physics step.
    protected override void LateUpdate()
    {
        if (_rider == null) return;
        bool down = _rider.IsDown;
        if (_wasDown && !down && _rider.Respawns) Clear(_rider.Transform.Position.Z);
        _wasDown = down;
    }

    /// <summary>Takes every traffic vehicle within the stretch around <paramref name="riderZ"/> off the road now.</summary>
    public void Clear(float riderZ)
    {
        _traffic.Clear();
        Runtime.FindObjectsWithTag(Tags.TrafficCar, _traffic);
        foreach (var vehicle in _traffic)
        {
            float dz = vehicle.Transform.Position.Z - riderZ;
            if (dz > clearAhead || dz < -clearBehind) continue;
            // Inactive at once, so the next physics step no longer holds it; removed at the end of the frame.
            vehicle.SetActive(false);
            Destroy(vehicle);
            cleared++;
        }
        _traffic.Clear();
    }
}

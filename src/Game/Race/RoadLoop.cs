using Slipstream.Engine.Core;

namespace Slipstream.Game.Race;

/// <summary>
/// The race's endless road: a ring of equal road tiles along z; a tile the camera has left behind
/// by more than <see cref="behind"/> metres moves on to the front of the ring. Nothing is created or
/// removed while racing.
/// </summary>
public sealed class RoadLoop : Component
{
    public Transform[] tiles = Array.Empty<Transform>();
    public float tileLength = 100f;
    public float behind = 30f;
    public Transform? reference;

    /// <summary>Tile moves since the start.</summary>
    public int moves;

    protected override void Start() => reference ??= Runtime.MainCamera?.Transform;

    protected override void Update()
    {
        if (reference == null) return;
        float c = reference.Position.Z;
        float ring = tileLength * tiles.Length;
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            var p = t.Position;
            if (c > p.Z + tileLength / 2f + behind)
            {
                t.Position = p with { Z = p.Z + ring };
                moves++;
            }
        }
    }
}

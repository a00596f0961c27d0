using System.Numerics;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The frame's see-through meshes, drawn after the opaque ones from the farthest to the nearest so that
/// each one blends over what lies behind it. Depth is the distance along the camera's forward axis.
/// The storage is kept from frame to frame and sorted in place: no allocation once it has grown.
/// </summary>
internal sealed class TransparentQueue
{
    private Entry[] _entries = new Entry[64];
    private Vector3 _eye, _forward;

    public int Count { get; private set; }

    /// <summary>The mesh at <paramref name="index"/>: after <see cref="SortBackToFront"/>, 0 is the farthest.</summary>
    public MeshRenderer this[int index] => _entries[index].Mesh;

    /// <summary>Empties the queue for a frame seen from <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public void Begin(Vector3 eye, Vector3 forward)
    {
        // Drop the references so removed meshes are not kept alive by the spare slots.
        Array.Clear(_entries, 0, Count);
        Count = 0;
        _eye = eye;
        _forward = forward;
    }

    /// <summary>Queues a mesh whose centre is at <paramref name="centre"/> in the world.</summary>
    public void Add(MeshRenderer mesh, Vector3 centre)
    {
        if (Count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[Count] = new Entry(Vector3.Dot(centre - _eye, _forward), Count, mesh);
        Count++;
    }

    /// <summary>Orders the queue farthest first; meshes at the same depth keep the order they were added in,
    /// so coplanar panes do not swap from frame to frame.</summary>
    public void SortBackToFront() => _entries.AsSpan(0, Count).Sort();

    private readonly record struct Entry(float Depth, int Order, MeshRenderer Mesh) : IComparable<Entry>
    {
        public int CompareTo(Entry other)
        {
            int byDepth = other.Depth.CompareTo(Depth);
            return byDepth != 0 ? byDepth : Order.CompareTo(other.Order);
        }
    }
}

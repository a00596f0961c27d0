using Raylib_cs;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The meshes the world pass draws, by number: the unit primitives first (their <see cref="Engine.Rendering.PrimitiveMesh"/>
/// values), the coarse sphere (<see cref="CoarseSphere"/>), then the merged scenery meshes. A merged mesh given back is released only after
/// <see cref="RetireAfterFrames"/> frames, so a recorded frame that still names it can be replayed.
/// </summary>
internal sealed unsafe class MeshStore : IDisposable
{
    public const int RetireAfterFrames = 300;
    /// <summary>The number of the sphere with few facets.</summary>
    public const int CoarseSphere = 4;
    private const int FirstMerged = 5;

    private readonly PrimitiveMeshes _primitives;
    // A run keeps about 160 merged meshes (live ones and those waiting to be released): room for three times that.
    private Mesh[] _meshes = new Mesh[512];
    private readonly Stack<int> _free = new(512);
    private readonly Queue<(int Id, int Frame)> _retired = new(512);
    private int _count;
    private int _frame;

    public MeshStore(PrimitiveMeshes primitives)
    {
        _primitives = primitives;
        // A native function is bound on its first call, which allocates; a merged mesh is first released
        // seconds into a run, so the release is bound now.
        System.Runtime.InteropServices.Marshal.Prelink(typeof(Raylib).GetMethod(nameof(Raylib.UnloadMesh), new[] { typeof(Mesh) })!);
        for (int i = 0; i < 4; i++) _meshes[i] = primitives[(Engine.Rendering.PrimitiveMesh)i];
        _meshes[CoarseSphere] = primitives.CoarseSphere;
        _count = FirstMerged;
    }

    public PrimitiveMeshes Primitives => _primitives;

    /// <summary>Merged meshes in use.</summary>
    public int MergedCount { get; private set; }

    public ref Mesh this[int id] => ref _meshes[id];

    /// <summary>Takes an uploaded mesh; the store unloads it when it is retired or at the end.</summary>
    public int Add(in Mesh mesh)
    {
        int id;
        if (_free.Count > 0) id = _free.Pop();
        else
        {
            if (_count == _meshes.Length) Array.Resize(ref _meshes, _meshes.Length * 2);
            id = _count++;
        }
        _meshes[id] = mesh;
        MergedCount++;
        return id;
    }

    /// <summary>Gives a merged mesh back; it is unloaded <see cref="RetireAfterFrames"/> frames later.</summary>
    public void Retire(int id)
    {
        _retired.Enqueue((id, _frame));
        MergedCount--;
    }

    public void EndFrame()
    {
        _frame++;
        while (_retired.Count > 0 && _frame - _retired.Peek().Frame > RetireAfterFrames)
        {
            var (id, _) = _retired.Dequeue();
            Raylib.UnloadMesh(_meshes[id]);
            _meshes[id] = default;
            _free.Push(id);
        }
    }

    public void Dispose()
    {
        while (_retired.Count > 0) _free.Push(_retired.Dequeue().Id);
        for (int i = FirstMerged; i < _count; i++)
            if (_meshes[i].VaoId != 0 || _meshes[i].VertexCount != 0) Raylib.UnloadMesh(_meshes[i]);
        _primitives.Dispose();
    }
}

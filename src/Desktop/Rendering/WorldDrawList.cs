using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>One mesh to draw: which mesh of the <see cref="MeshStore"/>, where (Raylib's layout), in which colour and picture.</summary>
internal struct DrawItem
{
    public int Mesh;
    public Matrix4x4 Model;
    public RColor Color;
    public Texture2D Texture;
    /// <summary>False for the blank texture: the shader then skips sampling it.</summary>
    public bool Textured;
    /// <summary>Which of the frame's point lights reach it (bit i: light i); none: it is drawn without point lights.</summary>
    public byte PointLights;
    public int Triangles;
    /// <summary>Distance along the view; opaque items are drawn nearest first, so hidden pixels are not shaded.</summary>
    public float Depth;
}

/// <summary>
/// What the world pass draws in one frame, worked out before any of it is drawn: the picture area and
/// its background, the camera's matrices, the lighting, then the meshes in drawing order: opaque ones,
/// see-through ones (farthest first), then the glowing light bulbs. The storage is kept from frame to
/// frame: no allocation once it has grown.
/// </summary>
internal sealed class WorldDrawList
{
    // Room for a busy frame from the start (about 100 KB): a list that grows mid-run allocates in a drawn frame.
    private const int InitialCapacity = 1024;
    private DrawItem[] _items = new DrawItem[InitialCapacity];
    private float[] _keys = new float[InitialCapacity];

    /// <summary>False when there is no camera view this frame (nothing of the world is drawn).</summary>
    public bool HasView;
    public int X, Y, Top, Width, Height;
    public RColor Background;
    public Matrix4x4 Projection, View;
    /// <summary>True when the lighting shader draws the meshes (else Raylib's default shader).</summary>
    public bool Lit;
    public bool AntiAliasing;
    /// <summary>The world's resolution as a share of the picture area's (1: full resolution).</summary>
    public float RenderScale = 1f;
    public readonly LightingFrame Lighting = new();

    public int Count { get; private set; }
    /// <summary>Items before this index are opaque.</summary>
    public int OpaqueEnd { get; private set; }
    /// <summary>Items from <see cref="OpaqueEnd"/> to this index are see-through; the rest are light bulbs.</summary>
    public int TransparentEnd { get; private set; }
    public int Triangles { get; private set; }

    public ref DrawItem this[int index] => ref _items[index];

    public void Clear()
    {
        HasView = false;
        Count = OpaqueEnd = TransparentEnd = Triangles = 0;
    }

    public void Add(in DrawItem item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _items.Length);
        }
        _keys[Count] = item.Depth;
        _items[Count++] = item;
        Triangles += item.Triangles;
    }

    /// <summary>Ends the opaque items (see-through ones follow) and orders them nearest first.</summary>
    public void EndOpaque()
    {
        OpaqueEnd = TransparentEnd = Count;
        Array.Sort(_keys, _items, 0, Count);
    }

    /// <summary>Ends the see-through items (light bulbs follow).</summary>
    public void EndTransparent() => TransparentEnd = Count;

    /// <summary>Copies this frame's list into <paramref name="other"/> (a recording of the frame).</summary>
    public void CopyTo(WorldDrawList other)
    {
        other.Clear();
        other.HasView = HasView;
        other.X = X; other.Y = Y; other.Top = Top; other.Width = Width; other.Height = Height;
        other.Background = Background;
        other.Projection = Projection;
        other.View = View;
        other.Lit = Lit;
        other.AntiAliasing = AntiAliasing;
        other.RenderScale = RenderScale;
        Lighting.CopyTo(other.Lighting);
        for (int i = 0; i < Count; i++) other.Add(_items[i]);
        other.OpaqueEnd = OpaqueEnd;
        other.TransparentEnd = TransparentEnd;
    }
}

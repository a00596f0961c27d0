using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Where the world is drawn below full resolution: a texture of the scaled size, stretched over the
/// picture area afterwards. The textures of the sizes in use are kept (the governor's few steps), so a
/// change of scale from one frame to the next makes no new texture (a GPU allocation and a stall) once
/// each size has been seen; a texture just the drawn size also keeps the clear to the pixels drawn.
/// </summary>
internal sealed class ScaledTarget : IDisposable
{
    /// <summary>More sizes than the governor's steps and Low's scale; a resized window starts over.</summary>
    private const int Kept = 8;
    private readonly RenderTexture2D[] _textures = new RenderTexture2D[Kept];
    private int _count;
    private int _width, _height;
    private RenderTexture2D _current;

    /// <summary>The drawn size of the world at <paramref name="scale"/> of a <paramref name="width"/> x <paramref name="height"/> picture.</summary>
    public static (int W, int H) SizeAt(int width, int height, float scale) =>
        (Math.Clamp((int)MathF.Round(width * scale), 1, Math.Max(1, width)), Math.Clamp((int)MathF.Round(height * scale), 1, Math.Max(1, height)));

    /// <summary>Textures held now.</summary>
    public int Count => _count;

    /// <summary>Starts drawing into the texture of the scaled size; returns that size.</summary>
    public (int W, int H) Begin(int width, int height, float scale)
    {
        if (width != _width || height != _height) { Release(); _width = width; _height = height; }
        var (w, h) = SizeAt(width, height, scale);
        _current = Find(w, h);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_current);
        return (w, h);
    }

    /// <summary>Ends the texture's drawing and stretches it over the picture area.</summary>
    public void End(int x, int top, int width, int height)
    {
        Raylib.EndTextureMode();
        var t = _current.Texture;
        // A render texture is stored bottom up: its source rectangle is flipped.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(x, top, width, height), Vector2.Zero, 0f, RColor.White);
    }

    private RenderTexture2D Find(int w, int h)
    {
        for (int i = 0; i < _count; i++)
            if (_textures[i].Texture.Width == w && _textures[i].Texture.Height == h) return _textures[i];
        if (_count == Kept) Release();
        var made = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        _textures[_count++] = made;
        return made;
    }

    private void Release()
    {
        for (int i = 0; i < _count; i++) Raylib.UnloadRenderTexture(_textures[i]);
        Array.Clear(_textures);
        _count = 0;
    }

    public void Dispose() => Release();
}

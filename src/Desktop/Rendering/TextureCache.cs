using Raylib_cs;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Uploads each <see cref="Picture"/> once as a texture and keeps it while it is drawn; a texture
/// unused for <see cref="EvictAfterFrames"/> frames is released (a picture may be replaced at any time).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    public const int EvictAfterFrames = 600;

    private readonly Dictionary<Picture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _evict = new();
    private readonly Log _log;
    private int _frame;

    private struct Entry
    {
        public Texture2D Texture;
        public int LastUsed;
    }

    public TextureCache(Log log) => _log = log;

    public int Count => _textures.Count;

    /// <summary>The texture of a picture, uploading it on first use; false for a picture that cannot be uploaded.</summary>
    public bool TryGet(Picture picture, out Texture2D texture)
    {
        if (_textures.TryGetValue(picture, out var e))
        {
            e.LastUsed = _frame;
            _textures[picture] = e;
            texture = e.Texture;
            return texture.Id != 0;
        }
        texture = Upload(picture);
        _textures[picture] = new Entry { Texture = texture, LastUsed = _frame };
        return texture.Id != 0;
    }

    private Texture2D Upload(Picture picture)
    {
        if (picture.Width <= 0 || picture.Height <= 0 || picture.Rgba.Length < picture.Width * picture.Height * 4)
        {
            _log.Error($"Renderer: picture '{picture.Name}' has no usable pixels.");
            return default;
        }
        fixed (byte* data = picture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            if (tex.Id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            else _log.Error($"Renderer: picture '{picture.Name}' could not be uploaded.");
            return tex;
        }
    }

    /// <summary>Ends a frame: releases textures that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (pic, e) in _textures)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(pic);
        foreach (var pic in _evict)
        {
            if (_textures[pic].Texture.Id != 0) Raylib.UnloadTexture(_textures[pic].Texture);
            _textures.Remove(pic);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}

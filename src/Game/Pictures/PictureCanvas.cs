/*
 * Draws flat shapes into a buffer of four bytes per pixel, row by row, and wraps it as a Picture.
 * Later shapes overwrite earlier ones, alpha included, so call order decides what shows. Every
 * shape writes through Set, which drops pixels off the canvas, so coordinates may run past the
 * edges.
 */
using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Pictures;

/// <summary>A small RGBA raster with the few shapes the menu's pictures need (y down, as pictures are stored).</summary>
internal sealed class PictureCanvas
{
    private readonly int _w, _h;
    private readonly byte[] _rgba;

    public PictureCanvas(int w, int h, Color background)
    {
        _w = w; _h = h;
        _rgba = new byte[w * h * 4];
        Rect(0, 0, w, h, background);
    }

    public void Set(int x, int y, Color c)
    {
        // A negative coordinate casts to a huge unsigned value, so one comparison per axis rejects
        // both sides.
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return;
        int i = (y * _w + x) * 4;
        _rgba[i] = ToByte(c.r); _rgba[i + 1] = ToByte(c.g); _rgba[i + 2] = ToByte(c.b); _rgba[i + 3] = ToByte(c.a);
    }

    public void Rect(int x, int y, int w, int h, Color c)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(_h, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(_w, x + w); xx++) Set(xx, yy, c);
    }

    public void Gradient(int x0, int y0, int x1, int y1, Color top, Color bottom)
    {
        // The blend counts from the unclipped y0, so clipping does not shift it; four rows get 0,
        // 0.25, 0.5 and 0.75.
        for (int y = Math.Max(0, y0); y < Math.Min(_h, y1); y++)
            Rect(x0, y, x1 - x0, 1, Color.Lerp(top, bottom, (y - y0) / (float)Math.Max(1, y1 - y0)));
    }

    public void Circle(int cx, int cy, int r, Color c)
    {
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
                if (x * x + y * y <= r * r) Set(cx + x, cy + y, c);
    }

    public void Line(int x0, int y0, int x1, int y1, int width, Color c)
    {
        // One disc per step along the longer axis leaves no gaps. Widths 2 and 3 both give radius
        // 1, three pixels across.
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int i = 0; i <= steps; i++)
        {
            float t = steps == 0 ? 0f : i / (float)steps;
            Circle((int)MathF.Round(x0 + (x1 - x0) * t), (int)MathF.Round(y0 + (y1 - y0) * t), width / 2, c);
        }
    }

    /// <summary>A filled polygon (even-odd rule), corners in order.</summary>
    public void Poly(Color c, params (int X, int Y)[] p)
    {
        int minY = p.Min(q => q.Y), maxY = p.Max(q => q.Y);
        var xs = new List<float>(8);
        for (int y = Math.Max(0, minY); y <= Math.Min(_h - 1, maxY); y++)
        {
            xs.Clear();
            float sy = y + 0.5f;
            for (int i = 0; i < p.Length; i++)
            {
                var a = p[i]; var b = p[(i + 1) % p.Length];
                // Only edges that cross the row's centre count, so horizontal ones never reach the
                // division.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                    xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            // Fills pixels whose centres lie between paired crossings: 2 and 5 fill 2, 3 and 4.
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int x = (int)MathF.Ceiling(xs[k] - 0.5f); x <= (int)MathF.Floor(xs[k + 1] - 0.5f); x++) Set(x, y, c);
        }
    }

    public Picture ToPicture(string name) => new(_w, _h, _rgba, name);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

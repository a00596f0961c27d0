using Raylib_cs;

namespace Slipstream.Desktop.Rendering;

/// <summary>Finds a bold sans-serif font on the system, else falls back to Raylib's built-in font.</summary>
internal static class FontLoader
{
    /// <summary>Glyphs are rasterised at this size; larger text is scaled up from it with bilinear filtering.</summary>
    public const int GlyphSize = 64;

    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    public static unsafe TextFont Load()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, GlyphSize, null, 0);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new TextFont(font, isSystemFont: true);
            }
        }
        return new TextFont(Raylib.GetFontDefault(), isSystemFont: false);
    }
}

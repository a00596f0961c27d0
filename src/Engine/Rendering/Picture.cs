using Slipstream.Engine.Logging;
using StbImageSharp;

namespace Slipstream.Engine.Rendering;

/// <summary>A decoded picture: RGBA8 pixels, top row first. The window uploads it as a texture.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba, string name = "")
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public string Name { get; }

    /// <summary>Largest side accepted from outside bytes; bigger images are refused, not decoded.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Largest memory a decode may need, judged from the header before decoding: width x height x
    /// the larger of the file's channels and the four of RGBA x bytes per channel. A tiny file can
    /// declare a huge image; this refuses it before anything is allocated.
    /// </summary>
    public const long MaxDecodedBytes = 16L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Decodes PNG or JPEG bytes (nothing else: other formats the decoder knows are refused by their
    /// first bytes); undecodable, oversized or other bytes give null and one error line.
    /// </summary>
    public static Picture? Decode(byte[]? bytes, Log log, string name = "")
    {
        if (bytes == null || bytes.Length == 0)
        {
            log.Error($"Picture '{name}' could not be decoded: no bytes.");
            return null;
        }
        if (!bytes.AsSpan().StartsWith(PngSignature) && !bytes.AsSpan().StartsWith(JpegSignature))
        {
            log.Error($"Picture '{name}' could not be decoded: not a PNG or JPEG.");
            return null;
        }
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            {
                log.Error($"Picture '{name}' could not be decoded: not a PNG or JPEG of a supported size.");
                return null;
            }
            long need = DecodedBytes(i);
            if (need > MaxDecodedBytes)
            {
                log.Error($"Picture '{name}' refused: {i.Width} x {i.Height} would take {need} bytes to decode, more than {MaxDecodedBytes}.");
                return null;
            }
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Picture(img.Width, img.Height, img.Data, name);
        }
        catch (Exception e)
        {
            log.Error($"Picture '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    private static long DecodedBytes(ImageInfo i)
    {
        long channels = Math.Max(4, (int)i.ColorComponents);
        long bytesPerChannel = Math.Max(1, i.BitsPerChannel / 8);
        return (long)i.Width * i.Height * channels * bytesPerChannel;
    }

    /// <summary>A picture of one colour, for generated content.</summary>
    public static Picture Solid(int width, int height, Color c, string name = "")
    {
        var data = new byte[width * height * 4];
        for (int i = 0; i < data.Length; i += 4)
        {
            data[i] = (byte)(c.r * 255); data[i + 1] = (byte)(c.g * 255);
            data[i + 2] = (byte)(c.b * 255); data[i + 3] = (byte)(c.a * 255);
        }
        return new Picture(width, height, data, name);
    }
}

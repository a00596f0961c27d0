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

    /// <summary>More scans than any encoder writes (a progressive JPEG has about ten): a file with more is refused unread.</summary>
    public const int MaxJpegScans = 100;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Decodes PNG or JPEG bytes (nothing else: other formats the decoder knows are refused by their
    /// first bytes); undecodable, oversized or other bytes give null and one error line. A PNG is
    /// inflated no further than its header implies; a JPEG with more than <see cref="MaxJpegScans"/>
    /// scans is refused before decoding. <paramref name="cancel"/> ends a decode that runs over its
    /// budget (see <see cref="PictureDecodes"/>, which decodes downloads off the main thread).
    /// </summary>
    public static Picture? Decode(byte[]? bytes, Log log, string name = "", CancellationToken cancel = default)
    {
        if (bytes == null || bytes.Length == 0)
        {
            log.Error($"Picture '{name}' could not be decoded: no bytes.");
            return null;
        }
        bool png = bytes.AsSpan().StartsWith(PngSignature);
        if (!png && !bytes.AsSpan().StartsWith(JpegSignature))
        {
            log.Error($"Picture '{name}' could not be decoded: not a PNG or JPEG.");
            return null;
        }
        try
        {
            int width, height;
            long need;
            if (png)
            {
                if (PngDecoder.Peek(bytes) is not { } p) throw new PictureRefusedException("no IHDR chunk");
                (width, height, need) = (p.Width, p.Height, (long)p.Width * p.Height * 4 * p.BytesPerChannel);
            }
            else
            {
                if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is not { } i) throw new PictureRefusedException("no frame header");
                (width, height, need) = (i.Width, i.Height, DecodedBytes(i));
            }
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            {
                log.Error($"Picture '{name}' could not be decoded: not a PNG or JPEG of a supported size.");
                return null;
            }
            if (need > MaxDecodedBytes)
            {
                log.Error($"Picture '{name}' refused: {width} x {height} would take {need} bytes to decode, more than {MaxDecodedBytes}.");
                return null;
            }
            if (png) return PngDecoder.Decode(bytes, name, cancel);
            if (JpegScans.Count(bytes, MaxJpegScans) > MaxJpegScans)
            {
                log.Error($"Picture '{name}' refused: a JPEG of more than {MaxJpegScans} scans (no encoder writes that many).");
                return null;
            }
            var img = ImageResult.FromStream(new CancellableReader(bytes, cancel), ColorComponents.RedGreenBlueAlpha);
            return new Picture(img.Width, img.Height, img.Data, name);
        }
        catch (OperationCanceledException)
        {
            log.Error($"Picture '{name}' refused: decoding it ran over its time budget.");
            return null;
        }
        catch (Exception e)
        {
            log.Error($"Picture '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes as a stream that ends the decode reading it once <paramref name="cancel"/> is set.</summary>
    private sealed class CancellableReader(byte[] bytes, CancellationToken cancel) : MemoryStream(bytes, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            cancel.ThrowIfCancellationRequested();
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            cancel.ThrowIfCancellationRequested();
            return base.Read(buffer);
        }

        public override int ReadByte()
        {
            cancel.ThrowIfCancellationRequested();
            return base.ReadByte();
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

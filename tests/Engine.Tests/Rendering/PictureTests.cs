/*
 * Checks which image bytes Picture.Decode turns into pixels and which it turns down with a logged
 * error. FlatPng builds valid files whose header alone decides the decoded size, and the other
 * cases begin with bytes of different formats. Each test hands the decoder a fresh recording log,
 * so the errors it counts come from that one call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;

namespace Slipstream.Engine.Tests.Rendering;

public class PictureTests
{
    /// <summary>A valid PNG of one flat colour, RGBA at 8 or 16 bits a channel; it compresses to a few KB however large.</summary>
    private static byte[] FlatPng(int width, int height, int bits)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One filter byte, then the samples: a 2-pixel row at 8 bits is 1 + 2 * 4 = 9 bytes.
            // The row stays zero, meaning filter 0 and zero samples, so the same bytes serve for
            // each line.
            var row = new byte[1 + width * 4 * bits / 8];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bits;
        header[9] = 6; // RGBA
        return TestPng.Assemble([("IHDR", header), ("IDAT", raw.ToArray()), ("IEND", [])]);
    }

    [Theory]
    [InlineData(2, 2, 8, true)]
    [InlineData(1500, 1500, 8, true)]     // 9 MB decoded
    [InlineData(1500, 1500, 16, false)]   // 18 MB at two bytes a channel
    [InlineData(2100, 2100, 8, false)]    // 17.6 MB
    [InlineData(4096, 4096, 16, false)]   // 134 MB from a file of a few hundred KB
    public void A_picture_is_decoded_only_when_its_declared_size_fits_the_cap(int width, int height, int bits, bool decoded)
    {
        var recorder = new RecordingLogSink();
        var bytes = FlatPng(width, height, bits);
        // Keeps the input small, so a refusal turns on the decoded size and not on the file's
        // length. The cases put the cap somewhere between 9 and 17.6 MB.
        Assert.True(bytes.Length < 600_000);

        var picture = Picture.Decode(bytes, new Log(recorder), "icon");

        Assert.Equal(decoded, picture != null);
        if (decoded) Assert.Equal((width, height, width * height * 4), (picture!.Width, picture.Height, picture.Rgba.Length));
        else Assert.Contains("refused", Assert.Single(recorder.Errors));
    }

    private static readonly byte[] OnePixelGif =
        [.. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B];

    /// <summary>
    /// Bytes 6 to 9 of a GIF hold width and height, low byte first, so 0, 0x10 reads as 4096.
    /// </summary>
    public static TheoryData<string, byte[]> NotPngOrJpeg => new()
    {
        { "a one-pixel GIF", OnePixelGif },
        { "a GIF declaring 4096 x 4096", [.. OnePixelGif[..6], 0, 0x10, 0, 0x10, .. OnePixelGif[10..]] },
        { "a BMP header", [.. "BM"u8, .. new byte[52]] },
        { "noise", [1, 2, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(NotPngOrJpeg))]
    public void Only_png_and_jpeg_are_decoded(string what, byte[] bytes)
    {
        var recorder = new RecordingLogSink();
        Assert.Null(Picture.Decode(bytes, new Log(recorder), what));
        Assert.Contains("not a PNG or JPEG", Assert.Single(recorder.Errors));
    }
}

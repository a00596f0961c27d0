/*
 * Runs Picture.Decode on PNG and JPEG bytes built in memory, checking exact pixels for good
 * pictures and one clear error for refused ones. PNG input comes from TestPng, either encoded
 * whole from a sample function or assembled from chunks made here, so that a test can damage a
 * single part. The tests on oversized data also hold the decoder to a limit on memory, on how far
 * it inflates, or on scans. The last test goes through the runtime's picture queue instead, where
 * results arrive with a frame.
 */
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Rendering;

/// <summary>The decoder against every kind of PNG the standard allows, and against pictures made to hurt.</summary>
public class PictureBombTests
{
    /// <summary>
    /// Each call gets its own log, so a test that expects a single error sees those of this decode
    /// alone.
    /// </summary>
    private static (Picture? Picture, RecordingLogSink Log) Decode(byte[] bytes)
    {
        var log = new RecordingLogSink();
        return (Picture.Decode(bytes, new Log(log), "test"), log);
    }

    /// <summary>
    /// A repeatable sample for any position and channel, kept by the remainder within what the
    /// depth can hold. The encoder and the expected pixels both use it, so they must go on sharing
    /// it.
    /// </summary>
    private static int Sample(int x, int y, int c, int depth) => (x * 7 + y * 13 + c * 29 + x * y) % (1 << depth);

    /// <summary>
    /// Brings a sample to the 8 bits of the decoded picture: 16-bit values keep their high byte,
    /// 8-bit ones pass unchanged, and smaller ones are spread over the full range. At depth 2 the
    /// value 2 becomes 2 * 255 / 3 = 170.
    /// </summary>
    private static byte Scale(int v, int depth) => (byte)(depth == 16 ? v >> 8 : depth == 8 ? v : v * 255 / ((1 << depth) - 1));

    /// <summary>
    /// Pairs each PNG colour type with the bit depths the standard allows it, once plain and once
    /// interlaced: 15 pairs, 30 cases.
    /// </summary>
    public static TheoryData<int, int, bool> Formats()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (type, depths) in new[] { (0, new[] { 1, 2, 4, 8, 16 }), (2, new[] { 8, 16 }), (3, new[] { 1, 2, 4, 8 }), (4, new[] { 8, 16 }), (6, new[] { 8, 16 }) })
            foreach (var depth in depths)
                foreach (var interlaced in new[] { false, true })
                    data.Add(type, depth, interlaced);
        return data;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_colour_type_and_bit_depth_decodes_to_the_same_pixels_interlaced_or_not(int colourType, int depth, bool interlaced)
    {
        // Neither side is a multiple of 8, so rows of samples below 8 bits end in the middle of a
        // byte and the interlace passes come out uneven.
        const int w = 13, h = 11;
        // A palette as long as the depth can index, so no sample can point past its end.
        int entries = colourType == 3 ? 1 << depth : 0;
        var palette = colourType == 3 ? Enumerable.Range(0, entries * 3).Select(i => (byte)(i * 37 % 256)).ToArray() : null;
        var png = TestPng.Encode(w, h, colourType, depth, interlaced, (x, y, c) => Sample(x, y, c, depth), palette);

        var (picture, log) = Decode(png);

        Assert.True(picture != null, string.Join("; ", log.Errors));
        Assert.Equal((w, h), (picture.Width, picture.Height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var got = picture.Rgba.AsSpan((y * w + x) * 4, 4).ToArray();
                // Gray is repeated over red, green and blue, and types without alpha expect 255.
                // Type 4 takes its second channel as alpha, and type 3 uses the sample as an index
                // into three-byte palette entries, without scaling it.
                byte[] want = colourType switch
                {
                    0 => [Scale(Sample(x, y, 0, depth), depth), Scale(Sample(x, y, 0, depth), depth), Scale(Sample(x, y, 0, depth), depth), 255],
                    2 => [Scale(Sample(x, y, 0, depth), depth), Scale(Sample(x, y, 1, depth), depth), Scale(Sample(x, y, 2, depth), depth), 255],
                    3 => [palette![Sample(x, y, 0, depth) * 3], palette[Sample(x, y, 0, depth) * 3 + 1], palette[Sample(x, y, 0, depth) * 3 + 2], 255],
                    4 => [Scale(Sample(x, y, 0, depth), depth), Scale(Sample(x, y, 0, depth), depth), Scale(Sample(x, y, 0, depth), depth), Scale(Sample(x, y, 1, depth), depth)],
                    _ => [.. Enumerable.Range(0, 4).Select(c => Scale(Sample(x, y, c, depth), depth))],
                };
                Assert.True(want.SequenceEqual(got), $"pixel {x},{y}: {string.Join(",", got)} for {string.Join(",", want)}");
            }
    }

    [Fact]
    public void Transparency_chunks_give_alpha_by_palette_entry_and_by_colour_key()
    {
        // The chunk gives alpha for the first palette entry only; the second, past its end, stays
        // opaque at 255.
        var indexed = TestPng.Encode(2, 1, 3, 8, false, (x, _, _) => x, palette: [10, 20, 30, 40, 50, 60], trns: [128]);
        Assert.Equal(new byte[] { 10, 20, 30, 128, 40, 50, 60, 255 }, Decode(indexed).Picture!.Rgba);
        // For gray and RGB the chunk holds one colour in two bytes per channel, high byte first. A
        // pixel equal to it gets alpha 0 and keeps its colour, as the second pixel does in both
        // pictures.
        var gray = TestPng.Encode(2, 1, 0, 8, false, (x, _, _) => x * 200, trns: [0, 200]);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 200, 200, 200, 0 }, Decode(gray).Picture!.Rgba);
        var rgb = TestPng.Encode(2, 1, 2, 8, false, (x, _, c) => x * 10 + c, trns: [0, 10, 0, 11, 0, 12]);
        Assert.Equal(new byte[] { 0, 1, 2, 255, 10, 11, 12, 0 }, Decode(rgb).Picture!.Rgba);
    }

    /// <summary>How the compressed data is cut into IDAT chunks (0: an empty one, which the standard allows).</summary>
    [Theory]
    [InlineData(new[] { 0.0, 1.0 })]
    [InlineData(new[] { 0.5, 0.0, 0.5 })]
    [InlineData(new[] { 1.0, 0.0 })]
    [InlineData(new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.5 })]
    public void Image_data_split_into_chunks_some_empty_decodes(double[] shares)
    {
        var png = TestPng.Encode(9, 9, 6, 8, false, (x, y, c) => Sample(x, y, c, 8), idat: shares);
        var (picture, log) = Decode(png);
        Assert.True(picture != null, string.Join("; ", log.Errors));
        // The blue of the last pixel, 282 % 256 = 26, comes from the end of the data, so it is
        // right only if the pieces were joined through to the last one.
        Assert.Equal(Sample(8, 8, 2, 8), picture.Rgba[(8 * 9 + 8) * 4 + 2]);
    }

    [Theory]
    [InlineData("IHDR")]
    [InlineData("IDAT")]
    [InlineData("tEXt")]
    [InlineData("IEND")]
    public void A_chunk_that_fails_its_CRC_check_is_refused(string chunk)
    {
        var good = TestPng.Encode(4, 4, 2, 8, false, (x, y, c) => Sample(x, y, c, 8));
        // Puts a text chunk before IEND, so that a chunk which carries no pixels is tested too.
        // The undamaged file must decode first; otherwise the refusal below could have another
        // cause.
        var withText = TestPng.Assemble(Chunks(good).SelectMany(c => c.Type == "IEND" ? new[] { ("tEXt", "Comment\0hello"u8.ToArray()), c } : [c]));
        Assert.NotNull(Decode(withText).Picture);
        var bad = (byte[])withText.Clone();
        int at = TestPng.ChunkAt(bad, chunk);
        // The position is that of the chunk's length field, so the CRC lies past 4 bytes of
        // length, 4 of type and the data. For IHDR at 8 with 13 bytes of data that is 29.
        bad[at + 8 + System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bad.AsSpan(at))] ^= 0x01; // the CRC's first byte

        var (picture, log) = Decode(bad);
        Assert.Null(picture);
        Assert.Contains($"the {chunk} chunk fails its CRC check", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Walks the chunks after the 8-byte signature, yielding type and data without the CRC. Each
    /// step covers the data and 12 bytes around it: IHDR at 8 with 13 bytes leads to 33. It checks
    /// nothing, so it needs a well-formed file.
    /// </summary>
    private static IEnumerable<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        for (int at = 8; at < png.Length;)
        {
            int n = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            yield return (System.Text.Encoding.ASCII.GetString(png, at + 4, 4), png[(at + 8)..(at + 8 + n)]);
            at += 12 + n;
        }
    }

    /// <summary>
    /// The header says 1 x 1, 8 bits, colour type 6 (RGBA), and the zeros left behind mean no
    /// interlacing. Such a picture needs just 5 inflated bytes: one for the row's filter and four
    /// for the pixel.
    /// </summary>
    private static byte[] OnePixelWithData(byte[] idat)
    {
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 1);
        (header[8], header[9]) = (8, 6);
        return TestPng.Assemble([("IHDR", header), ("IDAT", idat), ("IEND", [])]);
    }

    /// <summary>A 1 x 1 picture whose image data inflates to <paramref name="megabytes"/> MB: read no further than one pixel needs.</summary>
    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void Image_data_that_inflates_past_what_the_header_implies_costs_no_more_than_the_picture(int megabytes)
    {
        var png = OnePixelWithData(TestPng.Compress(new byte[megabytes << 20], System.IO.Compression.CompressionLevel.Fastest));

        // The large buffer is made and compressed before the first reading, so the difference
        // covers only the decode and its small log. The 2 MB limit is the same for both sizes,
        // which shows that the cost does not grow with the data.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (picture, log) = Decode(png);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(picture != null, string.Join("; ", log.Errors));
        Assert.Equal(new byte[4], picture.Rgba);
        Assert.InRange(allocated, 0, 2L << 20);
    }

    [Fact]
    public void The_image_data_is_inflated_no_further_than_the_header_implies()
    {
        // One pixel's row, then a stream that goes on with garbage: a decoder that inflates it all
        // (and so would inflate a bomb all the way) fails on the garbage; one that stops at the pixel does not.
        var whole = TestPng.Compress([0, 9, 8, 7, 6, .. new byte[100_000]], System.IO.Compression.CompressionLevel.NoCompression);
        // Stored without compression, the row's five bytes sit near the front and survive within
        // the first 64. The leading 0 is the row's filter type, so 9, 8, 7, 6 come out unchanged
        // as the pixel.
        var cut = whole[..64].Concat(Enumerable.Repeat((byte)0xFF, 5000)).ToArray();
        var (picture, log) = Decode(OnePixelWithData(cut));
        Assert.True(picture != null, string.Join("; ", log.Errors));
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, picture.Rgba);
    }

    [Fact]
    public void Image_data_that_ends_before_the_picture_does_is_refused()
    {
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, 64);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 64);
        (header[8], header[9]) = (8, 6);
        // 64 rows of 1 + 64 * 4 bytes need 16,448 bytes, and only 100 are there. The error must
        // name the 100 found.
        var png = TestPng.Assemble([("IHDR", header), ("IDAT", TestPng.Compress(new byte[100])), ("IEND", [])]);
        var (picture, log) = Decode(png);
        Assert.Null(picture);
        Assert.Contains("the image data ends after 100 of", Assert.Single(log.Errors));
    }

    /// <summary>A progressive JPEG's frame header followed by <paramref name="scans"/> empty scans.</summary>
    private static byte[] ScanBomb(int scans)
    {
        var j = new List<byte> { 0xFF, 0xD8 };
        j.AddRange([0xFF, 0xC2, 0, 11, 8, 0x08, 0x00, 0x08, 0x00, 1, 1, 0x11, 0]); // SOF2: 2048 x 2048, one component
        // Each scan adds 12 bytes, so 400,000 of them make a file of about 4.8 MB, each one asking
        // for a pass over the 2048 x 2048 picture.
        for (int i = 0; i < scans; i++) j.AddRange([0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 0, 0, 0x00, 0x3F]);
        j.AddRange([0xFF, 0xD9]);
        return [.. j];
    }

    /// <summary>
    /// The smaller case stays valid only while Picture.MaxJpegScans is below 101.
    /// </summary>
    [Theory]
    [InlineData(101)]
    [InlineData(400_000)]
    public void A_JPEG_with_more_scans_than_any_encoder_writes_is_refused_unread(int scans)
    {
        var (picture, log) = Decode(ScanBomb(scans));
        Assert.Null(picture);
        Assert.Contains($"more than {Picture.MaxJpegScans} scans", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_plain_JPEG_decodes()
    {
        var rgb = new byte[16 * 8 * 3];
        for (int i = 0; i < rgb.Length; i += 3) (rgb[i], rgb[i + 1], rgb[i + 2]) = (200, 40, 40);
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        var (picture, log) = Decode(jpeg.ToArray());
        Assert.True(picture != null, string.Join("; ", log.Errors));
        Assert.Equal((16, 8), (picture.Width, picture.Height));
        // JPEG is lossy, so the red of 200 is only expected to come back within 20.
        Assert.InRange(picture.Rgba[0], 180, 220);
    }

    [Fact]
    public void Off_the_main_thread_a_decode_is_handed_over_at_the_start_of_a_frame_and_refused_past_its_budget()
    {
        using var te = new TestEngine();
        var png = TestPng.Encode(300, 300, 6, 8, false, (x, y, c) => Sample(x, y, c, 8));
        Picture? handed = null;
        var request = te.Runtime.Pictures.Decode(png, "icon", p => handed = p);
        Assert.False(request.IsDone); // never inside the asking call
        te.Frames(1);
        Assert.True(request.IsDone);
        Assert.Same(request.Picture, handed);
        Assert.Equal(300, handed!.Width);

        // With no time allowed, any decode is over its budget. The request still ends, but with no
        // picture and an error naming it, so a caller has to look at Picture and not at IsDone
        // alone.
        te.Runtime.Pictures.Budget = TimeSpan.Zero;
        var late = te.Runtime.Pictures.Decode(png, "slow icon");
        te.Frames(1);
        Assert.True(late.IsDone);
        Assert.Null(late.Picture);
        Assert.Contains(te.Recorder.Errors, l => l.Contains("'slow icon' refused: decoding it ran over its time budget"));
    }
}

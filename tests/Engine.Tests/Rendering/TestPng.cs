/*
 * Builds PNG files in memory so that decoder tests can control the samples and the chunk layout.
 * Encode packs samples into rows, filters them, compresses all passes as one zlib stream, cuts
 * that into IDAT chunks and hands the list to Assemble, which adds the signature, lengths and
 * checksums. Assemble and Compress can also be called directly to make files Encode would not, and
 * ChunkAt finds a chunk in the finished bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Slipstream.Engine.Tests.Rendering;

/// <summary>
/// Writes PNG files for the decoder's tests: any colour type and bit depth, interlaced or not, rows
/// filtered in turn with each of the five filters; chunks can be split, emptied or damaged.
/// </summary>
public static class TestPng
{
    /// <summary>
    /// A picture whose samples are <paramref name="sample"/>(x, y, channel) at <paramref name="depth"/> bits.
    /// <paramref name="idat"/> lays out the image data: the compressed stream cut into those shares (0 is an empty chunk).
    /// </summary>
    public static byte[] Encode(int width, int height, int colourType, int depth, bool interlaced, Func<int, int, int, int> sample,
        byte[]? palette = null, byte[]? trns = null, double[]? idat = null)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // The filters look back one whole pixel, but never less than one byte: a 1-bit grey image
        // gives 1 * 1 / 8 = 0, raised to 1.
        int bpp = Math.Max(1, channels * depth / 8);
        using var raw = new MemoryStream();
        // Each tuple is the first column, first row, column step and row step of a pass. The seven
        // interlaced passes together visit each pixel once, and their order is fixed by the
        // format.
        var passes = interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        int filterTurn = 0;
        foreach (var (px, py, dx, dy) in passes)
        {
            // Rounds up the number of pixels the pass touches. With width 5 the second pass has (5
            // - 4 + 7) / 8 = 1 column; with width 4 it has 0 and is skipped, writing no filter
            // bytes at all.
            int w = (width - px + dx - 1) / dx, h = (height - py + dy - 1) / dy;
            if (w <= 0 || h <= 0) continue;
            int rowBytes = (w * channels * depth + 7) / 8;
            // Starts at zero for each pass, since a pass's first row has no row above it to
            // predict from.
            var previous = new byte[rowBytes];
            for (int y = 0; y < h; y++)
            {
                var row = new byte[rowBytes];
                for (int x = 0; x < w; x++)
                    for (int c = 0; c < channels; c++)
                        Put(row, x * channels + c, depth, sample(px + x * dx, py + y * dy, c));
                // The turn runs on across passes, so even passes of one or two rows get different
                // filters.
                int filter = filterTurn++ % 5;
                raw.WriteByte((byte)filter);
                raw.Write(Filter(filter, row, previous, bpp));
                // Keeps the unfiltered row, because the filters predict from original bytes and
                // not from filtered ones.
                previous = row;
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9], header[12]) = ((byte)depth, (byte)colourType, (byte)(interlaced ? 1 : 0));
        var chunks = new List<(string, byte[])> { ("IHDR", header) };
        if (palette != null) chunks.Add(("PLTE", palette));
        if (trns != null) chunks.Add(("tRNS", trns));
        var z = Compress(raw.ToArray());
        int at = 0;
        foreach (var share in idat ?? [1.0])
        {
            // Rounds up but never past the end. Shares 0.5, 0, 0.5 of 101 bytes give chunks of 51,
            // 0 and 50.
            int n = share == 0 ? 0 : Math.Min(z.Length - at, (int)Math.Ceiling(z.Length * share));
            chunks.Add(("IDAT", z[at..(at + n)]));
            at += n;
        }
        // Shares that add up to less than 1 leave a tail; it goes into a last chunk so the stream
        // stays whole.
        if (at < z.Length) chunks.Add(("IDAT", z[at..]));
        chunks.Add(("IEND", []));
        return Assemble(chunks);
    }

    public static byte[] Compress(byte[] raw, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, level, leaveOpen: true)) zs.Write(raw);
        return z.ToArray();
    }

    /// <summary>A PNG of <paramref name="chunks"/> in order, each with its right CRC.</summary>
    public static byte[] Assemble(IEnumerable<(string Type, byte[] Data)> chunks)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in chunks)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            png.Write(head);
            png.Write(data);
            var crc = new byte[4];
            // The checksum covers the type and the data but not the length, hence the slice from
            // byte 4.
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head[4..], .. data]));
            png.Write(crc);
        }
        return png.ToArray();
    }

    /// <summary>The byte offset of the first chunk of <paramref name="type"/> (its length field).</summary>
    public static int ChunkAt(byte[] png, string type)
    {
        // Skips the 8-byte signature, then steps by length + 12 (length, type and checksum
        // fields), so the length fields before the wanted chunk must be intact.
        for (int at = 8; at + 8 <= png.Length; at += 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at)))
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == type) return at;
        throw new ArgumentException(type);
    }

    /// <summary>
    /// Writes one sample, counted in samples and not bytes. Depths below 8 fill each byte from its
    /// high bits: at depth 2, index 5 starts at bit 10, so it goes into byte 1 shifted left by 4.
    /// These are OR-ed in, so the row must start zeroed and the value must fit the depth.
    /// </summary>
    private static void Put(byte[] row, int index, int depth, int value)
    {
        switch (depth)
        {
            case 16: BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(index * 2), (ushort)value); break;
            case 8: row[index] = (byte)value; break;
            default:
                int bit = index * depth;
                row[bit >> 3] |= (byte)(value << (8 - depth - (bit & 7)));
                break;
        }
    }

    /// <summary>
    /// Subtracts a prediction from the left (a), upper (b) and upper-left (c) bytes, wrapping
    /// modulo 256. The last filter takes whichever is nearest to a + b - c, ties going to a, then
    /// b: for 10, 20 and 15 the estimate is 15, so c is used.
    /// </summary>
    private static byte[] Filter(int filter, byte[] row, byte[] up, int bpp)
    {
        var o = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
            o[i] = (byte)(row[i] - predictor);
        }
        return o;
    }

    /// <summary>
    /// Bitwise CRC-32, low bit first, with the register inverted at start and end as PNG requires.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}

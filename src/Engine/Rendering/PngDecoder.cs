/*
 * Turns PNG bytes held in memory into a Picture of RGBA8 pixels, or throws
 * PictureRefusedException. Decode first walks the chunks, checking their CRCs and noting where the
 * compressed data lies. It then adds up the pass sizes to size one buffer and inflates the noted
 * ranges into it through ChunkStream. ToRgba undoes the row filters inside that buffer and passes
 * the samples to Pixel, which writes the result. PassSizes and ToRgba must agree on pass order and
 * geometry, since nothing in the buffer marks where a pass begins. Peek stands apart and reads
 * just the header fields.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Slipstream.Engine.Rendering;

/// <summary>A PNG or JPEG the decoder refused, with the reason for the log.</summary>
public sealed class PictureRefusedException(string message) : Exception(message);

/// <summary>
/// A PNG decoder for outside bytes. It checks every chunk's CRC, inflates the image data through a
/// stream that stops at the size the header implies (so a few KB that inflate to gigabytes cost no
/// more than the picture itself), takes zero-length data chunks as the standard allows, and looks at
/// the cancellation token row by row, so a decode can be given a time budget. Every colour type and
/// bit depth of the standard, palettes, transparency chunks and Adam7 interlacing become RGBA8.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly record struct Header(int Width, int Height, int Depth, int ColourType, bool Interlaced)
    {
        /// <summary>
        /// The last arm stands for colour type 6 alone, because ReadHeader refuses other values.
        /// </summary>
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * Depth;
        /// <summary>
        /// The distance the row filters look back. Pixels smaller than a byte use 1: at 1 bit, 1 /
        /// 8 gives 0, which Max lifts to 1.
        /// </summary>
        public int BytesPerPixel => Math.Max(1, BitsPerPixel / 8);
        /// <summary>
        /// Rounds up to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2.
        /// </summary>
        public long RowBytes(int width) => ((long)width * BitsPerPixel + 7) / 8;
    }

    // Adam7: starting column, starting row, column step, row step of each pass.
    private static readonly (int X, int Y, int Dx, int Dy)[] Passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>The width and height the header declares, or null when the bytes do not start as a PNG.</summary>
    public static (int Width, int Height, int BytesPerChannel)? Peek(ReadOnlySpan<byte> png)
    {
        // 33 bytes are the signature (8) plus a whole IHDR chunk (4 length, 4 type, 13 body, 4
        // CRC). The CRC and the field values are not checked here, so the sizes returned may be
        // zero or negative.
        if (png.Length < 33 || !png.StartsWith(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]), png[24] == 16 ? 2 : 1);
    }

    public static Picture Decode(byte[] png, string name, CancellationToken cancel)
    {
        if (!png.AsSpan().StartsWith(Signature)) throw new PictureRefusedException("not a PNG");
        Header? header = null;
        byte[]? palette = null, transparency = null;
        var data = new List<(int Offset, int Length)>();
        bool ended = false;
        int at = Signature.Length;
        while (at < png.Length && !ended)
        {
            // 12 bytes are the least a chunk can take: length, type and CRC, 4 each, around an
            // empty body.
            if (png.Length - at < 12) throw new PictureRefusedException("a chunk is cut short");
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // A length with its top bit set reads as negative. Subtracting from the bytes left,
            // rather than adding to the position, keeps a huge length from overflowing.
            if (length < 0 || length > png.Length - at - 12) throw new PictureRefusedException("a chunk is longer than the file");
            var type = png.AsSpan(at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the body but not the length field.
            if (Crc32(png.AsSpan(at + 4, length + 4)) != crc)
                throw new PictureRefusedException($"the {System.Text.Encoding.ASCII.GetString(type)} chunk fails its CRC check");
            if (header == null && !type.SequenceEqual("IHDR"u8)) throw new PictureRefusedException("the first chunk is not IHDR");
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR": header = ReadHeader(body); break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": transparency = body.ToArray(); break;
                // Notes the position without copying. ChunkStream reads from png later, so the
                // array must stay unchanged until Decode returns.
                case "IDAT": data.Add((at + 8, length)); break;
                case "IEND": ended = true; break;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; an unknown critical one may not.
                    if ((type[0] & 0x20) == 0) throw new PictureRefusedException($"unknown critical chunk {System.Text.Encoding.ASCII.GetString(type)}");
                    break;
            }
            at += 12 + length;
        }
        if (header is not { } h) throw new PictureRefusedException("no IHDR chunk");
        if (!ended) throw new PictureRefusedException("no IEND chunk");
        if (data.Count == 0) throw new PictureRefusedException("no image data");
        if (h.ColourType == 3 && (palette == null || palette.Length % 3 != 0 || palette.Length == 0)) throw new PictureRefusedException("a palette picture without a palette");

        // A row is stored with one filter byte in front: 10 by 10 pixels of 8-bit RGB need 10 * (1
        // + 30) = 310 bytes.
        long expected = 0;
        foreach (var (w, hgt) in PassSizes(h)) expected += hgt * (1 + h.RowBytes(w));
        if (expected > int.MaxValue) throw new PictureRefusedException("too large");
        var raw = new byte[expected];
        using (var z = new ZLibStream(new ChunkStream(png, data), CompressionMode.Decompress))
        {
            // Never more than the header implies: a stream that inflates further is read no further.
            int got = 0, n;
            // Read may give fewer bytes than asked, so it loops until the buffer is full or 0
            // marks the end. The 64 KB cap brings the cancellation check round between slices.
            while (got < raw.Length && (n = z.Read(raw, got, Math.Min(raw.Length - got, 64 * 1024))) > 0)
            {
                got += n;
                cancel.ThrowIfCancellationRequested();
            }
            if (got < raw.Length) throw new PictureRefusedException($"the image data ends after {got} of {raw.Length} bytes");
        }
        return new Picture(h.Width, h.Height, ToRgba(h, raw, palette, transparency, cancel), name);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Reflected CRC-32, low bit first. For n = 128, seven shifts bring c to 1 and the
            // eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    private static Header ReadHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length != 13) throw new PictureRefusedException("IHDR is not 13 bytes");
        var h = new Header(BinaryPrimitives.ReadInt32BigEndian(b), BinaryPrimitives.ReadInt32BigEndian(b[4..]), b[8], b[9], b[12] == 1);
        bool depthOk = h.ColourType switch
        {
            0 => h.Depth is 1 or 2 or 4 or 8 or 16,
            3 => h.Depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => h.Depth is 8 or 16,
            _ => false,
        };
        // Sizes with the top bit set read as negative and are refused too. Bytes 10 and 11 are the
        // compression and filter methods, for which the standard defines just 0.
        if (h.Width <= 0 || h.Height <= 0 || !depthOk || b[10] != 0 || b[11] != 0 || b[12] > 1)
            throw new PictureRefusedException("IHDR declares an unsupported picture");
        return h;
    }

    private static IEnumerable<(int Width, int Height)> PassSizes(Header h)
    {
        if (!h.Interlaced) { yield return (h.Width, h.Height); yield break; }
        foreach (var p in Passes)
        {
            // Rounds up the pixels left after the starting column or row. In the second pass (X 4,
            // Dx 8) a width of 5 gives 8 / 8 = 1, and a width of 4 gives 7 / 8 = 0, so that pass
            // has no bytes in the data.
            int w = (h.Width - p.X + p.Dx - 1) / p.Dx, hgt = (h.Height - p.Y + p.Dy - 1) / p.Dy;
            if (w > 0 && hgt > 0) yield return (w, hgt);
        }
    }

    private static byte[] ToRgba(Header h, byte[] raw, byte[]? palette, byte[]? trns, CancellationToken cancel)
    {
        var rgba = new byte[(long)h.Width * h.Height * 4];
        int offset = 0;
        // A picture without interlacing is treated as one pass that starts at the corner and steps
        // by 1.
        var passes = h.Interlaced ? Passes : [(0, 0, 1, 1)];
        foreach (var p in passes)
        {
            int w = (h.Width - p.X + p.Dx - 1) / p.Dx, hgt = (h.Height - p.Y + p.Dy - 1) / p.Dy;
            if (w <= 0 || hgt <= 0) continue;
            int rowBytes = (int)h.RowBytes(w), bpp = h.BytesPerPixel;
            // Starts as zeros for each pass, because the filters take the row above a pass's first
            // row as zero.
            var previous = new byte[rowBytes];
            for (int y = 0; y < hgt; y++)
            {
                cancel.ThrowIfCancellationRequested();
                var row = raw.AsSpan(offset + 1, rowBytes);
                Unfilter(raw[offset], row, previous, bpp);
                // Must follow Unfilter: the next row's filters build on restored bytes, not on
                // filtered ones.
                row.CopyTo(previous);
                offset += 1 + rowBytes;
                // Spreads the pass's pixels over the full picture. In the second pass of a picture
                // 8 wide, x = 0 and y = 0 land on column 4, byte 16.
                for (int x = 0; x < w; x++)
                    Pixel(h, row, x, palette, trns, rgba.AsSpan(((p.Y + y * p.Dy) * h.Width + p.X + x * p.Dx) * 4, 4));
            }
        }
        return rgba;
    }

    /// <summary>
    /// Works in place from left to right, so row[i - bpp] is already restored when it is used. The
    /// additions wrap modulo 256, as the filters require.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> up, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; break;
            case 2: for (int i = 0; i < row.Length; i++) row[i] += up[i]; break;
            case 3:
                // The sum is an int, so its carry survives the halving: 200 and 100 give 150,
                // where a byte sum would give 22.
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++) row[i] += Paeth(i >= bpp ? row[i - bpp] : (byte)0, up[i], i >= bpp ? up[i - bpp] : (byte)0);
                break;
            default: throw new PictureRefusedException($"unknown row filter {filter}");
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        // Picks the neighbour (left, up, up-left) closest to a + b - c, with ties going to a, then
        // b. For 10, 20, 12: p = 18, the distances are 8, 2, 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Sample <paramref name="index"/> of a row (a bit field below 8 bits), scaled to 8 bits unless it is a palette index.</summary>
    private static int Sample(Header h, ReadOnlySpan<byte> row, int index, bool scale)
    {
        switch (h.Depth)
        {
            // Scaling keeps the high byte; unscaled gives the full 16 bits for comparison with a
            // transparency key.
            case 16: return scale ? row[index * 2] : (row[index * 2] << 8) | row[index * 2 + 1];
            case 8: return row[index];
            default:
                // Samples are packed from the high bits down. At depth 2, index 1 starts at bit 2
                // and is shifted by 8 - 2 - 2 = 4; a value of 2 scales to 2 * 255 / 3 = 170.
                int bit = index * h.Depth, v = (row[bit >> 3] >> (8 - h.Depth - (bit & 7))) & ((1 << h.Depth) - 1);
                return scale ? v * 255 / ((1 << h.Depth) - 1) : v;
        }
    }

    private static void Pixel(Header h, ReadOnlySpan<byte> row, int x, byte[]? palette, byte[]? trns, Span<byte> o)
    {
        int c = h.Channels;
        switch (h.ColourType)
        {
            case 3:
                int i = Sample(h, row, x, scale: false);
                // The depth may allow more indices than the palette has entries: with 6 palette
                // bytes, index 1 reaches byte 5 and passes, index 2 reaches byte 8 and is refused.
                if (i * 3 + 2 >= palette!.Length) throw new PictureRefusedException("a palette index past the palette");
                (o[0], o[1], o[2]) = (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2]);
                // The transparency chunk may be shorter than the palette; entries past its end are
                // opaque.
                o[3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                break;
            case 0:
                byte g = (byte)Sample(h, row, x, scale: true);
                (o[0], o[1], o[2]) = (g, g, g);
                // Compares the unscaled sample, since scaling would merge 16-bit grays such as
                // 0x1234 and 0x1256. A key under 2 bytes is ignored.
                o[3] = trns is { Length: >= 2 } && Sample(h, row, x, scale: false) == BinaryPrimitives.ReadUInt16BigEndian(trns) ? (byte)0 : (byte)255;
                break;
            case 2:
                for (int k = 0; k < 3; k++) o[k] = (byte)Sample(h, row, x * 3 + k, scale: true);
                // The pixel turns transparent when its three unscaled samples all match the key.
                o[3] = trns is { Length: >= 6 } && Sample(h, row, x * 3, false) == BinaryPrimitives.ReadUInt16BigEndian(trns)
                    && Sample(h, row, x * 3 + 1, false) == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2))
                    && Sample(h, row, x * 3 + 2, false) == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) ? (byte)0 : (byte)255;
                break;
            case 4:
                byte gray = (byte)Sample(h, row, x * 2, true);
                (o[0], o[1], o[2], o[3]) = (gray, gray, gray, (byte)Sample(h, row, x * 2 + 1, true));
                break;
            default:
                for (int k = 0; k < 4; k++) o[k] = (byte)Sample(h, row, x * c + k, scale: true);
                break;
        }
    }

    /// <summary>The data chunks' bodies read one after the other as one stream, without copying them together.</summary>
    private sealed class ChunkStream(byte[] png, List<(int Offset, int Length)> parts) : Stream
    {
        /// <summary>
        /// The cursor: the chunk being read and the offset of the next unread byte in its body.
        /// </summary>
        private int _part, _at;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count)
        {
            // A loop, not a single test, since several empty chunks may follow one another.
            // Returning 0 for one of them would tell the inflater that the data had ended.
            while (_part < parts.Count && _at >= parts[_part].Length) { _part++; _at = 0; }
            if (_part >= parts.Count) return 0;
            // Stops at the chunk's end, so a read may return less than asked; the next call goes
            // on in the following chunk.
            int n = Math.Min(count, parts[_part].Length - _at);
            Array.Copy(png, parts[_part].Offset + _at, buffer, offset, n);
            _at += n;
            return n;
        }
    }
}

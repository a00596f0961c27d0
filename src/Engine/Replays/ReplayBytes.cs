/*
 * Byte-level encoding and decoding for the replay code, with writer and reader as mirror images.
 * ByteWriter appends at Length and grows its array through Ensure; ByteReader walks a byte array
 * from Position to a fixed end. The bytes carry no type marks, so values must be read back by the
 * matching methods in the order they were written. Frame times also need a running previousMicros
 * on each side, owned by the caller and starting from the same value.
 */
using System.Buffers.Binary;
using System.Text;

namespace Slipstream.Engine.Replays;

/// <summary>A growable byte buffer with the replay's number encodings (LEB128 varints, zigzag, raw floats).</summary>
public sealed class ByteWriter
{
    private byte[] _buffer;

    public ByteWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next write or Clear, since growth
    /// swaps the array and reuse overwrites it.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public byte[] ToArray() => Written.ToArray();

    /// <summary>
    /// Keeps the array, so a scratch writer can be refilled without allocating.
    /// </summary>
    public void Clear() => Length = 0;

    private void Ensure(int more)
    {
        if (Length + more <= _buffer.Length) return;
        // Doubling keeps the cost of many small appends low; the second operand covers a single
        // append larger than that.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + more));
    }

    public void Byte(byte b)
    {
        Ensure(1);
        _buffer[Length++] = b;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>
    /// Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes AC
    /// 02. Ten bytes is the longest a 64-bit value can take, hence the Ensure.
    /// </summary>
    public void VarUInt(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[Length++] = (byte)v;
    }

    /// <summary>
    /// Zigzag folds the sign into the low bit so small negatives stay short: 0, -1, 1, -2 become 0,
    /// 1, 2, 3.
    /// </summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void UInt32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Length), v);
        Length += 4;
    }

    public void Int32(int v) => UInt32((uint)v);

    public void Double(double v)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(Length), BitConverter.DoubleToInt64Bits(v));
        Length += 8;
    }

    public void Single(float v) => UInt32(BitConverter.SingleToUInt32Bits(v));

    /// <summary>A float, packed when it is a whole number (pointer pixels, untouched sticks), exact otherwise.</summary>
    public void PackedSingle(float v)
    {
        // NaN fails the equality, infinities fail the bound, and negative zero is excluded because
        // a whole number would lose its sign. Up to 2^24 each whole number is exact in a float.
        if (v == MathF.Round(v) && MathF.Abs(v) <= 1 << 24 && !(v == 0f && float.IsNegative(v)))
        {
            // The low bit is the tag: 0 for packed, 1 for four raw bytes following. So 3 zigzags
            // to 6 and is written as 12.
            VarUInt((ulong)(((long)v << 1) ^ ((long)v >> 63)) << 1);
            return;
        }
        VarUInt(1);
        Single(v);
    }

    /// <summary>
    /// A frame time: as the change in whole microseconds from the frame time before (<paramref name="previousMicros"/>)
    /// when that gives back exactly the same float (a window clock that counts microseconds), else the float's own bits.
    /// </summary>
    public void FrameTime(float seconds, ref long previousMicros)
    {
        double micros = Math.Round((double)seconds * 1e6);
        long whole = micros is >= 0 and < 1e12 ? (long)micros : 0;
        // The division repeats what the reader does, so the short form is taken just when it
        // restores the same float. 0.016667f passes as 16667; 1f/60f also rounds to 16667 but
        // comes back different, so it goes raw.
        if (micros is >= 0 and < 1e12 && (float)(micros / 1e6) == seconds && !float.IsNegative(seconds))
        {
            long change = whole - previousMicros;
            VarUInt((ulong)((change << 1) ^ (change >> 63)) << 1);
        }
        else
        {
            VarUInt(1);
            Single(seconds);
        }
        // Updated after the raw form too, from the rounded time (0 when out of range).
        // ByteReader.FrameTime derives the same value, and the next change would decode wrongly if
        // the two differed.
        previousMicros = whole;
    }

    public void Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        VarUInt((ulong)bytes.Length);
        Bytes(bytes);
    }
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; anything out of bounds or cut short is a <see cref="ReplayFormatException"/>.</summary>
public sealed class ByteReader
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: two-byte characters reach it at 2048.
    /// </summary>
    public const int MaxText = 4096;

    private readonly byte[] _data;
    private readonly int _end;

    public ByteReader(byte[] data, int start = 0, int? end = null)
    {
        _data = data;
        Position = start;
        _end = end ?? data.Length;
    }

    public int Position { get; private set; }
    public bool AtEnd => Position >= _end;

    private static ReplayFormatException Cut() => new("damaged: it ends early");

    public byte Byte()
    {
        if (Position >= _end) throw Cut();
        return _data[Position++];
    }

    public ReadOnlySpan<byte> Bytes(int n)
    {
        // Subtracting from the end, rather than adding n to Position, keeps a huge n from
        // overflowing past the test.
        if (n < 0 || n > _end - Position) throw Cut();
        var span = _data.AsSpan(Position, n);
        Position += n;
        return span;
    }

    public ulong VarUInt()
    {
        ulong v = 0;
        // Shifts 0 to 63 allow ten bytes; a tenth that still asks for more is refused.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ReplayFormatException("damaged: a number runs on");
    }

    public long VarInt()
    {
        ulong u = VarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count, refused above <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        ulong n = VarUInt();
        // Compared as ulong before the cast, so the int returned lies between 0 and max.
        if (n > (ulong)max) throw new ReplayFormatException($"damaged: {n} {what} (at most {max})");
        return (int)n;
    }

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));
    public int Int32() => (int)UInt32();
    public double Double() => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(Bytes(8)));
    public float Single() => BitConverter.UInt32BitsToSingle(UInt32());

    public float PackedSingle()
    {
        ulong u = VarUInt();
        if ((u & 1) != 0)
        {
            // A raw float's tag is exactly 1, so another odd value cannot have come from the
            // writer.
            if (u != 1) throw new ReplayFormatException("damaged: a bad number");
            return Single();
        }
        u >>= 1;
        long v = (long)(u >> 1) ^ -(long)(u & 1);
        if (v > 1 << 24 || v < -(1 << 24)) throw new ReplayFormatException("damaged: a number out of range");
        return v;
    }

    public float FrameTime(ref long previousMicros)
    {
        ulong u = VarUInt();
        if ((u & 1) != 0)
        {
            if (u != 1) throw new ReplayFormatException("damaged: a bad frame time");
            float raw = Single();
            double m = Math.Round((double)raw * 1e6);
            previousMicros = m is >= 0 and < 1e12 ? (long)m : 0;
            return raw;
        }
        u >>= 1;
        // The tag bit and zigzag leave under 2^62 of magnitude, so this sum cannot overflow before
        // the range test below.
        long micros = previousMicros + ((long)(u >> 1) ^ -(long)(u & 1));
        if (micros is < 0 or >= 1_000_000_000_000) throw new ReplayFormatException("damaged: a frame time out of range");
        previousMicros = micros;
        return (float)(micros / 1e6);
    }

    public string Text()
    {
        int n = Count(MaxText, "bytes of text");
        // The strict decoder throws on malformed bytes instead of putting replacement characters
        // in their place.
        try { return new UTF8Encoding(false, true).GetString(Bytes(n)); }
        catch (DecoderFallbackException) { throw new ReplayFormatException("damaged: text that is not UTF-8"); }
    }
}

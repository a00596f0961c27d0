/*
 * Turns a Replay into file bytes and back. Write lays out the body, deflates it and puts a plain
 * front before it; Read checks that front and the checksum, unpacks under a size limit, then has
 * ReadBody and ReadHeader decode the fields. Nothing in the body names its fields, so the write
 * and read methods must change together, field for field, along with FormatVersion. Bad content
 * surfaces as ReplayFormatException, and a Replay is returned after its frames have been decoded
 * once.
 */
using System.IO.Compression;
using Slipstream.Engine.Input;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Timing;

namespace Slipstream.Engine.Replays;

/// <summary>Limits on a replay being read: the file, the unpacked body, the frames.</summary>
public sealed record ReplayLimits(int MaxFileBytes = 1 << 20, int MaxBodyBytes = 16 << 20, int MaxFrames = 60 * 60 * 60 * 2)
{
    /// <summary>
    /// Allows 1 MiB of file, 16 MiB of body and 432,000 frames, which is two hours at 60 frames a
    /// second.
    /// </summary>
    public static readonly ReplayLimits Default = new();
}

/// <summary>
/// The replay file: "SLRP", the format version, the game version, then the body's length, its CRC-32
/// and the body itself, deflated: the header, the frame count, the frames, the claims and the pose checks.
/// Reading checks all of it (the frames too), so a damaged, foreign or cut file is one clear
/// <see cref="ReplayFormatException"/>, and a replay from another game version says which.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Stored as a single byte and matched exactly by Read, so raising it makes files of the
    /// earlier layout unreadable.
    /// </summary>
    public const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "SLRP"u8;
    /// <summary>
    /// Bounds on the body's lists, checked while reading before an entry is decoded, so a damaged
    /// count cannot start a huge loop.
    /// </summary>
    private const int MaxSettings = 256, MaxStored = 4096, MaxClaims = 64;

    public static byte[] Write(Replay replay)
    {
        var body = new ByteWriter(replay.FrameData.Length + 1024);
        WriteHeader(body, replay.Header);
        body.VarUInt((ulong)replay.FrameCount);
        // The frames are opaque here; their byte length lets ReadBody lift them out without
        // decoding them.
        body.VarUInt((ulong)replay.FrameData.Length);
        body.Bytes(replay.FrameData);
        body.VarUInt((ulong)replay.Claims.Count);
        foreach (var (k, v) in replay.Claims) { body.Text(k); body.VarInt(v); }
        body.VarUInt((ulong)replay.PoseChecks.Length);
        foreach (var c in replay.PoseChecks) body.UInt32(c);
        body.UInt32(replay.FinalPose);

        using var packed = new MemoryStream();
        // The inner using must close the deflate stream before packed is copied, because its last
        // block is written on disposal; leaveOpen keeps packed open meanwhile.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body.Written);
        var bytes = packed.ToArray();

        var file = new ByteWriter(bytes.Length + 64);
        file.Bytes(Magic);
        file.Byte(FormatVersion);
        // Kept outside the deflated body so that Read can compare versions before it unpacks or
        // decodes anything else.
        file.Text(replay.Header.GameVersion);
        file.VarUInt((ulong)bytes.Length);
        // Taken over the packed bytes, so Read can test it before inflating.
        file.UInt32(Crc32.Of(bytes));
        file.Bytes(bytes);
        return file.ToArray();
    }

    /// <summary>
    /// Reads a replay; with <paramref name="gameVersion"/> given, one of another version is refused with a line
    /// naming both versions.
    /// </summary>
    public static Replay Read(byte[] bytes, string? gameVersion = null, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Default;
        // The tests run from cheap to costly: size, magic, format, game version, length, checksum,
        // then unpacking. A file of another format is thus reported as such, not as damaged.
        if (bytes.Length > limits.MaxFileBytes) throw new ReplayFormatException($"too large ({bytes.Length} bytes; at most {limits.MaxFileBytes})");
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        var r = new ByteReader(bytes, Magic.Length);
        int format = r.Byte();
        if (format != FormatVersion) throw new ReplayFormatException($"a replay of format {format}; this game reads format {FormatVersion}");
        var version = r.Text();
        if (gameVersion != null && version != gameVersion)
            throw new ReplayFormatException($"a replay from game version {version}; this is version {gameVersion}");
        int packedLength = r.Count(limits.MaxFileBytes, "packed bytes");
        uint crc = r.UInt32();
        var packed = r.Bytes(packedLength).ToArray();
        // The packed body must end exactly where the file does.
        if (!r.AtEnd) throw new ReplayFormatException("damaged: bytes after the end");
        if (Crc32.Of(packed) != crc) throw new ReplayFormatException("damaged: its checksum does not match");
        var body = Unpack(packed, limits.MaxBodyBytes);
        var replay = ReadBody(new ByteReader(body), version, limits);
        return replay;
    }

    /// <summary>
    /// Inflates in chunks because the file does not state the unpacked size. Deflate's own
    /// InvalidDataException is reworded as a ReplayFormatException, while the size error thrown
    /// inside the loop passes through the catch unchanged.
    /// </summary>
    private static byte[] Unpack(byte[] packed, int max)
    {
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = deflate.Read(chunk, 0, chunk.Length)) > 0)
            {
                // Tested before the chunk is stored, so output never grows past max: a body of
                // exactly max bytes passes, one byte more is refused.
                if (output.Length + n > max) throw new ReplayFormatException($"too large unpacked (over {max} bytes)");
                output.Write(chunk, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e) { throw new ReplayFormatException("damaged: " + e.Message.TrimEnd('.')); }
    }

    private static Replay ReadBody(ByteReader r, string version, ReplayLimits limits)
    {
        var header = ReadHeader(r, version);
        int frames = r.Count(limits.MaxFrames, "frames");
        int dataLength = r.Count(limits.MaxBodyBytes, "bytes of frames");
        var data = r.Bytes(dataLength).ToArray();
        var claims = new List<KeyValuePair<string, long>>();
        int nClaims = r.Count(MaxClaims, "claims");
        // Arguments are evaluated left to right, so the name is read before its figure, as Write
        // put them.
        for (int i = 0; i < nClaims; i++) claims.Add(new(r.Text(), r.VarInt()));
        int nChecks = r.Count(limits.MaxFrames, "pose checks");
        // Whole intervals count, and the final pose is stored apart: 150 frames at an interval of
        // 60 need 2 checks, for frames 60 and 120. ReadHeader has already refused an interval of
        // 0, so the division cannot fail.
        if (nChecks != frames / header.PoseCheckInterval) throw new ReplayFormatException("damaged: its pose checks do not match its frames");
        var checks = new uint[nChecks];
        for (int i = 0; i < nChecks; i++) checks[i] = r.UInt32();
        uint final = r.UInt32();
        if (!r.AtEnd) throw new ReplayFormatException("damaged: bytes after the end");

        // Every frame is read once here, so a replay that reads is one that plays to its end.
        var reader = new ReplayFrameReader(data, frames, header);
        // The length in seconds is not stored in the body; it is summed from the decoded frame
        // times.
        double seconds = 0;
        while (reader.Next()) seconds += reader.FrameTime;
        // Catches leftover bytes and a run of unchanged frames that outlasts the count: with 3
        // frames, a run byte of 0x84 covers 5 and leaves 2 over.
        if (!reader.EndsCleanly) throw new ReplayFormatException("damaged: its frames do not add up");
        return new Replay
        {
            Header = header, FrameData = data, FrameCount = frames, Seconds = seconds,
            Claims = claims, PoseChecks = checks, FinalPose = final,
        };
    }

    /// <summary>
    /// Writes the header fields in the order ReadHeader takes them. GameVersion is absent because
    /// it sits in the file's front and is handed to ReadHeader separately.
    /// </summary>
    private static void WriteHeader(ByteWriter w, ReplayHeader h)
    {
        w.Text(h.Scene);
        w.Int32(h.Seed);
        w.UInt32(h.RandomState.Item1); w.UInt32(h.RandomState.Item2); w.UInt32(h.RandomState.Item3); w.UInt32(h.RandomState.Item4);
        var t = h.Time;
        w.Double(t.GameTime); w.Double(t.UnscaledTime); w.Int32(t.FrameCount); w.Single(t.TimeScale); w.Single(t.FixedDeltaTime); w.Double(t.LevelLoadTime);
        w.VarUInt((ulong)h.ScreenWidth); w.VarUInt((ulong)h.ScreenHeight);
        var scratch = new ByteWriter();
        // Held input is stored as its changes from a blank state, which is what ReadHeader's new
        // header starts with. ReadHeader calls InputOps.Apply unconditionally, so a zero is
        // written when there are no changes.
        if (InputOps.WriteChanges(scratch, w, new InputState(), h.HeldInput) == 0) w.VarUInt(0);
        w.VarUInt((ulong)h.Settings.Count);
        foreach (var (k, v) in h.Settings) { w.Text(k); w.Text(v); }
        w.VarUInt((ulong)h.Stored.Count);
        foreach (var (k, v) in h.Stored)
        {
            w.Text(k);
            // The kind byte tells the reader which form the value takes, since the three differ in
            // length.
            w.Byte((byte)v.Kind);
            switch (v.Kind)
            {
                case PrefKind.Int: w.Int32(v.Int); break;
                case PrefKind.Float: w.Single(v.Float); break;
                // Kinds other than Int and Float are written as text, with null becoming an empty
                // string.
                default: w.Text(v.Text ?? ""); break;
            }
        }
        w.VarUInt((ulong)h.PoseCheckInterval);
    }

    private static ReplayHeader ReadHeader(ByteReader r, string version)
    {
        // Initialisers run in the order written, so Scene must stay before Seed; the same holds
        // for the tuple and the TimeState arguments below.
        var h = new ReplayHeader { GameVersion = version, Scene = r.Text(), Seed = r.Int32() };
        h.RandomState = (r.UInt32(), r.UInt32(), r.UInt32(), r.UInt32());
        var time = new TimeState(r.Double(), r.Double(), r.Int32(), r.Single(), r.Single(), r.Double());
        // Refuses clock values a run cannot start from. The fixed step is tested in negated form
        // so that NaN fails too: 0.02 passes, while 0, 1.5 and NaN are refused. A time scale of 0
        // is allowed.
        if (!double.IsFinite(time.GameTime) || !double.IsFinite(time.UnscaledTime) || !double.IsFinite(time.LevelLoadTime)
            || time.FrameCount < 0 || !float.IsFinite(time.TimeScale) || time.TimeScale < 0 || !(time.FixedDeltaTime > 0 && time.FixedDeltaTime <= 1))
            throw new ReplayFormatException("damaged: a bad clock in its header");
        h.Time = time;
        // The same 32768 bound that ReplayFrameReader applies to size changes during the run.
        h.ScreenWidth = r.Count(1 << 15, "pixels of width");
        h.ScreenHeight = r.Count(1 << 15, "pixels of height");
        InputOps.Apply(r, h.HeldInput);
        int nSettings = r.Count(MaxSettings, "settings");
        for (int i = 0; i < nSettings; i++) h.Settings.Add(new(r.Text(), r.Text()));
        int nStored = r.Count(MaxStored, "stored values");
        for (int i = 0; i < nStored; i++)
        {
            var key = r.Text();
            var kind = (PrefKind)r.Byte();
            h.Stored.Add(new(key, kind switch
            {
                PrefKind.Int => PrefValue.Of(r.Int32()),
                PrefKind.Float => PrefValue.Of(r.Single()),
                PrefKind.Text => PrefValue.Of(r.Text()),
                _ => throw new ReplayFormatException("damaged: a stored value of no known kind"),
            }));
        }
        h.PoseCheckInterval = r.Count(1 << 20, "frames between pose checks");
        // The interval is used as a divisor in ReadBody and again in playback, so 0 must be
        // stopped here.
        if (h.PoseCheckInterval < 1) throw new ReplayFormatException("damaged: no pose check interval");
        return h;
    }
}

using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;

namespace Slipstream.Bench;

/// <summary>
/// One hostile picture decoded as the game decodes downloads: peak memory of the process and the time
/// it took. <c>picture-bombs CASE [--stb]</c>, CASE one of png-1g, png-3g (1 x 1 PNGs whose data inflates
/// to 1 or 3 GB), jpeg-scans (a 2048 x 2048 progressive JPEG header and 340,000 empty scans, about 4 MB),
/// png-icon (a plain 256 x 256 icon, for comparison); --stb decodes with the general-purpose decoder
/// instead, as the game did before. Run each case in a process of its own: the peak is the process's.
/// </summary>
public sealed class PictureBombBenchmark : IBenchmark
{
    public string Name => "picture-bombs";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "png-1g";
        bool stb = args.Contains("--stb");
        var bytes = which switch
        {
            "png-1g" => InflatingPng(1L << 30),
            "png-3g" => InflatingPng(3L << 30),
            "jpeg-scans" => ScanBomb(340_000),
            _ => IconPng(),
        };
        GC.Collect();
        var self = Process.GetCurrentProcess();
        self.Refresh();
        long before = self.PeakWorkingSet64;
        var log = new RecordingLogSink();
        var clock = Stopwatch.StartNew();
        string outcome;
        if (stb)
        {
            try { outcome = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha) is { } r ? $"decoded {r.Width} x {r.Height}" : "null"; }
            catch (Exception e) { outcome = "refused: " + e.Message; }
        }
        else
        {
            using var budget = new CancellationTokenSource(PictureDecodes.DefaultBudget);
            var picture = Picture.Decode(bytes, new Log(log), which, budget.Token);
            outcome = picture != null ? $"decoded {picture.Width} x {picture.Height}" : string.Join(" ", log.Errors);
        }
        clock.Stop();
        self.Refresh();
        return new Dictionary<string, object>
        {
            ["case"] = which,
            ["decoder"] = stb ? "stb" : "game",
            ["fileBytes"] = bytes.Length,
            ["decodeMs"] = Math.Round(clock.Elapsed.TotalMilliseconds, 1),
            ["peakMiB"] = Math.Round(self.PeakWorkingSet64 / 1048576.0, 1),
            ["peakGrowthMiB"] = Math.Round((self.PeakWorkingSet64 - before) / 1048576.0, 1),
            ["outcome"] = outcome,
        };
    }

    private static byte[] InflatingPng(long rawBytes)
    {
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long done = 0; done < rawBytes; done += zeros.Length) zs.Write(zeros);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 1);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 1);
        (header[8], header[9]) = (8, 6);
        return Png([("IHDR", header), ("IDAT", z.ToArray()), ("IEND", [])]);
    }

    private static byte[] IconPng()
    {
        using var raw = new MemoryStream();
        var row = new byte[1 + 256 * 4];
        for (int y = 0; y < 256; y++)
        {
            for (int i = 1; i < row.Length; i++) row[i] = (byte)(i * 7 + y * 3);
            raw.Write(row);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 256);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 256);
        (header[8], header[9]) = (8, 6);
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        return Png([("IHDR", header), ("IDAT", z.ToArray()), ("IEND", [])]);
    }

    private static byte[] ScanBomb(int scans)
    {
        var j = new List<byte> { 0xFF, 0xD8 };
        j.AddRange([0xFF, 0xC2, 0, 11, 8, 0x08, 0x00, 0x08, 0x00, 1, 1, 0x11, 0]);
        for (int i = 0; i < scans; i++) j.AddRange([0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 0, 0, 0x00, 0x3F]);
        j.AddRange([0xFF, 0xD9]);
        return [.. j];
    }

    private static byte[] Png(IEnumerable<(string Type, byte[] Data)> chunks)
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
            uint c = 0xFFFFFFFF;
            foreach (var b in head[4..].Concat(data))
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, ~c);
            png.Write(crc);
        }
        return png.ToArray();
    }
}

namespace Slipstream.Engine.Rendering;

/// <summary>Counts a JPEG's scans by walking its markers, without decoding anything.</summary>
internal static class JpegScans
{
    /// <summary>The number of start-of-scan markers, counting no further than one past <paramref name="stopAfter"/>.</summary>
    public static int Count(ReadOnlySpan<byte> jpeg, int stopAfter)
    {
        int i = 2, scans = 0;
        while (i + 3 < jpeg.Length)
        {
            if (jpeg[i] != 0xFF) { i++; continue; }
            byte marker = jpeg[i + 1];
            if (marker == 0xFF) { i++; continue; }            // fill byte
            if (marker == 0xD9) break;                          // end of image
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; } // no length
            int length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (length < 2) break;
            i += 2 + length;
            if (marker != 0xDA) continue;
            if (++scans > stopAfter) return scans;
            // The scan's coded data runs to the next marker that is neither a stuffed zero nor a restart.
            while (i + 1 < jpeg.Length && !(jpeg[i] == 0xFF && jpeg[i + 1] != 0 && jpeg[i + 1] is not (>= 0xD0 and <= 0xD7))) i++;
        }
        return scans;
    }
}

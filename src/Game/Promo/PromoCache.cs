using System.Globalization;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Promo;

/// <summary>
/// The promotion's files in the data folder: the descriptor exactly as downloaded, and one icon per
/// list position. Names come from positions, never from the descriptor, so no downloaded text can
/// name a path; writes replace whole files atomically.
/// </summary>
public sealed class PromoCache(GameFiles files, Log log)
{
    public const string DescriptorFileName = "Tarnwick_SelfCrossPromo.json";

    public static string IconFileName(int position) => "SelfCrossPromo_" + position.ToString(CultureInfo.InvariantCulture) + ".png";

    public string DescriptorPath => GameFiles.Join(files.DataFolder, DescriptorFileName);

    public string IconPath(int position) => GameFiles.Join(files.DataFolder, IconFileName(position));

    /// <summary>The cache exists when the descriptor file does; nothing else is consulted.</summary>
    public bool Exists => files.Exists(DescriptorFileName);

    public bool IconExists(int position) => files.Exists(IconFileName(position));

    /// <summary>The cached descriptor text, or null (logged) when it cannot be read.</summary>
    public string? ReadDescriptor() => Try(() => files.ReadAllText(DescriptorFileName), "read the descriptor cache");

    public bool WriteDescriptor(byte[] received) => Try(() => { files.WriteAllBytes(DescriptorFileName, received); return true; }, "write the descriptor cache");

    public bool WriteIcon(int position, byte[] bytes) => Try(() => { files.WriteAllBytes(IconFileName(position), bytes); return true; }, "write an icon");

    public void DeleteIcon(int position)
    {
        if (IconExists(position)) Try(() => { files.Delete(IconFileName(position)); return true; }, "delete an icon");
    }

    /// <summary>The picture of an icon file; none for a missing or undecodable file, with the failure's message logged.</summary>
    public Picture? PictureOf(int position)
    {
        var name = IconFileName(position);
        if (!files.Exists(name))
        {
            log.Error($"Could not find file '{IconPath(position)}'.");
            return null;
        }
        var bytes = Try(() => files.ReadAllBytes(name), "read an icon");
        return bytes == null ? null : Picture.Decode(bytes, log, name);
    }

    /// <summary>
    /// The same, decoded off the main thread by <paramref name="pictures"/> (the icon came from a
    /// download); null at once for a missing or unreadable file, with the failure logged.
    /// </summary>
    public PictureRequest? DecodeIcon(int position, PictureDecodes pictures)
    {
        var name = IconFileName(position);
        if (!files.Exists(name))
        {
            log.Error($"Could not find file '{IconPath(position)}'.");
            return null;
        }
        var bytes = Try(() => files.ReadAllBytes(name), "read an icon");
        return bytes == null ? null : pictures.Decode(bytes, name);
    }

    private T? Try<T>(Func<T> io, string what)
    {
        try { return io(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"SelfCrossPromo: could not {what}: {e.Message}");
            return default;
        }
    }
}

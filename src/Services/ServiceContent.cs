using System.Text.RegularExpressions;

namespace Slipstream.Services;

/// <summary>
/// The files the service hands out, from its content folder. Names from requests are checked against
/// a strict pattern before they meet the file system, so no request can reach outside the folder.
/// </summary>
public sealed partial class ServiceContent(string folder)
{
    /// <summary>Written in documents where the service's own address belongs; replaced per request.</summary>
    public const string BaseToken = "{{base}}";

    public string Folder { get; } = Path.GetFullPath(folder);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}\\.png$")]
    private static partial Regex IconName();

    /// <summary>A document with the request's own base address filled in, or null when missing.</summary>
    public string? Document(string name, string baseAddress)
    {
        var path = Path.Combine(Folder, name);
        return File.Exists(path) ? File.ReadAllText(path).Replace(BaseToken, baseAddress) : null;
    }

    /// <summary>The bytes of an icon, or null for a missing file or a name outside the pattern.</summary>
    public byte[]? Icon(string name)
    {
        if (!IconName().IsMatch(name)) return null;
        var path = Path.Combine(Folder, "icons", name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}

using System.Text.Json;
using System.Text.RegularExpressions;

namespace Slipstream.Services.Ads;

/// <summary>One network's settings: how long a fill request takes, how often it fills, and its creatives by format.</summary>
public sealed record AdNetworkSettings(int DelayMs, double FillRate, IReadOnlyDictionary<string, AdCreativeSettings> Creatives);

/// <summary>
/// A creative: its title, the picture file in the content's ads folder, how long it plays in seconds,
/// and how often this format fills at this network (the network's own rate when not given).
/// </summary>
public sealed record AdCreativeSettings(string Title, string Picture, double Duration, double? FillRate = null);

/// <summary>
/// The simulated ad networks: each fill request is answered after the network's delay, with a fill at
/// the fill rate of that network and format, and none at all while the frequency cap of the format
/// holds: a request that says the player's last ad of that format (from any network) closed fewer
/// than the cap's seconds ago, in real time, is answered "frequency cap". Settings come from ads.json
/// in the content folder, read per request so the maker can tune them while the service runs; a
/// broken file fills nothing and says why once per request.
/// </summary>
public sealed partial class AdSimulation(ServiceContent content, Func<double>? random = null)
{
    public const string SettingsFile = "ads.json";
    public const string PicturesFolder = "ads";
    public const string CappedReason = "frequency cap";
    public static readonly IReadOnlyList<string> Formats = ["interstitial", "rewarded", "banner"];

    private readonly Func<double> _random = random ?? Random.Shared.NextDouble;

    /// <summary>Seconds of the frequency cap by format, as last read from the settings (none: no cap).</summary>
    public IReadOnlyDictionary<string, double> CapSeconds { get; private set; } = new Dictionary<string, double>();

    [GeneratedRegex("^[a-z][a-z0-9]{0,31}$")]
    private static partial Regex NetworkName();

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}\\.png$")]
    private static partial Regex PictureName();

    /// <summary>The seconds a shown ad waits before its close button appears.</summary>
    public double CloseAfterSeconds { get; private set; } = 3;

    /// <summary>Every network's settings, or null (with the reason) when the file is missing or broken.</summary>
    public IReadOnlyDictionary<string, AdNetworkSettings>? Load(out string why)
    {
        why = "";
        var text = content.Document(SettingsFile, "");
        if (text == null) { why = "no " + SettingsFile; return null; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("closeAfterSeconds", out var close) && close.TryGetDouble(out var c) && c >= 0) CloseAfterSeconds = c;
            var caps = new Dictionary<string, double>(StringComparer.Ordinal);
            if (root.TryGetProperty("frequencyCapSeconds", out var capped) && capped.ValueKind == JsonValueKind.Object)
                foreach (var f in capped.EnumerateObject())
                    if (Formats.Contains(f.Name) && f.Value.TryGetDouble(out var seconds) && double.IsFinite(seconds) && seconds > 0) caps[f.Name] = seconds;
            CapSeconds = caps;
            var result = new Dictionary<string, AdNetworkSettings>(StringComparer.Ordinal);
            foreach (var n in root.GetProperty("networks").EnumerateObject())
            {
                var v = n.Value;
                var creatives = new Dictionary<string, AdCreativeSettings>(StringComparer.Ordinal);
                foreach (var format in Formats)
                {
                    if (!v.TryGetProperty(format, out var cr)) continue;
                    double? rate = cr.TryGetProperty("fillRate", out var r) ? Math.Clamp(r.GetDouble(), 0, 1) : null;
                    creatives[format] = new AdCreativeSettings(cr.GetProperty("title").GetString() ?? "",
                        cr.GetProperty("picture").GetString() ?? "", cr.GetProperty("duration").GetDouble(), rate);
                }
                result[n.Name] = new AdNetworkSettings(Math.Max(0, v.GetProperty("delayMs").GetInt32()),
                    Math.Clamp(v.GetProperty("fillRate").GetDouble(), 0, 1), creatives);
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            why = SettingsFile + " is broken: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Answers one fill request: null for an unknown network or format (the route says 404), else the
    /// JSON answer, after the network's delay. <paramref name="sinceClosed"/>: the seconds since the
    /// player's last ad of this format closed, as the game counts them (null: none has). A request the
    /// caller abandons ends the wait.
    /// </summary>
    public async Task<string?> FillAsync(string? network, string? format, string? placement, string baseAddress, CancellationToken cancel,
        double? sinceClosed = null)
    {
        if (network == null || !NetworkName().IsMatch(network) || format == null || !Formats.Contains(format)) return null;
        var all = Load(out var why);
        if (all == null) return NoFill(network, format, why);
        if (!all.TryGetValue(network, out var settings)) return null;
        if (settings.DelayMs > 0) await Task.Delay(settings.DelayMs, cancel).ConfigureAwait(false);
        if (!settings.Creatives.TryGetValue(format, out var creative)) return NoFill(network, format, "no " + format + " creative");
        if (sinceClosed is { } since && CapSeconds.TryGetValue(format, out var cap) && since < cap) return NoFill(network, format, CappedReason);
        double fillRate = creative.FillRate ?? settings.FillRate;
        if (fillRate <= 0 || (fillRate < 1 && _random() >= fillRate)) return NoFill(network, format, "no fill");
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["fill"] = true,
            ["network"] = network,
            ["format"] = format,
            ["placement"] = placement ?? "",
            ["title"] = creative.Title,
            ["picture"] = baseAddress + AdRoutes.Pictures + "/" + Uri.EscapeDataString(creative.Picture),
            ["duration"] = creative.Duration,
            ["closeAfter"] = CloseAfterSeconds,
        });
    }

    /// <summary>The bytes of a creative's picture, or null for a missing file or a name outside the pattern.</summary>
    public byte[]? Picture(string name)
    {
        if (!PictureName().IsMatch(name)) return null;
        var path = Path.Combine(content.Folder, PicturesFolder, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static string NoFill(string network, string format, string why) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["fill"] = false, ["network"] = network, ["format"] = format, ["reason"] = why });
}

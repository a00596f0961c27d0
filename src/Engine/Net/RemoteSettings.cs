using System.Text.Json;
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Net;

/// <summary>
/// Integer and boolean values by key from the game's settings service (a JSON object). Fetched at
/// most once per engine; until the values have arrived, and for keys the document lacks or holds in
/// another type, every read answers the caller's default.
/// </summary>
public sealed class RemoteSettings
{
    private readonly Network _network;
    private readonly Log _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private WebRequest? _fetch;

    public RemoteSettings(Network network, Log log)
    {
        _network = network;
        _log = log;
    }

    /// <summary>The values have been delivered.</summary>
    public bool Delivered { get; private set; }

    /// <summary>The fetch in flight or finished, if one was started.</summary>
    public WebRequest? Fetch => _fetch;

    /// <summary>Starts the one fetch from <paramref name="url"/>; later calls do nothing.</summary>
    public WebRequest? FetchOnce(string url)
    {
        if (_fetch != null) return _fetch;
        _fetch = _network.Get(url, OnFetched);
        return _fetch;
    }

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) => _bools.TryGetValue(key, out var v) ? v : defaultValue;

    private void OnFetched(WebRequest request)
    {
        if (request.Error != null)
        {
            _log.Error($"Remote settings: download from '{LogText.Escape(request.Url)}' failed: {LogText.Escape(request.Error)}; using defaults.");
            return;
        }
        if (!TryParse(request.Bytes, _ints, _bools, out var why))
        {
            _log.Error($"Remote settings: document from '{LogText.Escape(request.Url)}' ignored: {why}; using defaults.");
            return;
        }
        Delivered = true;
        _log.Info($"Remote settings: {_ints.Count + _bools.Count} values delivered from {request.Url}.");
    }

    /// <summary>Reads a flat JSON object; whole numbers in range become ints, true/false bools, the rest is skipped.</summary>
    public static bool TryParse(byte[] json, Dictionary<string, int> ints, Dictionary<string, bool> bools, out string why)
    {
        why = "";
        var newInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var newBools = new Dictionary<string, bool>(StringComparer.Ordinal);
        try
        {
            var body = json.AsMemory();
            if (body.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): newInts[p.Name] = i; break;
                    case JsonValueKind.True: newBools[p.Name] = true; break;
                    case JsonValueKind.False: newBools[p.Name] = false; break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            why = "not valid JSON (" + e.Message + ")";
            return false;
        }
        foreach (var (k, v) in newInts) ints[k] = v;
        foreach (var (k, v) in newBools) bools[k] = v;
        return true;
    }
}

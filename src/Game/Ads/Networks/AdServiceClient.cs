using System.Globalization;
using System.Text.Json;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Net;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Ads.Networks;

/// <summary>
/// The game's side of the service's ad simulation, one per engine: a fill request is a download of
/// the fill answer and then of the creative's picture, both over the engine's network. Answers reach
/// their callers on the main thread at the start of a frame, never inside the call that asked; a
/// request that outlasts the time-out (in real time, so paused screens count) ends as no fill, and a
/// late answer is dropped. With no ad service (offline) every request ends as no fill.
/// Like any network client it backs off: after a request of a network and format ends without a fill,
/// the next one of that network and format waits 1, 2, 4 ... up to <see cref="LongestRetrySeconds"/>
/// seconds (each drawn between half and all of that, so many clients never retry in step), and a
/// failure that repeats the last one is counted rather than logged again.
/// </summary>
public sealed class AdServiceClient : EngineSystem
{
    /// <summary>Seconds of real time a fill (answer and picture) may take before it counts as no fill.</summary>
    public const float DefaultTimeoutSeconds = 5f;

    private readonly EngineRuntime _runtime;
    private readonly List<Pending> _pending = new();
    private readonly List<Action> _posted = new();
    private readonly List<Action> _running = new();

    /// <summary>The wait after the first failure of a network and format, and the longest wait, in seconds of real time.</summary>
    public const double FirstRetrySeconds = 1, LongestRetrySeconds = 120;

    private sealed class Pending
    {
        public required string What;
        public required (string Network, AdFormat Format) Kind;
        public required string Url;
        public required string Placement;
        public required Action<AdCreative?> Done;
        /// <summary>Real time at which it is sent (its back-off); sent once <see cref="Sent"/>.</summary>
        public double SendAt;
        public bool Sent;
        public double Deadline = double.PositiveInfinity;
        /// <summary>Real time the request was made.</summary>
        public required double Asked;
        public bool Finished;
    }

    private sealed class Backoff
    {
        public int Failures;
        public double NotBefore;
    }

    private readonly Dictionary<(string, AdFormat), Backoff> _backoff = new();
    private readonly RepeatedLines _lines;

    private AdServiceClient(EngineRuntime runtime)
    {
        _runtime = runtime;
        _lines = new RepeatedLines(runtime.Log);
    }

    /// <summary>A number from 0 to 1 that spreads the back-off waits; tests fix it.</summary>
    public Func<double> Jitter { get; set; } = Random.Shared.NextDouble;

    /// <summary>Real time before which no request of <paramref name="network"/> and <paramref name="format"/> is sent; 0 when none waits.</summary>
    public double RetryAt(string network, AdFormat format) => _backoff.TryGetValue((network, format), out var b) ? b.NotBefore : 0;

    /// <summary>After the network's deliveries at the start of the frame.</summary>
    public override int Order => 10;

    /// <summary>The client of <paramref name="runtime"/>, made on first use.</summary>
    public static AdServiceClient Of(EngineRuntime runtime)
    {
        var client = runtime.GetSystem<AdServiceClient>();
        if (client != null) return client;
        client = new AdServiceClient(runtime);
        runtime.AddSystem(client);
        return client;
    }

    /// <summary>The service's ad address ("" when offline or when no service runs).</summary>
    public string BaseUrl => _runtime.Settings.Offline ? "" : _runtime.Settings.AdServiceUrl;

    public float TimeoutSeconds => float.TryParse(_runtime.Settings.GetString(Slipstream.Game.Vocabulary.GameSettingKeys.AdFillTimeoutSeconds), NumberStyles.Float,
        CultureInfo.InvariantCulture, out var s) && s > 0 && float.IsFinite(s) ? s : DefaultTimeoutSeconds;

    /// <summary>Fill requests waiting for their answer.</summary>
    public int PendingFills => _pending.Count;

    private Log Log => _runtime.Log;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Add(action);

    /// <summary>Raised when a shown interstitial of any network has closed (the frequency cap starts).</summary>
    public event Action? InterstitialClosed;

    /// <summary>Real time (unscaled seconds) at which the last shown ad of each format closed; absent before any.</summary>
    private readonly Dictionary<AdFormat, double> _lastClosed = new();

    /// <summary>
    /// A shown ad has closed. Every later fill request of its format tells the service how long ago,
    /// and the service's frequency cap answers from that; after an interstitial every network lets go
    /// of the interstitials it holds, and a fill asked for before the close is not kept either: both
    /// were served before the cap began.
    /// </summary>
    public void ReportClosed(string network, AdFormat format)
    {
        _lastClosed[format] = _runtime.Time.UnscaledTime;
        if (format == AdFormat.Interstitial) InterstitialClosed?.Invoke();
    }

    /// <summary>Seconds since the last ad of <paramref name="format"/> closed, or null when none has.</summary>
    public double? SinceClosed(AdFormat format) =>
        _lastClosed.TryGetValue(format, out var t) ? Math.Max(0, _runtime.Time.UnscaledTime - t) : null;

    /// <summary>Asks the simulation for an ad; <paramref name="done"/> gets the creative, or null for no fill.</summary>
    public void RequestFill(string network, AdFormat format, string placement, Action<AdCreative?> done)
    {
        var what = $"{AdNetworkNames.Label(network)} {AdNetworkNames.Query(format)} '{LogText.Escape(placement)}'";
        var baseUrl = BaseUrl;
        if (baseUrl.Length == 0)
        {
            _lines.Write(what, LogLevel.Info, $"Ads: {what}: no fill (offline).");
            Post(() => done(null));
            return;
        }
        var url = $"{baseUrl.TrimEnd('/')}/fill?network={Uri.EscapeDataString(network)}&format={AdNetworkNames.Query(format)}&placement={Uri.EscapeDataString(placement)}";
        var request = new Pending { What = what, Kind = (network, format), Url = url, Placement = placement, Done = done, SendAt = RetryAt(network, format), Asked = _runtime.Time.UnscaledTime };
        _pending.Add(request);
        // Asked again while backing off: it waits its turn (AfterInput sends it).
        if (request.SendAt <= _runtime.Time.UnscaledTime) Send(request);
    }

    private void Send(Pending request)
    {
        var placement = request.Placement;
        request.Sent = true;
        request.Deadline = _runtime.Time.UnscaledTime + TimeoutSeconds;
        var (network, format) = request.Kind;
        // How long ago the last ad of the format closed, as of sending: the service's frequency cap answers from it.
        var url = SinceClosed(format) is { } since ? request.Url + "&sinceClosed=" + since.ToString("0.###", CultureInfo.InvariantCulture) : request.Url;
        _runtime.Network.Get(url, answer =>
        {
            // Whatever the answer holds, the request ends here or with its picture, never left hanging.
            try { OnAnswer(request, network, format, placement, answer); }
            catch (Exception e) when (!request.Finished) { End(request, null, $"no fill: {e.GetType().Name}: {e.Message}"); }
        });
    }

    private void OnAnswer(Pending request, string network, AdFormat format, string placement, WebRequest answer)
    {
        if (request.Finished) return;
        if (answer.Error != null) { End(request, null, "no fill: " + answer.Error); return; }
        if (!TryRead(answer.Text, out var fill, out var title, out var picture, out var duration, out var closeAfter, out var why))
        {
            End(request, null, "no fill: " + why);
            return;
        }
        // The service's reason, when it gives one beyond "no fill" (e.g. "frequency cap").
        if (!fill) { End(request, null, why.Length > 0 && why != "no fill" ? "no fill: " + LogText.Escape(why) + "." : "no fill."); return; }
        _runtime.Network.Get(picture, pic =>
        {
            if (request.Finished) return;
            if (pic.Error != null) { End(request, null, $"no fill: the picture could not be downloaded: {pic.Error}"); return; }
            // Decoded off the main thread: a picture bomb costs the frame loop nothing.
            _runtime.Pictures.Decode(pic.Bytes, network + " creative", decoded =>
            {
                if (request.Finished) return;
                if (decoded == null) { End(request, null, "no fill: the picture is not a picture."); return; }
                if (format == AdFormat.Interstitial && _lastClosed.TryGetValue(AdFormat.Interstitial, out var closed) && closed >= request.Asked)
                {
                    End(request, null, "no fill: served before the last interstitial closed (frequency cap).");
                    return;
                }
                End(request, new AdCreative(network, format, placement, title, decoded, duration, closeAfter), $"filled: \"{LogText.Escape(title)}\".");
            });
        });
    }

    /// <summary>Reads a fill answer; false with the reason for anything that is not one (a no-fill answer gives its reason too).</summary>
    public static bool TryRead(string text, out bool fill, out string title, out string picture, out float duration, out float closeAfter, out string why)
    {
        (fill, title, picture, duration, closeAfter, why) = (false, "", "", 0f, 0f, "");
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("fill", out var f) || f.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                why = "the answer is not a fill answer";
                return false;
            }
            fill = f.GetBoolean();
            if (!fill)
            {
                why = root.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() ?? "" : "";
                return true;
            }
            title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
            picture = root.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";
            duration = Seconds(root, "duration", 0f);
            closeAfter = Seconds(root, "closeAfter", 3f);
            if (!Network.TryWebAddress(picture, out _, out var bad)) { why = "the picture address is " + bad; return false; }
            return true;
        }
        catch (JsonException e)
        {
            why = "the answer is not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>A play time in seconds, kept within 0 to 600; anything but a number gives the fallback.</summary>
    private static float Seconds(JsonElement root, string name, float fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var s) && double.IsFinite(s)
            ? (float)Math.Clamp(s, 0, 600) : fallback;

    private void End(Pending request, AdCreative? creative, string how)
    {
        request.Finished = true;
        _pending.Remove(request);
        if (creative != null)
        {
            _backoff.Remove(request.Kind);
            _lines.Close(request.What);
            Log.Info($"Ads: {request.What}: {how}");
        }
        else
        {
            if (!_backoff.TryGetValue(request.Kind, out var b)) _backoff[request.Kind] = b = new Backoff();
            b.Failures++;
            double wait = Math.Min(LongestRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(b.Failures - 1, 30)));
            b.NotBefore = _runtime.Time.UnscaledTime + wait * (0.5 + 0.5 * Math.Clamp(Jitter(), 0, 1));
            _lines.Write(request.What, LogLevel.Info, $"Ads: {request.What}: {how}");
        }
        request.Done(creative);
    }

    public override void AfterInput(EngineRuntime runtime)
    {
        var now = runtime.Time.UnscaledTime;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            if (!p.Sent && !p.Finished && now >= p.SendAt) { Send(p); continue; }
            if (p.Finished || now < p.Deadline) continue;
            Safe(() => End(p, null, $"no fill: no answer within {TimeoutSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s."));
        }
        if (_posted.Count == 0) return;
        // Actions posted while these run wait for the next frame.
        _running.AddRange(_posted);
        _posted.Clear();
        foreach (var a in _running) Safe(a);
        _running.Clear();
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Ads: a network callback failed: {e.GetType().Name}: {e.Message}"); }
    }
}

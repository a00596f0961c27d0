using System.Text;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Services.Tests;

/// <summary>The game's online pieces against real loopback servers: the game's own service, and one that misbehaves.</summary>
[Collection("Ad statics over loopback")]
public class OnlineIntegrationTests : IAsyncLifetime
{
    private GameService _service = null!;

    // Set in the constructor, not in InitializeAsync: a value set inside an async method does not flow back out of it.
    public OnlineIntegrationTests() => AdProcessState.Isolate();

    public async Task InitializeAsync() => _service = await GameService.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    private static AdsIds CreateAdsIds(TestEngine te, string plistUrl = "")
    {
        var obj = te.Create("Ads");
        obj.SetActive(false);
        var ids = obj.AddComponent<AdsIds>();
        ids.mainPlistUrl = plistUrl;
        obj.SetActive(true);
        return ids;
    }

    [Fact]
    public async Task Remote_priorities_from_the_service_change_the_statics()
    {
        using var te = Loopback.Engine(serviceBase: _service.Address);
        CreateAdsIds(te);
        Assert.Equal((0, 3, false), (AdsIds.AdPriority0, AdsIds.AdPriority3, AdsIds.CB_Promotion));

        var fetch = te.Runtime.RemoteSettings.FetchOnce(te.Runtime.Settings.RemoteSettingsUrl)!;
        await Loopback.FramesUntil(te, () => fetch.IsDone);
        Assert.True(te.Runtime.RemoteSettings.Delivered);
        CreateAdsIds(te);
        Assert.Equal((3, 1, 2, 0, 4, true),
            (AdsIds.AdPriority0, AdsIds.AdPriority1, AdsIds.AdPriority2, AdsIds.AdPriority3, AdsIds.AdPriority4, AdsIds.CB_Promotion));
        Assert.Contains(te.Recorder.Infos, l => l.StartsWith("Remote settings: 6 values delivered", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_property_list_from_the_service_is_stored_and_slot_seven_is_this_game()
    {
        using var te = Loopback.Engine(serviceBase: _service.Address);
        CreateAdsIds(te, te.Runtime.Settings.PromoPropertyListUrl);
        var links = te.Create("Links").AddComponent<GetSplashLink>();
        await Loopback.FramesUntil(te, () => links.parsed != null);
        Assert.Equal("YES", te.Runtime.Prefs.GetString("CanshowCustomPopup"));
        Assert.Equal(_service.Address + "/icons/nightrider.png", te.Runtime.Prefs.GetString("Image1Url"));
        Assert.Equal(AdsIds.appId, te.Runtime.Prefs.GetString("Game7Url"));
    }

    // A server that answers gets all the time a busy machine may need; only the one that stalls on purpose meets a short time-out.
    private const double Answers = 60, Stalls = 0.5;

    /// <summary>The fault, the words the error line must hold, and the download's time-out.</summary>
    public static TheoryData<string, Action<FaultyHttpServer>, string, double> Faults => new()
    {
        { "an error status", s => s.Status("/p", 500), "failed: HTTP/1.1 500 Broken", Answers },
        { "a body cut short", s => s.Truncated("/p", 1000), "The response ended prematurely", Answers },
        { "a body over the limit", s => s.Body("/p", Encoding.UTF8.GetBytes(new string('x', 3000))), "body of 3000 bytes is over the limit of 2048", Answers },
        { "an endless body with no length", s => s.Endless("/p", 64 * 1024), "body is over the limit of 2048 bytes", Answers },
        { "no answer within the time-out", s => s.Silent("/p"), "timed out after 0.5 s", Stalls },
        { "not found", _ => { }, "failed: HTTP/1.1 404 Not Found", Answers },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_broken_download_is_logged_and_stores_nothing(string because, Action<FaultyHttpServer> fault, string why, double timeoutSeconds)
    {
        using var server = new FaultyHttpServer();
        fault(server);
        using var te = Loopback.Engine(timeoutSeconds, maxBytes: 2048);
        te.Runtime.Prefs.SetString("Game1Url", "kept");
        GetSplashLink.mainServerUrl = server.Base + "/p";
        var links = te.Create("Links").AddComponent<GetSplashLink>();
        await Loopback.FramesUntil(te, () => te.Recorder.Errors.Any(l => l.StartsWith("GetSplashLink:", StringComparison.Ordinal)));
        var line = te.Recorder.Errors.Single(l => l.StartsWith("GetSplashLink:", StringComparison.Ordinal));
        Assert.True(line.Contains(why, StringComparison.Ordinal), $"{because}: {line}");
        Assert.Equal("kept", te.Runtime.Prefs.GetString("Game1Url"));
        Assert.Null(links.parsed);
    }

    [Fact]
    public async Task A_refused_connection_is_an_error_text()
    {
        // A port this test holds bound but never listens on: the system refuses every connection to it, and
        // no other process can take it in the meantime (a port closed and dialled again could be anyone's).
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)held.LocalEndPoint!).Port;
        using var te = Loopback.Engine();
        var request = te.Runtime.Network.Get($"http://127.0.0.1:{port}/settings");
        await Loopback.FramesUntil(te, () => request.IsDone);
        Assert.Contains("Connection refused", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task The_probe_pings_loopback_for_real_and_judges_its_round_trip()
    {
        using var te = Loopback.Engine();
        var probe = te.Create("Probe").AddComponent<CheckInternetConnectivity_Quillmoor>();
        probe.probeAddress = "127.0.0.1";
        bool? answer = null;
        Slipstream.Engine.Net.PingRequest? ping = null;
        probe.CheckInternetConnection((ok, p) => (answer, ping) = (ok, p));
        await Loopback.FramesUntil(te, () => answer != null);
        // The system's echo came back. Whether it came back fast enough to count is the probe's rule, and a
        // machine busy with other builds may take longer than 119 ms: the answer must follow the round trip.
        Assert.True(ping!.IsDone, "no echo from 127.0.0.1");
        Assert.True(ping.Time >= 0);
        Assert.Equal(ping.Time <= CheckInternetConnectivity_Quillmoor.MaxUsableRoundTripMs, answer);
    }

    [Fact]
    public async Task The_probe_answers_false_at_the_time_out_when_the_ping_fails()
    {
        using var te = Loopback.Engine();
        var probe = te.Create("Probe").AddComponent<CheckInternetConnectivity_Quillmoor>();
        // Not an address: the facility never answers, so the time-out decides.
        probe.probeAddress = "127.0.0";
        bool? answer = null;
        probe.CheckInternetConnection((ok, _) => answer = ok);
        await Loopback.FramesUntil(te, () => answer != null);
        Assert.False(answer);
        Assert.Contains(te.Recorder.Errors, l => l.Contains("not an IPv4 address"));
    }
}

[CollectionDefinition("Ad statics over loopback")]
public sealed class AdStaticsOverLoopback;

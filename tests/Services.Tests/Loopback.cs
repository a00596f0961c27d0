using Slipstream.Engine.Net;
using Slipstream.TestKit;

namespace Slipstream.Services.Tests;

/// <summary>Frames of a test engine that talks to real loopback servers: between frames it awaits the transfers, never sleeps.</summary>
public static class Loopback
{
    /// <summary>An engine with the game's settings whose downloads go over real HTTP (reachable, with the given limits) and whose pings are real.</summary>
    public static TestEngine Engine(double timeoutSeconds = Patience.AnswerSeconds, int maxBytes = 4 * 1024 * 1024, string? serviceBase = null) =>
        new(web: new HttpWebTransport(timeoutSeconds, maxBytes), ping: new SystemPingTransport(),
            reachability: new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
            settings: s => { if (serviceBase != null) s.Set("serviceUrl", serviceBase); }, catalog: Slipstream.Game.SlipstreamGame.Settings());

    /// <summary>Runs frames until <paramref name="done"/> holds, letting every transfer in flight finish before each.</summary>
    public static async Task FramesUntil(TestEngine te, Func<bool> done, int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            await te.Runtime.Network.WhenTransfersFinished().WaitAsync(Patience.Guard);
            te.Frames(1);
        }
        Assert.True(done(), "the condition did not hold within the frames allowed");
    }
}

/// <summary>
/// Real HTTP with a long time-out for every address that must answer, and a short one only for the paths
/// whose server stalls on purpose: a busy machine may be slow, but never makes a good answer time out.
/// </summary>
public sealed class StallAwareTransport(int maxBytes, double stallSeconds, params string[] stallingPaths) : IWebTransport
{
    private readonly HttpWebTransport _patient = new(Patience.AnswerSeconds, maxBytes);
    private readonly HttpWebTransport _impatient = new(stallSeconds, maxBytes);

    public Task<WebResult> GetAsync(Uri address, CancellationToken cancel) =>
        (stallingPaths.Contains(address.AbsolutePath) ? _impatient : _patient).GetAsync(address, cancel);
}

using Slipstream.Engine.Core;
using Slipstream.Engine.Net;
using Slipstream.TestKit;
using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

/// <summary>
/// A headless engine for the ad layer: recording networks, a reachable network whose state the test
/// can change, pings answered by hand, the shared probe, and a build list whose index 1 is the menu.
/// </summary>
public sealed class AdRig : IDisposable
{
    public AdRig(NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork, bool probe = true)
    {
        AdStatics.Reset();
        Reach = new FixedReachability(reach);
        Te = new TestEngine(ping: Pings, reachability: Reach);
        Networks.InstallOn(Te.Runtime);
        foreach (var name in new[] { "Start", "Garage", "GamePlay" }) Te.Runtime.Scenes.Add(name, _ => { });
        if (probe) Probe = Te.Create("Probe").AddComponent<CheckInternetConnectivity_Quillmoor>();
    }

    public TestEngine Te { get; }
    public EngineRuntime Runtime => Te.Runtime;
    public RecordingAdNetworks Networks { get; } = new();
    public ManualPingTransport Pings { get; } = new();
    public FixedReachability Reach { get; }
    public CheckInternetConnectivity_Quillmoor? Probe { get; }

    /// <summary>An inactive placement for <paramref name="location"/> with an ad-loading overlay; enabling it runs it.</summary>
    public AdsCaller Caller(AdsCaller.AdLocation location, bool overlay = true)
    {
        var obj = Te.Create("Screen " + location);
        obj.SetActive(false);
        var caller = obj.AddComponent<AdsCaller>();
        caller.adLocation = location;
        if (overlay) caller.AdloadP = Te.Create("AdLoading");
        return caller;
    }

    /// <summary>Whether the placement's overlay is still up (not removed, not about to be).</summary>
    public static bool OverlayUp(SceneObject overlay) => overlay.Exists && overlay.ActiveSelf;

    /// <summary>Shows the placement's screen and answers its probe with a round trip of <paramref name="ms"/> (null: never).</summary>
    public void Enable(AdsCaller caller, int? ms = 50)
    {
        int before = Pings.Count;
        caller.SceneObject.SetActive(true);
        if (ms is int rt && Pings.Count > before) Pings.Answer(before, rt);
        Te.Frames(3);
    }

    public void Priorities(int p0, int p1, int p2, int p3) =>
        (AdsIds.AdPriority0, AdsIds.AdPriority1, AdsIds.AdPriority2, AdsIds.AdPriority3) = (p0, p1, p2, p3);

    /// <summary>The shows recorded, in order.</summary>
    public List<string> Shows => Networks.Calls.Where(c => c.Contains(".Show", StringComparison.Ordinal) || c.StartsWith("Vungle.Play", StringComparison.Ordinal)).ToList();

    public void Dispose() => Te.Dispose();
}

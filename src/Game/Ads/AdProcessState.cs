using Slipstream.Game.Shared;

namespace Slipstream.Game.Ads;

/// <summary>
/// The ad layer's process-wide values (priority slots, Chartboost switch, placement count, store
/// link, SDK key, property-list address, shared probe, the per-screen driver's first-time flags), behind
/// the class-wide names the components use.
/// </summary>
public sealed class AdProcessState
{
    public int AdPriority0 = 0, AdPriority1 = 1, AdPriority2 = 2, AdPriority3 = 3, AdPriority4 = 4;
    public bool CB_Promotion;
    public int adsCount;
    public string? appId;
    public string sdkKey = "";
    public string mainServerUrl = "";
    public CheckInternetConnectivity_Quillmoor? probe;
    public string vunglePlacementId = "";
    public bool firstTimeOnMainMenu = true;
    public bool firstEnd = true;

    public static AdProcessState Current => ProcessWide<AdProcessState>.Current;

    /// <summary>A fresh set for the caller's flow of control, as in a new process (tests).</summary>
    public static void Isolate() => ProcessWide<AdProcessState>.Isolate();
}

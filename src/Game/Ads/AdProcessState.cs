namespace Slipstream.Game.Ads;

/// <summary>
/// The ad layer's process-wide values (priority slots, Chartboost switch, placement count, store
/// link, SDK key, property-list address, shared probe, the per-screen driver's first-time flags), behind the class-wide names the components
/// use. The game has one set for the whole process; a test can take a fresh set of its own with
/// <see cref="Isolate"/>, which follows that test's flow of control, so tests running side by side
/// (each building menu scenes) never see each other's values.
/// </summary>
public sealed class AdProcessState
{
    private static readonly AdProcessState Process = new();
    private static readonly AsyncLocal<AdProcessState?> Isolated = new();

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

    /// <summary>The values in force here: the caller's isolated set, else the process's.</summary>
    public static AdProcessState Current => Isolated.Value ?? Process;

    /// <summary>From here on (in this flow of control) the ad layer uses a fresh set, as in a new process.</summary>
    public static void Isolate() => Isolated.Value = new AdProcessState();
}

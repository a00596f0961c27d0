using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Net;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Ads;

/// <summary>
/// The AppLovin listener, kept for the whole process: it starts the plugin, grants the reward of an
/// approved rewarded video, mutes the game while an AppLovin ad shows and sets the volume back after,
/// and retries failed rewarded loads up to 100 times in a row (per visit of the menu). Events are ignored while the internet is
/// not reachable, except that the end of an ad still sets the volume back, and a mute of its own is
/// lifted at the next frame once no AppLovin ad is on the screen.
/// </summary>
public sealed class Lovin : Component
{
    /// <summary>The AppLovin SDK key, set by <see cref="AdsIds"/>.</summary>
    public static string sdkKey { get => AdProcessState.Current.sdkKey; set => AdProcessState.Current.sdkKey = value; }

    public const string RewardMarker = "REWARDAPPROVEDINFO";
    public const string RewardedText = "rewarded ad is called";
    public const int MaxRetries = 100;

    /// <summary>Build index of the main-menu scene.</summary>
    public int MenuSceneName = 1;
    /// <summary>Failed rewarded-load retries since the last reset.</summary>
    public int count;
    /// <summary>The active scene (its build index) at the last event.</summary>
    public int ActiveSceneName = -1;

    private bool _muted;
    private int _sceneLoad = -1;

    private IAppLovin AppLovin => AdNetworkSet.Of(Runtime).AppLovin;

    protected override void Start()
    {
        DontDestroyOnLoad(SceneObject);
        var lovin = AppLovin;
        lovin.SetSdkKey(sdkKey);
        lovin.Initialize();
        lovin.LoadRewardedInterstitial();
        lovin.SetListener(SceneObject.Name);
        lovin.PreloadInterstitial();
    }

    /// <summary>Called by name by the AppLovin plugin with each event text.</summary>
    public void onAppLovinEventReceived(string ev)
    {
        ev ??= "";
        if (Runtime.Network.InternetReachability == NetworkReachability.NotReachable)
        {
            // Ignored offline, but an ad that ended must not leave the game silent.
            if (ev is "HIDDENINTER" or "VIDEOSTOPPED") Unmute();
            return;
        }
        // The retries start again when an event arrives in a menu scene loaded since the last event
        // (the player came back to the menu). Reset on every event while the menu is up, a failed
        // load's own event would lift the cap, and the menu would ask again every frame for ever.
        bool sceneChanged = Scenes.ActiveSceneLoad != _sceneLoad;
        _sceneLoad = Scenes.ActiveSceneLoad;
        ActiveSceneName = Scenes.ActiveSceneIndex;
        if (ActiveSceneName == MenuSceneName && sceneChanged) count = 0;

        if (ev.Contains(RewardMarker, StringComparison.Ordinal))
        {
            Reward(ev);
            return;
        }
        switch (ev)
        {
            case "DISPLAYEDINTER":
            case "VIDEOBEGAN":
                AppLovin.PreloadInterstitial();
                Runtime.Audio.MasterVolume = 0f;
                _muted = true;
                break;
            case "HIDDENINTER":
            case "VIDEOSTOPPED":
                Unmute();
                break;
            case "LOADEDINTER":
                break;
            case "LOADFAILED":
                if (count <= MaxRetries - 1)
                {
                    count++;
                    AppLovin.LoadRewardedInterstitial();
                }
                break;
        }
    }

    private void Reward(string ev)
    {
        Prefs.SetString(PrefKeys.a, RewardedText);
        var fields = ev.Split('|');
        if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            Log.Error($"Lovin: reward event '{LogText.Escape(ev)}' has no amount; nothing granted.");
            return;
        }
        Unmute();
        if (fields.Length < 3)
        {
            Log.Error($"Lovin: reward event '{LogText.Escape(ev)}' has no currency; nothing granted.");
            return;
        }
        Data.RewardedAdWatched(Runtime);
        AppLovin.LoadRewardedInterstitial();
    }

    private void Unmute()
    {
        Runtime.Audio.MasterVolume = 1f;
        _muted = false;
    }

    protected override void Update()
    {
        // A mute of ours outlives no ad: events can be lost (offline) or arrive with no ad behind them.
        if (_muted && !AppLovin.IsShowingAd) Unmute();
    }
}

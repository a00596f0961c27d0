using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Services;
using Slipstream.Engine.UI;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Menu;

/// <summary>
/// The main menu: prepares the screen and the stored settings each time the menu opens (with the
/// one-time set-up of a fresh installation), shows the coin balance, and holds the actions the
/// menu's buttons call. The selection screens use its coin label and shop window.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>Shows the coin balance.</summary>
    public Text? totalCoins;
    /// <summary>Coins granted once, on the first run.</summary>
    public int startingScore;
    /// <summary>The shop panel, shown by the selection screens when the balance is too small.</summary>
    public SceneObject? shopWindow;

    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    protected override void Start()
    {
        // A music object carried over from an earlier scene would play over the menu's own.
        var carried = Runtime.Find("LevelMusic(Clone)");
        if (carried != null) Destroy(carried);

        // Record the device's own size once, before the fixed resolution below replaces it.
        if (Prefs.GetFloat(PrefKeys.NativeWidth) == 0f || Prefs.GetFloat(PrefKeys.NativeHeight) == 0f)
        {
            Prefs.SetFloat(PrefKeys.NativeWidth, Runtime.Screen.Width);
            Prefs.SetFloat(PrefKeys.NativeHeight, Runtime.Screen.Height);
        }
        Runtime.Screen.SetResolution(ReferenceWidth, ReferenceHeight, true);

        // Keep the device's proportions at the fixed resolution.
        var cam = Runtime.MainCamera;
        var nativeHeight = Prefs.GetFloat(PrefKeys.NativeHeight);
        if (cam != null && nativeHeight > 0f) cam.aspect = Prefs.GetFloat(PrefKeys.NativeWidth) / nativeHeight;

        if (!Prefs.GetFlag(PrefKeys.FirstRun))
        {
            Prefs.SetInt(PrefKeys.FirstRun, StoredFlag.Yes);
            Prefs.SetInt(PrefKeys.Aspect, 0);
            Prefs.SetInt(PrefKeys.Music, StoredFlag.Yes);
            Prefs.SetInt(PrefKeys.Level[0], StoredFlag.Yes);
            Prefs.SetInt(PrefKeys.DriveType[0], StoredFlag.Yes);
            Prefs.SetInt(PrefKeys.ThrottleMode, 1);
            Prefs.SetInt(PrefKeys.Vibrate, StoredFlag.Yes);
            Prefs.SetFloat(PrefKeys.MusicVolume, 0.7f);
            Prefs.SetFloat(PrefKeys.FXVolume, 0.7f);
            Prefs.SetFloat(PrefKeys.SteerSpeed, 14f);
            Prefs.SetInt(PrefKeys.Bike[0], StoredFlag.Yes);
            Prefs.SetInt(PrefKeys.Coins, Slipstream.Game.Wallet.Data.AddToBalance(Prefs.GetInt(PrefKeys.Coins), startingScore));
        }

        if (totalCoins != null) totalCoins.text = Prefs.GetInt(PrefKeys.Coins).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // Wiping the store or minting coins from one stray key press would ruin a player's
        // progress, so these keys only exist in builds that switch the debug keys on.
        if (!Runtime.Settings.DebugKeys) return;
        if (Input.GetKeyDown(KeyCode.H))
        {
            Prefs.DeleteAll();
            Log.Info("Debug key H: every stored key deleted.");
        }
        if (Input.GetKeyDown(KeyCode.E))
        {
            Prefs.SetInt(PrefKeys.Coins, Slipstream.Game.Wallet.Data.AddToBalance(Prefs.GetInt(PrefKeys.Coins), 10000));
            Log.Info("10.000 coins added ");
        }
    }

    // ----- button actions -----

    public void SetTrue(SceneObject target) => target.SetActive(true);

    public void SetFalse(SceneObject target) => target.SetActive(false);

    public void ToggleObject(SceneObject target) => target.SetActive(!target.ActiveSelf);

    public void Exit() => Runtime.App.Quit();

    public void LoadLevel(string name) => Scenes.LoadScene(name);

    /// <summary>Opens the store page of the app with the given application identifier.</summary>
    public void OpenAPP(string packageName) =>
        Runtime.App.OpenUrl(StoreLink("market://details?id=", "/store/apps/details", packageName));

    /// <summary>Opens the store page of the developer account with the given identifier.</summary>
    public void OpenDeveloper(string packageName) =>
        Runtime.App.OpenUrl(StoreLink("market://developer?id=", "/store/apps/developer", packageName));

    /// <summary>
    /// The store link for an identifier: the market scheme on Android, the store's web page elsewhere.
    /// The identifier comes from outside the code, so it is escaped as one query value; ordinary
    /// identifiers ("com.maker.game") pass through unchanged.
    /// </summary>
    public string StoreLink(string marketPrefix, string webPath, string identifier)
    {
        var id = Uri.EscapeDataString(identifier ?? "");
        if (Runtime.App.Platform == RuntimePlatform.Android) return marketPrefix + id;
        return Runtime.Settings.StoreWebHost.TrimEnd('/') + webPath + "?id=" + id;
    }
}

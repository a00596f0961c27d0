using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Race;

/// <summary>
/// The race menu: the mode choice (stored in "RaceMode"), doors to the car garage and the control-type
/// screen, the currency balance, and the start of the race. On first opening it writes the stored
/// defaults the race reads: "ControllerType" 0 and "HQLights" 1 when absent.
/// </summary>
public sealed class RaceMenu : Component
{
    /// <summary>One entry per mode, in mode order; the first child of each is its selection mark.</summary>
    public Image[] modeEntries = Array.Empty<Image>();
    public Text? currencyText;
    public SceneObject? garageScreen;
    public SceneObject? controlsScreen;
    public string raceScene = "Race";

    protected override void Awake()
    {
        if (!Prefs.HasKey(PrefKeys.ControllerType)) Prefs.SetInt(PrefKeys.ControllerType, 0);
        if (!Prefs.HasKey(PrefKeys.HQLights)) Prefs.SetInt(PrefKeys.HQLights, 1);
    }

    protected override void OnEnable() => Refresh();

    public void SetMode(int i)
    {
        if (i < 0 || i >= RaceModeController.ModeCount) return;
        CarGarage.Click();
        Prefs.SetInt(PrefKeys.RaceMode, i);
        Refresh();
    }

    public void OpenGarage() => Open(garageScreen);

    public void OpenControls() => Open(controlsScreen);

    public void StartRace()
    {
        CarGarage.Click();
        Runtime.Time.TimeScale = 1f;
        Scenes.LoadSceneAsync(raceScene);
    }

    public void Close()
    {
        CarGarage.Click();
        SceneObject.SetActive(false);
    }

    public void Refresh()
    {
        CarGarage.Mark(modeEntries, Prefs.GetInt(PrefKeys.RaceMode));
        if (currencyText != null) currencyText.text = Prefs.GetInt(PrefKeys.Currency).ToString(CultureInfo.InvariantCulture);
    }

    private static void Open(SceneObject? screen)
    {
        CarGarage.Click();
        screen?.SetActive(true);
    }
}

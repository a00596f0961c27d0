using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Race;

/// <summary>
/// The race's control-type screen: marks the tilt entry when "ControllerType" is 1 and the buttons
/// entry when it is 0, and stores the player's pick; it also switches the high-quality lights
/// ("HQLights" 1 or 0) that the race's image effects apply.
/// </summary>
public sealed class RaceControlScreen : Component
{
    /// <summary>Index 0 the buttons entry, 1 the tilt entry; the first child of each is its mark.</summary>
    public Image[] controllerEntries = Array.Empty<Image>();
    public Image? hqLightsEntry;

    protected override void OnEnable() => Refresh();

    public void SetControllerType(int i)
    {
        CarGarage.Click();
        Prefs.SetInt(PrefKeys.ControllerType, i);
        Refresh();
    }

    public void ToggleHQLights()
    {
        CarGarage.Click();
        Prefs.SetInt(PrefKeys.HQLights, Prefs.GetInt(PrefKeys.HQLights) == 1 ? 0 : 1);
        Refresh();
    }

    public void Close()
    {
        CarGarage.Click();
        SceneObject.SetActive(false);
    }

    public void Refresh()
    {
        int type = Prefs.GetInt(PrefKeys.ControllerType);
        // Only 0 and 1 have an entry; any other stored value marks none.
        CarGarage.Mark(controllerEntries, type);
        if (hqLightsEntry != null && hqLightsEntry.Transform.ChildCount > 0)
            hqLightsEntry.Transform.GetChild(0).SceneObject.SetActive(Prefs.GetInt(PrefKeys.HQLights) == 1);
    }
}

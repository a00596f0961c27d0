using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Menu;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Platform.Racing;

/// <summary>
/// The race garage: buys cars and paints with "Currency" and selects one of each. What is owned is a
/// stored flag per item ("RaceCar" + N, "RaceColour" + N), the choice "SelectedRaceCar" and
/// "SelectedRaceColour"; the first car and paint are owned from the start. Without enough currency
/// nothing is spent and the shortfall window shows.
/// </summary>
public sealed class CarGarage : Component
{
    /// <summary>Per car and per paint: the entry (its first child is the selection mark) and its price label.</summary>
    public Image[] carEntries = Array.Empty<Image>();
    public Text[] carPrices = Array.Empty<Text>();
    public Image[] paintEntries = Array.Empty<Image>();
    public Text[] paintPrices = Array.Empty<Text>();
    public Text? currencyText;
    public SceneObject? shortfallWindow;

    protected override void Awake()
    {
        if (!Prefs.GetFlag(PrefKeys.RaceCar[0])) Prefs.SetFlag(PrefKeys.RaceCar[0], true);
        if (!Prefs.GetFlag(PrefKeys.RaceColour[0])) Prefs.SetFlag(PrefKeys.RaceColour[0], true);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Selects car <paramref name="i"/>, buying it first if needed; false when it cannot be had.</summary>
    public bool SelectCar(int i) => Choose(i, CarCatalog.Cars.Length, PrefKeys.RaceCar, PrefKeys.SelectedRaceCar, i < CarCatalog.Cars.Length && i >= 0 ? CarCatalog.Cars[i].Price : 0);

    public bool SelectPaint(int i) => Choose(i, CarCatalog.Paints.Length, PrefKeys.RaceColour, PrefKeys.SelectedRaceColour, i < CarCatalog.Paints.Length && i >= 0 ? CarCatalog.Paints[i].Price : 0);

    private bool Choose(int i, int count, PrefKeyFamily owned, PrefKey selected, int price)
    {
        if (i < 0 || i >= count) return false;
        Click();
        if (!Prefs.GetFlag(owned[i]))
        {
            int balance = Prefs.GetInt(PrefKeys.Currency);
            if (balance < price)
            {
                shortfallWindow?.SetActive(true);
                return false;
            }
            Prefs.SetInt(PrefKeys.Currency, balance - price);
            Prefs.SetFlag(owned[i], true);
        }
        Prefs.SetInt(selected, i);
        Refresh();
        return true;
    }

    public void Close()
    {
        Click();
        SceneObject.SetActive(false);
    }

    /// <summary>Marks the chosen car and paint, and shows "OWNED" or the price under each.</summary>
    public void Refresh()
    {
        Mark(carEntries, Prefs.GetInt(PrefKeys.SelectedRaceCar));
        Mark(paintEntries, Prefs.GetInt(PrefKeys.SelectedRaceColour));
        for (int i = 0; i < carPrices.Length && i < CarCatalog.Cars.Length; i++)
            if (carPrices[i] != null) carPrices[i].text = PriceText(Prefs.GetFlag(PrefKeys.RaceCar[i]), CarCatalog.Cars[i].Price);
        for (int i = 0; i < paintPrices.Length && i < CarCatalog.Paints.Length; i++)
            if (paintPrices[i] != null) paintPrices[i].text = PriceText(Prefs.GetFlag(PrefKeys.RaceColour[i]), CarCatalog.Paints[i].Price);
        if (currencyText != null) currencyText.text = Prefs.GetInt(PrefKeys.Currency).ToString(CultureInfo.InvariantCulture);
    }

    private static string PriceText(bool owned, int price) => owned ? "OWNED" : price.ToString(CultureInfo.InvariantCulture);

    internal static void Mark(Image[] entries, int chosen)
    {
        for (int j = 0; j < entries.Length; j++)
        {
            var entry = entries[j];
            if (entry == null || entry.Transform.ChildCount == 0) continue;
            entry.Transform.GetChild(0).SceneObject.SetActive(j == chosen);
        }
    }

    internal static void Click()
    {
        var sound = SoundManager.instance;
        sound?.PlayOneShotClip(sound.buttonClickClip);
    }
}

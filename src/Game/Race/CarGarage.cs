using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Audio;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Race;

/// <summary>
/// The race garage: buys cars and paints with "Currency" (the race's cash) and selects one of each.
/// What is owned is a stored flag per item ("RaceCar" + N, "RaceColour" + N), the choice
/// "SelectedRaceCar" and "SelectedRaceColour"; the first car and paint are owned from the start. A
/// purchase is asked first, with the car shown in the paint it would have; without enough cash
/// nothing is spent and the shortfall window shows. The preview shows the chosen car in its paint.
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
    /// <summary>Asks before spending; without one a purchase is made at once.</summary>
    public PurchaseConfirmation? confirmation;
    /// <summary>Shows the chosen car in the chosen paint.</summary>
    public Image? preview;
    /// <summary>The picture of car N in paint M (set by the scene, which draws them).</summary>
    public Func<int, int, Picture?>? pictureOf;

    protected override void Awake()
    {
        if (!Prefs.GetFlag(PrefKeys.RaceCar[0])) Prefs.SetFlag(PrefKeys.RaceCar[0], true);
        if (!Prefs.GetFlag(PrefKeys.RaceColour[0])) Prefs.SetFlag(PrefKeys.RaceColour[0], true);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    public int SelectedCar => Prefs.GetInt(PrefKeys.SelectedRaceCar);
    public int SelectedPaint => Prefs.GetInt(PrefKeys.SelectedRaceColour);

    /// <summary>
    /// Selects car <paramref name="i"/>; one not owned yet is bought first, after the player says yes.
    /// True when it is selected now.
    /// </summary>
    public bool SelectCar(int i)
    {
        if (i < 0 || i >= CarCatalog.Cars.Length) return false;
        var car = CarCatalog.Cars[i];
        return Choose(i, PrefKeys.RaceCar, PrefKeys.SelectedRaceCar, car.Price, car.Name, i, SelectedPaint);
    }

    public bool SelectPaint(int i)
    {
        if (i < 0 || i >= CarCatalog.Paints.Length) return false;
        var paint = CarCatalog.Paints[i];
        return Choose(i, PrefKeys.RaceColour, PrefKeys.SelectedRaceColour, paint.Price, paint.Name + " PAINT", SelectedCar, i);
    }

    private bool Choose(int i, PrefKeyFamily owned, PrefKey selected, int price, string name, int car, int paint)
    {
        Click();
        if (Prefs.GetFlag(owned[i]))
        {
            Prefs.SetInt(selected, i);
            Refresh();
            return true;
        }
        if (Prefs.GetInt(PrefKeys.Currency) < price)
        {
            shortfallWindow?.SetActive(true);
            return false;
        }
        if (confirmation == null) return Buy(i, owned, selected, price);
        confirmation.Ask("BUY " + name + " FOR " + price.ToString(CultureInfo.InvariantCulture) + " CASH?",
            () => Buy(i, owned, selected, price), pictureOf?.Invoke(car, paint));
        return false;
    }

    /// <summary>Spends the price and selects the item; false (shortfall shown) when the balance no longer covers it.</summary>
    private bool Buy(int i, PrefKeyFamily owned, PrefKey selected, int price)
    {
        int balance = Prefs.GetInt(PrefKeys.Currency);
        if (balance < price)
        {
            shortfallWindow?.SetActive(true);
            return false;
        }
        Prefs.SetInt(PrefKeys.Currency, balance - price);
        Prefs.SetFlag(owned[i], true);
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
        if (preview != null && pictureOf != null) preview.sprite = pictureOf(CarCatalog.IndexOfCar(SelectedCar), CarCatalog.IndexOfPaint(SelectedPaint));
    }

    private static string PriceText(bool owned, int price) => owned ? "OWNED" : price.ToString(CultureInfo.InvariantCulture) + " CASH";

    internal static void Mark(Image[] entries, int chosen)
    {
        for (int j = 0; j < entries.Length; j++)
        {
            var entry = entries[j];
            if (entry == null || entry.Transform.ChildCount == 0) continue;
            entry.Transform.GetChild(0).SceneObject.SetActive(j == chosen);
        }
    }

    internal static void Click() => ButtonClick.Play();
}

using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Audio;
using Slipstream.Game.Menu;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Garage;

/// <summary>
/// A row of items the player can pick: levels, drive types or bikes. Item i is unlocked while the
/// stored flag <see cref="unlockKeys"/>[i] holds 3. Picking an unlocked item stores its index under
/// <see cref="selectedKey"/> and moves on (the next screen, or a scene); picking a locked one buys it
/// with "Coins" when the balance covers its price, and otherwise opens the menu's shop window.
/// </summary>
public abstract class SelectionScreen : Component
{
    public PrefKeyFamily unlockKeys;
    /// <summary>Key that receives the chosen index; none stores nothing.</summary>
    public PrefKey? selectedKey;
    public int[] prices = Array.Empty<int>();
    /// <summary>Per item: its name, for the purchase question.</summary>
    public string[] names = Array.Empty<string>();
    /// <summary>Per item: its card's picture, shown with the purchase question (none: no picture).</summary>
    public Engine.Rendering.Picture?[] pictures = Array.Empty<Engine.Rendering.Picture?>();
    /// <summary>Asks before a purchase the balance covers; without one the purchase is made at once.</summary>
    public PurchaseConfirmation? confirmation;
    /// <summary>Per item: shown while the item is locked.</summary>
    public SceneObject[] lockMarks = Array.Empty<SceneObject>();
    /// <summary>Per item: the price while locked, a plain word once unlocked.</summary>
    public Text[] priceLabels = Array.Empty<Text>();
    /// <summary>Per item: the coin beside the price, shown while the item is locked.</summary>
    public SceneObject[] priceIcons = Array.Empty<SceneObject>();
    /// <summary>Per item: shown on the item that is the current choice (the stored index).</summary>
    public SceneObject[] currentMarks = Array.Empty<SceneObject>();
    /// <summary>The menu whose coin label and shop window this screen uses.</summary>
    public MainMenu? menu;
    /// <summary>Screen opened after a choice; when empty, <see cref="sceneToLoad"/> is loaded instead.</summary>
    public SceneObject? nextScreen;
    /// <summary>Screen the back button returns to; empty returns to the menu itself.</summary>
    public SceneObject? previousScreen;
    public string sceneToLoad = "";
    /// <summary>The index chosen last on this screen, -1 before any choice.</summary>
    public int selectedIndex = -1;

    public int Count => prices.Length;

    protected override void OnEnable() => Refresh();

    public bool IsUnlocked(int i) => Prefs.GetFlag(unlockKeys[i]);

    /// <summary>The item chosen now: the stored index when it names an unlocked item, else the first.</summary>
    public int CurrentIndex
    {
        get
        {
            int i = selectedKey is { } key ? Prefs.GetInt(key) : 0;
            return i > 0 && i < Count && IsUnlocked(i) ? i : 0;
        }
    }

    /// <summary>Shows each item's lock, price and the current choice's mark as the store has them now.</summary>
    public void Refresh()
    {
        int current = CurrentIndex;
        for (int i = 0; i < Count; i++)
        {
            var unlocked = IsUnlocked(i);
            if (i < lockMarks.Length && lockMarks[i] != null) lockMarks[i].SetActive(!unlocked);
            if (i < priceIcons.Length && priceIcons[i] != null) priceIcons[i].SetActive(!unlocked);
            if (i < currentMarks.Length && currentMarks[i] != null) currentMarks[i].SetActive(i == current);
            if (i < priceLabels.Length && priceLabels[i] != null)
                priceLabels[i].text = unlocked ? "UNLOCKED" : prices[i].ToString(CultureInfo.InvariantCulture) + " COINS";
        }
    }

    /// <summary>Bound to item i's button.</summary>
    public void Select(int i)
    {
        if (i < 0 || i >= Count) return;
        PlayClick();
        if (IsUnlocked(i)) Choose(i);
        else if (confirmation != null && Prefs.GetInt(PrefKeys.Coins) >= prices[i]) AskToBuy(confirmation, i);
        else Buy(i);
    }

    /// <summary>Spends the item's price from "Coins" and unlocks it; false (shop shown) when the balance is short.</summary>
    public bool Buy(int i)
    {
        var coins = Prefs.GetInt(PrefKeys.Coins);
        var price = prices[i];
        if (coins < price)
        {
            menu?.shopWindow?.SetActive(true);
            return false;
        }
        coins -= price;
        Prefs.SetInt(PrefKeys.Coins, coins);
        Prefs.SetFlag(unlockKeys[i], true);
        if (menu?.totalCoins != null) menu.totalCoins.text = coins.ToString(CultureInfo.InvariantCulture);
        Refresh();
        return true;
    }

    private void Choose(int i)
    {
        selectedIndex = i;
        if (selectedKey is { } key) Prefs.SetInt(key, i);
        Refresh();
        if (nextScreen != null)
        {
            nextScreen.SetActive(true);
            SceneObject.SetActive(false);
        }
        else if (sceneToLoad.Length > 0)
        {
            Scenes.LoadScene(sceneToLoad);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Bound to the back button.</summary>
    public void Back()
    {
        PlayClick();
        previousScreen?.SetActive(true);
        SceneObject.SetActive(false);
    }

    private static void PlayClick()
    {
        var sound = SoundManager.instance;
        sound?.PlayOneShotClip(sound.buttonClickClip);
    }

    /// <summary>Asks <paramref name="confirmation"/> whether to buy item <paramref name="index"/> for its price in coins.</summary>
    private void AskToBuy(PurchaseConfirmation confirmation, int index)
    {
        string name = index < names.Length ? names[index] : "THIS";
        var picture = index < pictures.Length ? pictures[index] : null;
        confirmation.Ask("BUY " + name + " FOR " + prices[index].ToString(System.Globalization.CultureInfo.InvariantCulture) + " COINS?", () => Buy(index), picture, this, index);
    }
}

/// <summary>The bike screen: owned bikes are "Bike" + index; the choice is stored in "SelectedBike".</summary>
public sealed class BikeSelection : SelectionScreen
{
    public BikeSelection()
    {
        unlockKeys = PrefKeys.Bike;
        selectedKey = PrefKeys.SelectedBike;
    }
}

/// <summary>The level screen: unlocked levels are "Level" + index; the choice is stored in "SelectedLevel".</summary>
public sealed class LevelSelection : SelectionScreen
{
    public LevelSelection()
    {
        unlockKeys = PrefKeys.Level;
        selectedKey = PrefKeys.SelectedLevel;
    }
}

/// <summary>
/// The drive-type screen: unlocked types are "DriveType" + index; the choice is stored in
/// "SelectedDriveType", which the run reads, and the run scene loads.
/// </summary>
public sealed class DriveTypeSelection : SelectionScreen
{
    public DriveTypeSelection()
    {
        unlockKeys = PrefKeys.DriveType;
        selectedKey = PrefKeys.SelectedDriveType;
        sceneToLoad = "GamePlay";
    }
}

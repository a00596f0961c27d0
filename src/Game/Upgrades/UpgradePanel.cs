using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Upgrades;

/// <summary>
/// The upgrades of the chosen vehicle beside the turntable: a bar per kind (a lit piece per level
/// bought) and a buy button with the next level's price. Buying asks first, like every purchase; a
/// price the balance does not cover opens the shop's "not enough" window instead.
/// </summary>
public sealed class UpgradePanel : Component
{
    public Text? title;
    /// <summary>Per kind, its level pieces (<see cref="UpgradeTable.MaxLevel"/> each), lit up to the level.</summary>
    public Image[][] pieces = Array.Empty<Image[]>();
    /// <summary>Per kind, the buy button's caption: the next price, or MAX.</summary>
    public Text[] priceTexts = Array.Empty<Text>();
    public PurchaseConfirmation? confirmation;
    public SceneObject? shortWindow;
    /// <summary>The chosen vehicle's index and name, read when the panel refreshes.</summary>
    public Func<int> vehicle = () => 0;
    public Func<int, string> vehicleName = _ => "";
    /// <summary>The vehicle's picture, shown with the purchase question.</summary>
    public Func<int, Picture?> vehiclePicture = _ => null;
    /// <summary>The levels and prices shown: the bikes' (coins) or the cars' (CASH).</summary>
    public UpgradeLevels? levels;
    public string currency = "COINS";

    public static readonly Color Lit = new(0.3f, 0.9f, 0.35f);
    public static readonly Color Unlit = new(0.12f, 0.14f, 0.2f);

    private int _shown = int.MinValue;
    private int _nextLook;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        // The choice or a level can change under the panel (the bike screen, a wipe): a cheap check a few times a second.
        var l = levels;
        if (l == null || Time.FrameCount < _nextLook) return;
        _nextLook = Time.FrameCount + 10;
        int v = vehicle();
        var set = l.Of(v);
        int state = HashCode.Combine(v, set, Prefs.GetInt(l.Balance));
        if (state != _shown) Refresh();
    }

    public void Refresh()
    {
        var l = levels;
        if (l == null) return;
        int v = vehicle();
        var set = l.Of(v);
        _shown = HashCode.Combine(v, set, Prefs.GetInt(l.Balance));
        if (title != null) title.text = "UPGRADES - " + vehicleName(v);
        foreach (var kind in UpgradeTable.Kinds)
        {
            int k = (int)kind;
            int level = set[kind];
            if (k < pieces.Length)
                for (int i = 0; i < pieces[k].Length; i++) pieces[k][i].color = i < level ? Lit : Unlit;
            if (k < priceTexts.Length && priceTexts[k] != null)
            {
                int price = l.PriceOfNext(v, kind);
                priceTexts[k].text = price > 0 ? "+ " + price.ToString("N0", CultureInfo.InvariantCulture) : "MAX";
            }
        }
    }

    /// <summary>Bound to a kind's buy button: asks to buy its next level, or says the balance is short.</summary>
    public void Ask(UpgradeKind kind)
    {
        var l = levels;
        if (l == null) return;
        int v = vehicle();
        int level = l.Level(v, kind);
        int price = l.PriceOfNext(v, kind);
        if (price <= 0) return;
        if (!l.CanBuy(v, kind))
        {
            shortWindow?.SetActive(true);
            return;
        }
        // The question shows the vehicle's picture, so its text names only the upgrade: it fits the window.
        string text = UpgradeTable.Names[(int)kind] + " LEVEL " + (level + 1).ToString(CultureInfo.InvariantCulture)
            + " FOR " + price.ToString(CultureInfo.InvariantCulture) + " " + currency + "?";
        void Yes()
        {
            levels?.Buy(v, kind);
            Refresh();
        }
        // The garage's one purchase question, found when the scene did not hand it over.
        confirmation ??= Runtime.FindObjectOfType<PurchaseConfirmation>(includeInactive: true);
        if (confirmation != null) confirmation.Ask(text, Yes, vehiclePicture(v));
        else Yes();
    }
}

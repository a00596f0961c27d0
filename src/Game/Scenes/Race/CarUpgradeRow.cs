/*
 * Lays out the garage's upgrade row and wires it to an UpgradePanel. Build gives the panel its
 * levels and the delegates that describe the chosen car, then adds a name, a level bar and a buy
 * button for each kind, storing bars and price texts under the kind's number. A click on a buy
 * button passes that kind to panel.Ask.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Race;
using Slipstream.Game.Upgrades;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.Race;

/// <summary>The car garage's upgrades of the chosen car: one row of the four kinds, a bar and a buy button each, paid in CASH.</summary>
public static class CarUpgradeRow
{
    public static UpgradePanel Build(UiBuilder ui, SceneObject screen)
    {
        var rt = ui.Scene.Runtime!;
        var row = ui.Panel("CarUpgrades", screen, Anchor.Center, new Vector2(0, 200), new Vector2(1200, 96), new Color(0f, 0f, 0f, 0.35f)).SceneObject;
        var panel = row.AddComponent<UpgradePanel>();
        panel.levels = UpgradeLevels.Cars(rt.Prefs, rt.Log);
        // Reads the preference on each call, so the row follows a car chosen after it was built.
        panel.vehicle = () => CarCatalog.IndexOfCar(rt.Prefs.GetInt(PrefKeys.SelectedRaceCar));
        panel.vehicleName = i => CarCatalog.Car(i).Name;
        panel.vehiclePicture = i => Slipstream.Game.Pictures.CardPictures.Car(CarCatalog.Car(i), CarCatalog.Paint(rt.Prefs.GetInt(PrefKeys.SelectedRaceColour)));
        panel.currency = "CASH";
        panel.title = ui.Label("CarUpgradeTitle", row, Anchor.Top, new Vector2(0, 16), new Vector2(600, 26), "UPGRADES", 18, RaceMenuScreens.Cash);
        panel.pieces = new Image[UpgradeTable.KindCount][];
        panel.priceTexts = new Text[UpgradeTable.KindCount];
        foreach (var kind in UpgradeTable.Kinds)
        {
            int k = (int)kind;
            // Subtracting 1.5 centres four columns: kinds 0 to 3 land at -442.5, -147.5, 147.5 and
            // 442.5, inside the 1200-wide backing.
            float x = (k - 1.5f) * 295f;
            ui.Label("CarUpgradeName" + k, row, Anchor.Center, new Vector2(x - 92, 16), new Vector2(110, 26), UpgradeTable.Names[k], 14, Color.White, TextAlignment.Left);
            panel.pieces[k] = new Image[UpgradeTable.MaxLevel];
            for (int i = 0; i < UpgradeTable.MaxLevel; i++)
                panel.pieces[k][i] = ui.Panel("CarUpgradeBar" + k + "_" + i, row, Anchor.Center, new Vector2(x - 28 + i * 15, 16), new Vector2(11, 20), UpgradePanel.Unlit);
            var buy = ui.Button("CarUpgradeBuy" + k, row, Anchor.Center, new Vector2(x + 85, 16), new Vector2(100, 34), "",
                () => { CarGarage.Click(); panel.Ask(kind); }, null, 16);
            // The button's own caption, built empty, serves as the price text. Inactive objects
            // are searched too, so it is found while the screen is hidden.
            panel.priceTexts[k] = buy.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        }
        // shortWindow is still unset here; BuildGarage sets it once that window exists.
        return panel;
    }
}

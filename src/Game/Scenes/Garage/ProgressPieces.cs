/*
 * Builds the garage's progress widgets in two steps that share one Built object. BuildMenuPieces
 * runs first and makes the upgrade panel, the RECORDS button and the daily reward strip, leaving
 * Records null. BuildScreens runs once the bike cards exist, puts upgrade bars on them, then makes
 * the records screen and stores it in the same Built. The RECORDS button looks up that property at
 * click time, which is how it reaches a screen made after it. The private helpers create panels
 * and labels and hand them to components as arrays indexed by upgrade kind, level, bike or record.
 */
using System.Globalization;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;
using Slipstream.Game.Pictures;
using Slipstream.Game.Progress;
using Slipstream.Game.Upgrades;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>
/// The garage's progress pieces: the upgrades of the chosen bike beside the turntable, their bars on
/// the bike cards, the daily reward's line, and RECORDS with its screen.
/// </summary>
public static class ProgressPieces
{
    /// <summary>
    /// A class with one settable property, because the RECORDS button holds on to this very
    /// instance: BuildScreens has to fill it in, as a changed copy would leave the button with the
    /// null.
    /// </summary>
    public sealed class Built(UpgradePanel upgrades, SceneObject side, RecordsScreen records)
    {
        public UpgradePanel Upgrades { get; } = upgrades;
        public SceneObject Side { get; } = side;
        /// <summary>
        /// Null from BuildMenuPieces until BuildScreens sets it, although the type says otherwise,
        /// so read it after both steps have run.
        /// </summary>
        public RecordsScreen Records { get; set; } = records;
    }

    /// <summary>The pieces on the menu: built before every window and screen, so that each of them covers these.</summary>
    public static Built BuildMenuPieces(UiBuilder ui, SceneObject canvas)
    {
        var rt = ui.Scene.Runtime!;
        // Under ACHIEVEMENTS and CONTROLS on the right, above the bottom bar; RECORDS under FREE CASH on the left.
        var side = ui.Widget("ProgressSide", canvas, Anchor.TopRight, new Vector2(-140, 468), new Vector2(260, 266));
        var upgrades = BuildUpgrades(ui, side, rt);
        var built = new Built(upgrades, side, null!);
        // The lambda captures built and not its Records, which is still null here. CurrentBoard is
        // also worked out at each click, so the screen opens on the drive type and road chosen at
        // that moment.
        ui.Button("RecordsButton", canvas, Anchor.TopLeft, new Vector2(120, 548), new Vector2(200, 50), "RECORDS",
            () => { GarageScene.Click(); built.Records.Open(ReplayScreens.CurrentBoard(rt)); }, ui.Style.Secondary, 24);
        BuildDailyLine(ui, canvas);
        return built;
    }

    /// <summary>The upgrade bars on the bike cards and the RECORDS screen, once the screens they join exist.</summary>
    public static Built BuildScreens(UiBuilder ui, SceneObject canvas, SceneObject bikeCards, Built pieces)
    {
        // Needs the cards to be in place already, since they are looked up by name under
        // bikeCards.
        AddCardBars(ui, bikeCards, ui.Scene.Runtime!);
        pieces.Records = BuildRecords(ui, canvas);
        return pieces;
    }

    /// <summary>
    /// Makes one row per upgrade kind: a name, MaxLevel bars and a buy button. The panel gets its
    /// data as delegates, so nothing about the chosen bike is fixed at build time.
    /// </summary>
    private static UpgradePanel BuildUpgrades(UiBuilder ui, SceneObject side, EngineRuntime rt)
    {
        var s = ui.Style;
        var box = ui.Panel("UpgradePanel", side, Anchor.Top, new Vector2(0, 133), new Vector2(260, 266), new Color(0f, 0f, 0f, 0.55f)).SceneObject;
        var panel = box.AddComponent<UpgradePanel>();
        panel.levels = UpgradeLevels.Bikes(rt.Prefs, rt.Log);
        // Reads the selection from the preferences at each call, so the panel can follow a new
        // choice without being rebuilt.
        panel.vehicle = () => ShopCatalog.IndexOf(ShopCatalog.SelectedBike(rt.Prefs));
        // An index outside the catalogue gives an empty name here and a null picture below, where
        // indexing the list directly would throw.
        panel.vehicleName = i => i >= 0 && i < ShopCatalog.Bikes.Count ? ShopCatalog.Bikes[i].Name : "";
        panel.vehiclePicture = i => i >= 0 && i < ShopCatalog.Bikes.Count ? CardPictures.Bike(ShopCatalog.Bikes[i]) : null;
        panel.title = ui.Label("UpgradeTitle", box, Anchor.Top, new Vector2(0, 18), new Vector2(250, 28), "UPGRADES", 18, s.Coin);
        panel.pieces = new Image[UpgradeTable.KindCount][];
        panel.priceTexts = new Text[UpgradeTable.KindCount];
        foreach (var kind in UpgradeTable.Kinds)
        {
            // The enum's value is the index into Names, pieces and priceTexts, so the kinds have
            // to be numbered from 0 without gaps.
            int k = (int)kind;
            // Rows are 56 apart: kind 0 starts at 46 and kind 2 at 158, with its bars and button
            // 24 lower at 182.
            float y = 46 + k * 56;
            ui.Label("UpgradeName" + k, box, Anchor.Top, new Vector2(0, y), new Vector2(240, 22), UpgradeTable.Names[k], 16, Color.White, TextAlignment.Left);
            // Bars are 24 wide and set 28 apart, leaving gaps of 4: the first is at -112, the
            // second at -84. They start unlit.
            panel.pieces[k] = new Image[UpgradeTable.MaxLevel];
            for (int i = 0; i < UpgradeTable.MaxLevel; i++)
                panel.pieces[k][i] = ui.Panel("UpgradeBar" + k + "_" + i, box, Anchor.Top, new Vector2(-112 + i * 28, y + 24), new Vector2(24, 20), UpgradePanel.Unlit);
            // The foreach variable is new in each pass, so each button asks for its own kind. The
            // caption is empty here; its Text is kept in priceTexts for the panel to write the
            // price into.
            var buy = ui.Button("UpgradeBuy" + k, box, Anchor.Top, new Vector2(62, y + 24), new Vector2(120, 30), "", () => { GarageScene.Click(); panel.Ask(kind); }, null, 18);
            panel.priceTexts[k] = buy.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        }
        return panel;
    }

    private static void BuildDailyLine(UiBuilder ui, SceneObject canvas)
    {
        var strip = ui.Panel("DailyReward", canvas, Anchor.Bottom, new Vector2(0, -128), new Vector2(730, 30), new Color(0f, 0f, 0f, 0.55f)).SceneObject;
        var line = strip.AddComponent<DailyRewardLine>();
        line.label = ui.Caption("DailyRewardText", strip, "", 18, ui.Style.Coin);
    }

    /// <summary>A strip of four small bars on each bike card: its upgrade levels.</summary>
    private static void AddCardBars(UiBuilder ui, SceneObject bikeCards, EngineRuntime rt)
    {
        var bars = bikeCards.AddComponent<UpgradeCardBars>();
        bars.levels = UpgradeLevels.Bikes(rt.Prefs, rt.Log);
        // Indexed by bike, then kind, then level. The entry of a bike whose card is not found
        // stays null, so code that walks this array has to allow for that.
        bars.pieces = new Image[ShopCatalog.Bikes.Count][][];
        for (int b = 0; b < ShopCatalog.Bikes.Count; b++)
        {
            // The name has to match what SelectionScreens.Fill gives a card: the prefix "Bike",
            // then "Item" and the index. Renaming either side makes the lookup miss, and the bike
            // is skipped without an error.
            var card = bikeCards.Transform.Find("BikeItem" + b.ToString(CultureInfo.InvariantCulture))?.SceneObject;
            if (card == null) continue;
            var strip = ui.Panel("UpgradeStrip", card, Anchor.Top, new Vector2(0, 182), new Vector2(260, 34), new Color(0f, 0f, 0f, 0.6f)).SceneObject;
            bars.pieces[b] = new Image[UpgradeTable.KindCount][];
            foreach (var kind in UpgradeTable.Kinds)
            {
                int k = (int)kind;
                // Four columns of 65 fill the strip's width of 260.
                float x = k * 65f;
                // The first letter stands for the kind, so names need at least one character and
                // different initials to be told apart.
                ui.Label("Kind" + k, strip, Anchor.Left, new Vector2(x + 14, 0), new Vector2(20, 30), UpgradeTable.Names[k][..1], 16, Color.White);
                bars.pieces[b][k] = new Image[UpgradeTable.MaxLevel];
                // Pieces are 7 wide and 9 apart: kind 1, level index 2 lands at 65 + 30 + 18 =
                // 113.
                for (int i = 0; i < UpgradeTable.MaxLevel; i++)
                    bars.pieces[b][k][i] = ui.Panel("Piece" + k + "_" + i, strip, Anchor.Left, new Vector2(x + 30 + i * 9, 0), new Vector2(7, 18), UpgradePanel.Unlit);
            }
        }
    }

    /// <summary>
    /// Builds the records table with one row per entry of RecordBook.Kinds; Names is read with the
    /// same index and must keep the same order.
    /// </summary>
    private static RecordsScreen BuildRecords(UiBuilder ui, SceneObject canvas)
    {
        var s = ui.Style;
        var screen = ui.Screen("RecordsPanel", canvas, "RECORDS");
        var records = screen.AddComponent<RecordsScreen>();
        records.panel = screen;
        ui.Button("RecordsPrevious", screen, Anchor.Top, new Vector2(-420, 170), new Vector2(70, 50), "<", () => records.Next(-1), s.Secondary, 28);
        records.boardText = ui.Label("RecordsBoard", screen, Anchor.Top, new Vector2(0, 170), new Vector2(720, 50), "", 30, s.Coin);
        ui.Button("RecordsNext", screen, Anchor.Top, new Vector2(420, 170), new Vector2(70, 50), ">", () => records.Next(1), s.Secondary, 28);
        var table = ui.Panel("RecordsTable", screen, Anchor.Top, new Vector2(0, 360), new Vector2(760, 290), new Color(0f, 0f, 0f, 0.35f)).SceneObject;
        records.valueTexts = new Text[RecordBook.Kinds.Length];
        for (int i = 0; i < RecordBook.Kinds.Length; i++)
        {
            // Offsets count from the table's centre. Five rows run from -112 to 112 and sit
            // evenly; another number of kinds needs a new start value and perhaps a taller table.
            float y = -112 + i * 56;
            ui.Label("RecordName" + i, table, Anchor.Center, new Vector2(-150, y), new Vector2(400, 44), RecordBook.Names[i], 28, Color.White, TextAlignment.Left);
            // The dash stands until the screen writes a value.
            records.valueTexts[i] = ui.Label("RecordValue" + i, table, Anchor.Center, new Vector2(220, y), new Vector2(260, 44), "-", 28, s.Coin, TextAlignment.Right);
        }
        ui.Button("RecordsClose", screen, Anchor.Bottom, new Vector2(0, -60), new Vector2(220, 60), "CLOSE", () => { GarageScene.Click(); records.Close(); }, s.Secondary);
        return records;
    }
}

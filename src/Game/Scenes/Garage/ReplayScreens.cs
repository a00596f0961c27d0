/*
 * Builds the garage's watch chooser, leaderboard and name entry, along with the two menu buttons
 * that open the first two. Build makes the buttons before the screens, so their lambdas capture
 * local variables that are assigned further down. The watch chooser loads its replays once, while
 * it is built, and its buttons hold on to them. The leaderboard button instead calls CurrentBoard
 * on each click and so follows the drive type and road selected then. The name entry is built
 * along with the leaderboard, whose name button opens it.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;
using Slipstream.Game.Leaderboards;
using Slipstream.Game.Replays;
using Slipstream.Game.Replays.Watch;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>The garage's WATCH and LEADERBOARD: their buttons, the watch chooser, the board and the name entry.</summary>
public static class ReplayScreens
{
    /// <summary>
    /// Hands the caller the three windows; for the last two it is the component, whose panel field
    /// holds the window's object.
    /// </summary>
    public sealed record Built(SceneObject Watch, LeaderboardScreen Board, NameEntry Name);

    /// <param name="entries">The menu's own buttons, drawn under every screen.</param>
    public static Built Build(UiBuilder ui, SceneObject canvas, SceneObject entries)
    {
        var s = ui.Style;
        var rt = ui.Scene.Runtime!;
        // Beside QUIT in the row under the top bar: the left column below holds the more-games icon, RACE and FREE CASH.
        SceneObject? watch = null;
        // Declared before the buttons so that the lambdas can capture the variables themselves.
        // Both are assigned before Build returns, which is what the null-forgiving marks in the
        // click handlers rely on.
        LeaderboardScreen? board = null;
        ui.Button("WatchButton", entries, Anchor.TopLeft, new Vector2(180, 120), new Vector2(130, 44), "WATCH", () => { GarageScene.Click(); watch!.SetActive(true); }, s.Secondary, 22);
        ui.Button("LeaderboardButton", entries, Anchor.TopLeft, new Vector2(345, 120), new Vector2(180, 44), "LEADERBOARD", () => { GarageScene.Click(); board!.Open(CurrentBoard(rt)); }, s.Secondary, 20);
        watch = BuildWatch(ui, canvas, rt);
        var (b, name) = BuildBoard(ui, canvas);
        // The deconstruction above makes new variables, so this assignment is what the LEADERBOARD
        // button sees; without it the click would meet a null.
        board = b;
        return new Built(watch, board, name);
    }

    /// <summary>The board of the drive type and road chosen now.</summary>
    public static string CurrentBoard(EngineRuntime rt) =>
        Boards.Run(rt.Prefs.GetInt(PrefKeys.SelectedDriveType), ShopCatalog.IndexOf(ShopCatalog.SelectedLevel(rt.Prefs))) ?? Boards.Run(0, 0)!;

    /// <summary>
    /// Offers the last run and the best run of the current board. A missing recorder, or a run that
    /// was not found, gives a null replay, which turns into a NONE YET caption and a disabled
    /// button.
    /// </summary>
    private static SceneObject BuildWatch(UiBuilder ui, SceneObject canvas, EngineRuntime rt)
    {
        var s = ui.Style;
        var screen = ui.Screen("WatchPanel", canvas, "WATCH A RUN");
        var store = RunRecording.Of(rt)?.Store;
        var last = store?.LoadLast();
        // Taken once, so the best run, its caption and the title passed to the viewer all speak of
        // the same board.
        var board = CurrentBoard(rt);
        var best = store?.LoadBest(board);
        string Caption(Slipstream.Engine.Replays.Replay? r, string what) =>
            r == null ? what + ": NONE YET" : what + ": " + RunFigures.Claimed(r).ToString().ToUpperInvariant();
        // The caption is settled here, from the same replay that the click opens. The null test in
        // the handler backs up the interactable flag set below.
        var lastButton = ui.Button("WatchLast", screen, Anchor.Center, new Vector2(0, -60), new Vector2(820, 70), Caption(last, "LAST RUN"),
            () => { if (last != null) WatchRequest.Open(rt, last, "LAST RUN", GameScenes.Garage); }, null, 24);
        // With no run to show, the button stays visible with its NONE YET caption but cannot be
        // pressed.
        lastButton.interactable = last != null;
        var bestButton = ui.Button("WatchBest", screen, Anchor.Center, new Vector2(0, 30), new Vector2(820, 70), Caption(best, "YOUR BEST, " + Boards.Title(board)),
            () => { if (best != null) WatchRequest.Open(rt, best, "YOUR BEST - " + Boards.Title(board), GameScenes.Garage); }, null, 24);
        bestButton.interactable = best != null;
        var ghost = screen.AddComponent<Slipstream.Game.Replays.Ghost.GhostSetting>();
        // The switch's own caption doubles as the setting's label, so GhostSetting can rewrite the
        // text. The search includes inactive objects because the screen may be hidden while it is
        // built.
        ghost.label = ui.Button("GhostSwitch", screen, Anchor.Center, new Vector2(0, 130), new Vector2(500, 60), "GHOST RIDER IN RUNS: ON",
            () => { GarageScene.Click(); ghost.Toggle(); }, s.Secondary, 22).SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        ui.Label("GhostHint", screen, Anchor.Center, new Vector2(0, 180), new Vector2(820, 28),
            "THE GHOST RIDES YOUR BEST RUN OF THE SAME DRIVE TYPE AND ROAD BESIDE YOU", 18, s.Coin);
        ui.Button("WatchClose", screen, Anchor.Bottom, new Vector2(0, -60), new Vector2(200, 60), "CLOSE", () => { GarageScene.Click(); screen.SetActive(false); }, s.Secondary);
        return screen;
    }

    /// <summary>
    /// Builds the leaderboard and, because one of its buttons needs it, the name entry too; both go
    /// back to Build as a pair.
    /// </summary>
    private static (LeaderboardScreen, NameEntry) BuildBoard(UiBuilder ui, SceneObject canvas)
    {
        var s = ui.Style;
        var screen = ui.Screen("LeaderboardPanel", canvas, "LEADERBOARD");
        var board = screen.AddComponent<LeaderboardScreen>();
        board.panel = screen;
        ui.Button("BoardPrevious", screen, Anchor.Top, new Vector2(-420, 130), new Vector2(70, 50), "<", () => board.Next(-1), s.Secondary, 28);
        board.boardText = ui.Label("BoardTitle", screen, Anchor.Top, new Vector2(0, 130), new Vector2(720, 50), "", 30, s.Coin);
        ui.Button("BoardNext", screen, Anchor.Top, new Vector2(420, 130), new Vector2(70, 50), ">", () => board.Next(1), s.Secondary, 28);
        var table = ui.Panel("BoardRows", screen, Anchor.Top, new Vector2(0, 330), new Vector2(860, 330), new Color(0f, 0f, 0f, 0.35f)).SceneObject;
        // Three parallel arrays, one per column: the same index in each is the same row on the
        // board.
        board.rankTexts = new Text[LeaderboardScreen.Rows];
        board.nameTexts = new Text[LeaderboardScreen.Rows];
        board.distanceTexts = new Text[LeaderboardScreen.Rows];
        for (int i = 0; i < LeaderboardScreen.Rows; i++)
        {
            // Rows are 30 high and 32 apart, counted from the table's centre: row 0 is at -148 and
            // row 3 at -52. More rows need a look at the table's height of 330.
            float y = -148 + i * 32;
            // Object names count from 1 while the arrays count from 0, so "Rank 1" is
            // rankTexts[0].
            board.rankTexts[i] = ui.Label("Rank " + (i + 1), table, Anchor.Center, new Vector2(-360, y), new Vector2(100, 30), "", 22, s.Coin, TextAlignment.Left);
            board.nameTexts[i] = ui.Label("Rider " + (i + 1), table, Anchor.Center, new Vector2(-50, y), new Vector2(520, 30), "", 22, Color.White, TextAlignment.Left);
            board.distanceTexts[i] = ui.Label("Distance " + (i + 1), table, Anchor.Center, new Vector2(320, y), new Vector2(180, 30), "", 22, Color.White, TextAlignment.Right);
        }
        board.mineText = ui.Label("BoardMine", screen, Anchor.Top, new Vector2(0, 520), new Vector2(860, 36), "", 26, s.Coin);
        board.statusText = ui.Label("BoardStatus", screen, Anchor.Top, new Vector2(0, 556), new Vector2(860, 28), "", 20, Color.White);
        // Has to come before the name button: name.Open is a method group, which binds to its
        // object at once, unlike a lambda that reads a variable later. Being added to the canvas
        // after the leaderboard also lets the window cover it.
        var name = BuildNameEntry(ui, canvas);
        // The board keeps this button's Text, so it can change the caption from the plain NAME.
        board.nameText = ui.Button("BoardName", screen, Anchor.Bottom, new Vector2(-330, -60), new Vector2(300, 56), "NAME", name.Open, s.Secondary, 20)
            .SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        ui.Button("BoardWatchBest", screen, Anchor.Bottom, new Vector2(0, -60), new Vector2(300, 56), "WATCH YOUR BEST", board.WatchBest, s.Secondary, 22);
        ui.Button("BoardClose", screen, Anchor.Bottom, new Vector2(330, -60), new Vector2(240, 56), "CLOSE", () => { GarageScene.Click(); board.Close(); }, s.Secondary);
        return (board, name);
    }

    /// <summary>
    /// Builds the name window as a dark shade with a box in it. The component and its panel field
    /// both sit on the shade, so hiding the panel takes the box and its buttons along.
    /// </summary>
    private static NameEntry BuildNameEntry(UiBuilder ui, SceneObject canvas)
    {
        var s = ui.Style;
        var shade = ui.Shade("NameWindow", canvas, new Color(0f, 0f, 0f, 0.7f)).SceneObject;
        var box = ui.Panel("NameBox", shade, Anchor.Center, Vector2.Zero, new Vector2(700, 300), s.Panel).SceneObject;
        var entry = shade.AddComponent<NameEntry>();
        entry.panel = shade;
        ui.Label("NameTitle", box, Anchor.Top, new Vector2(0, 45), new Vector2(640, 44), "YOUR NAME ON THE BOARDS", 30, s.Coin);
        entry.field = ui.Label("NameField", box, Anchor.Center, new Vector2(0, -20), new Vector2(600, 56), "", 36);
        entry.hint = ui.Label("NameHint", box, Anchor.Center, new Vector2(0, 30), new Vector2(640, 30), "", 18);
        ui.Button("NameSave", box, Anchor.Bottom, new Vector2(-130, -50), new Vector2(220, 60), "SAVE", entry.Save);
        ui.Button("NameCancel", box, Anchor.Bottom, new Vector2(130, -50), new Vector2(220, 60), "CANCEL", entry.Cancel, s.Secondary);
        // Hidden last, once the texts and buttons are wired; the leaderboard's name button calls
        // Open.
        shade.SetActive(false);
        return entry;
    }
}

/*
 * Checks records at three levels: the RecordBook alone, the RecordKeeper that enters a finished
 * ride, and the screen that shows them. A record is a preference keyed by board and kind, where a
 * board is named by its drive type or race mode, as in "run-d2-l0" or "race-m1". Finishing a ride
 * enters its figures on that board, and the book then returns the best of each kind, with 0
 * standing for no record.
 */
using Slipstream.Engine.Input;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Progress;
using Slipstream.Game.Replays;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Tests.Scenes;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Tests.Progress;

/// <summary>Records: each figure keeps its best per board, from real runs and races, shown on the RECORDS screen.</summary>
public class RecordTests
{
    [Fact]
    public void Only_a_figure_that_beats_its_record_replaces_it_and_a_damaged_record_counts_as_none()
    {
        using var te = new TestEngine();
        var book = new RecordBook(te.Runtime.Prefs, te.Log);
        // With nothing stored yet every figure beats its record, so all kinds come back, the 12
        // near misses and the 1.5 second wheelie included.
        Assert.Equal(RecordBook.Kinds, book.Enter("run-d0-l0", new RecordFigures(2.5f, 4_000, 110f, 12, 1.5f)));
        // Each kind is judged by itself: 5,000 beats 4,000 and 3.25 beats 1.5, while 2.0 and 109
        // fall short of 2.5 and 110. The 12 that equals its record doesn't replace it.
        Assert.Equal(new[] { RecordKind.Score, RecordKind.Wheelie }, book.Enter("run-d0-l0", new RecordFigures(2.0f, 5_000, 109f, 12, 3.25f)));
        Assert.Equal(2.5f, book.Best("run-d0-l0", RecordKind.Distance));
        Assert.Equal(5_000f, book.Best("run-d0-l0", RecordKind.Score));
        Assert.Equal(3.25f, book.Best("run-d0-l0", RecordKind.Wheelie));
        // Another board keeps its own.
        Assert.Equal(0f, book.Best("run-d1-l0", RecordKind.Distance));

        te.Runtime.Prefs.SetString(PrefKeys.Record("race-m0", RecordKind.TopSpeed), "fast");
        Assert.Equal(0f, book.Best("race-m0", RecordKind.TopSpeed));
        // The second read is on purpose: the damaged text reads as 0 both times but may be logged
        // just once.
        Assert.Equal(0f, book.Best("race-m0", RecordKind.TopSpeed));
        Assert.Single(te.Recorder.Errors, l => l.StartsWith("Records:", StringComparison.Ordinal));
        Assert.Contains(RecordKind.TopSpeed, book.Enter("race-m0", new RecordFigures(1f, 10, 90f, 1, 0f)));
        Assert.Equal(90f, book.Best("race-m0", RecordKind.TopSpeed));
    }

    [Theory]
    [InlineData("GamePlay", 2, "run-d2-l0")]
    [InlineData("Race", 1, "race-m1")]
    public void A_ridden_run_or_race_enters_its_figures_on_its_own_board(string scene, int kind, string board)
    {
        using var te = GameEngines.InScene(scene, seed: 7, autopilot: true, prefs: p =>
        {
            // The kind picks the drive type in a run and the race mode in a race; a race leaves
            // the drive type at 0.
            p.SetInt(PrefKeys.SelectedDriveType, scene == "GamePlay" ? kind : 0);
            p.SetInt(PrefKeys.RaceMode, kind);
        });
        te.Seconds(40);
        // Finishing the recording is what gets the figures entered, so LastEntered and the book
        // are read after it.
        RunRecording.Of(te.Runtime)!.FinishNow();
        var keeper = RecordKeeper.Of(te.Runtime)!;
        var run = keeper.LastEntered!.Value;
        var book = new RecordBook(te.Runtime.Prefs, te.Log);
        // Without these lower limits a ride that never moved would pass the comparisons below as 0
        // against 0. The figures are printed when they fail.
        Assert.True(run.DistanceKm > 0.2f && run.TopSpeedKmh > 30f, run.ToString());
        Assert.Equal(run.DistanceKm, book.Best(board, RecordKind.Distance));
        Assert.Equal(run.TopSpeedKmh, book.Best(board, RecordKind.TopSpeed));
        if (scene == "GamePlay")
        {
            // The autopilot passes traffic and pulls wheelies on an open road.
            Assert.True(run.NearMisses > 0 && run.Score > 0 && run.WheelieSeconds > 0.2f, run.ToString());
            Assert.Equal(run.WheelieSeconds, book.Best(board, RecordKind.Wheelie));
        }
        // The figures may not spill over to the first board, which was not the one ridden.
        Assert.Equal(0f, book.Best(scene == "GamePlay" ? "run-d0-l0" : "race-m0", RecordKind.Distance));
    }

    [Fact]
    public void RECORDS_opens_from_the_garage_by_mouse_and_by_keys_on_the_board_chosen_and_goes_through_the_boards()
    {
        using var te = GameEngines.InScene(GameScenes.Garage, prefs: p =>
        {
            p.SetInt(PrefKeys.SelectedDriveType, 1);
            p.SetInt(PrefKeys.DriveType[1], StoredFlag.Yes);
            // Rows follow the record kinds: distance in row 0 is cut to two decimals, 4.213 to
            // "4.21 KM", and the wheelie in row 4 shows one. A kind without a record shows a dash.
            p.SetFloat(PrefKeys.Record("run-d1-l0", RecordKind.Distance), 4.213f);
            p.SetFloat(PrefKeys.Record("run-d1-l0", RecordKind.Wheelie), 3.4f);
        });
        te.Frames(2);
        string Value(int row) => te.Runtime.Find("RecordValue" + row)!.GetComponent<Text>()!.text;
        string Board() => te.Runtime.Find("RecordsBoard")!.GetComponent<Text>()!.text;

        te.ClickButton("RecordsButton");
        te.Frames(1);
        Assert.Equal("HIGHWAY - ENDLESS", Board());
        Assert.Equal("4.21 KM", Value(0));
        Assert.Equal("-", Value(1));
        Assert.Equal("3.4 S", Value(4));
        te.ClickButton("RecordsNext");
        Assert.Equal("HIGHWAY - TIME ATTACK", Board());
        Assert.Equal("-", Value(0));

        // Escape closes it; the keys reach RECORDS on the menu and Enter opens it again.
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        MenuKeyboardTests.Tap(te, KeyCode.Escape);
        Assert.False(te.Runtime.Find("RecordsPanel") is { ActiveInHierarchy: true });
        // Tab is pressed at most 40 times, so a button the keys can't reach fails the next
        // assertion instead of hanging the test.
        for (int i = 0; i < 40 && keys.Focused?.SceneObject.Name != "RecordsButton"; i++) MenuKeyboardTests.Tap(te, KeyCode.Tab);
        Assert.Equal("RecordsButton", keys.Focused?.SceneObject.Name);
        MenuKeyboardTests.Tap(te, KeyCode.Enter);
        Assert.True(te.Runtime.Find("RecordsPanel") is { ActiveInHierarchy: true });
        // Opening goes back to the board chosen in the garage, not to TIME ATTACK, which was on
        // view when the screen was closed.
        Assert.Equal("HIGHWAY - ENDLESS", Board());
        // The focus lands on RecordsNext as the screen opens, so one more Enter moves to the next
        // board.
        Assert.Equal("RecordsNext", keys.Focused?.SceneObject.Name);
        MenuKeyboardTests.Tap(te, KeyCode.Enter);
        Assert.Equal("HIGHWAY - TIME ATTACK", Board());
    }
}

/*
 * Drives the mission board, its tracker and the mission table through real runs and directly on
 * in-memory preferences. A board is stored as three "index:progress" pairs joined by semicolons,
 * which the tests write before a run or a load and read back afterwards. In a run, RunFacts feeds
 * the MissionTracker, whose board pays finished missions once the game has ended. The autopilot
 * and fixed seed ride the runs, so the tests wait on facts such as the pass count and not on a set
 * number of frames.
 */
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Progress;
using Slipstream.Game.Progress.Missions;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Progress;

/// <summary>Missions: progress kept across a restart of the game, a finished one paid once and replaced, the board's stored text checked.</summary>
public class MissionTests
{
    // Pass 10 vehicles (a total), 3 near misses in a wheelie (a total), reach 100 km/h (a best).
    private const string Board = "0:0;3:0;8:0";

    /// <summary>
    /// The folder carries the preferences from one engine to the next, so two calls with the same
    /// folder act as a restart of the game.
    /// </summary>
    private static TestEngine Game(string folder) =>
        WithScenes(new TestEngine(fileStore: true, seed: 17, dataFolder: folder, settings: s => s.Set("autopilot", "true")));

    private static TestEngine WithScenes(TestEngine te)
    {
        GameScenes.Register(te.Runtime);
        return te;
    }

    /// <summary>Rides with the autopilot until the run has <paramref name="passes"/> passes.</summary>
    private static RunFacts RideUntil(TestEngine te, int passes)
    {
        te.Runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
        var facts = te.Runtime.FindObjectOfType<RunFacts>()!;
        // The frame limit makes a ride that never gets its passes end in the failed assertion
        // below, with the count reached, instead of looping for ever.
        for (int f = 0; f < 40_000 && facts.passes < passes; f++) te.Frames(1);
        Assert.True(facts.passes >= passes, $"{facts.passes} passes ridden");
        return facts;
    }

    [Fact]
    public void Progress_counts_on_across_a_restart_of_the_game()
    {
        // The random part of the name keeps runs of the test from reading each other's stored
        // files.
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-missions-" + Guid.NewGuid().ToString("N"));
        try
        {
            int firstRun;
            using (var te = Game(folder))
            {
                te.Runtime.Prefs.SetString(PrefKeys.Missions, Board);
                var facts = RideUntil(te, 3);
                // Read before the scene changes, while these facts still belong to the loaded run.
                // It may be above 3, so the later checks use this figure and not the 3 asked for.
                firstRun = facts.passes;
                // Leaving the run from the pause menu stores its progress.
                te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
                te.Frames(2);
            }
            // The first engine is disposed by the end of its block before this one opens the same
            // folder.
            using (var te = Game(folder))
            {
                var board = MissionBoard.Load(te.Runtime.Prefs, te.Log);
                Assert.Equal(0, board.Slots[0].Index);
                Assert.Equal(firstRun, board.Slots[0].Progress);
                var facts = RideUntil(te, 2);
                var tracker = te.Runtime.FindObjectOfType<MissionTracker>()!;
                // The board counts stored progress plus the present run: 3 passes kept and 2
                // ridden now would read 5.
                Assert.Equal(firstRun + facts.passes, tracker.Board!.Slots[0].Progress);
                Assert.Empty(te.Recorder.Errors);
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one, or hide the
            // assertion that really failed.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_finished_mission_pays_once_at_the_end_of_the_run_and_is_replaced_by_another()
    {
        using var te = WithScenes(new TestEngine(seed: 17, settings: s => s.Set("autopilot", "true")));
        var prefs = te.Runtime.Prefs;
        prefs.SetString(PrefKeys.Missions, "0:9;3:0;8:0");   // one pass short of PASS 10 VEHICLES
        prefs.SetInt(PrefKeys.DailyRewardDay, te.Calendar.Today.DayNumber);   // today's daily reward already paid: only the mission pays
        var facts = RideUntil(te, 1);
        var tracker = te.Runtime.FindObjectOfType<MissionTracker>()!;
        var notice = te.Runtime.FindObjectOfType<ProgressNotice>()!;
        Assert.True(tracker.Board!.Slots[0].Done);
        // One pass can also earn an achievement, and the notice shows one text at a time, so
        // either is accepted. A notice showing nothing becomes empty text and fails.
        Assert.Contains(notice.Showing ?? "", new[] { "MISSION DONE: PASS 10 VEHICLES  +500", "ACHIEVEMENT: FIRST NEAR MISS" });
        Assert.Equal(0, tracker.Paid.Count);   // nothing paid while the run's score is still counting

        var manager = te.Runtime.FindObjectOfType<GameManager>()!;
        manager.EndGame();
        // The tracker settles in a frame after the end of the game, so the checks on payment need
        // this one to pass first.
        te.Frames(1);
        int score = manager.totalScore;
        Assert.True(tracker.Settled);
        Assert.Single(tracker.Paid);
        // The balance starts empty, so it must be exactly the run's score plus the mission's 500;
        // a second payment or a daily reward would show here.
        Assert.Equal(score + 500, prefs.GetInt(PrefKeys.Coins));
        var board = MissionBoard.Load(prefs, null);
        // Loaded afresh from the preferences, which proves the replacement was stored. The paid
        // slot holds another mission at zero, while the unfinished ones keep their places.
        Assert.NotEqual(0, board.Slots[0].Index);
        Assert.Equal(0, board.Slots[0].Progress);
        Assert.Equal(3, board.Slots[1].Index);
        Assert.Equal(8, board.Slots[2].Index);
        Assert.StartsWith("DONE  +500 COINS", te.Runtime.Find("Mission Result 1")!.GetComponent<Text>()!.text);
        Assert.Equal((score + 500).ToString(System.Globalization.CultureInfo.InvariantCulture), manager.endMenuScore!.text);

        // Leaving the results pays nothing more (the garage's first-start gift is not asked for).
        prefs.SetInt(PrefKeys.FirstRun, StoredFlag.Yes);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(1);
        Assert.Equal(score + 500, prefs.GetInt(PrefKeys.Coins));
        Assert.True(facts.passes >= 1);
    }

    [Fact]
    public void A_time_attack_checkpoint_counts_the_seconds_that_were_left_on_the_clock()
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay, prefs: p =>
        {
            p.SetInt(PrefKeys.SelectedDriveType, DriveTypes.TimeAttack);
            p.SetInt(PrefKeys.DriveType[DriveTypes.TimeAttack], StoredFlag.Yes);
        });
        var manager = te.Runtime.FindObjectOfType<GameManager>()!;
        var facts = te.Runtime.FindObjectOfType<RunFacts>()!;
        // Lets the clock run down to 26, a figure different from the 30 handed over below, so that
        // the two can't be confused. The limit of 1000 frames ends the wait if the clock stands
        // still.
        for (int f = 0; f < 1000 && manager.checkpointTime > 26; f++) te.Frames(1);
        Assert.Equal(26, manager.checkpointTime);
        // Before any checkpoint the fact is -1, which keeps "none reached" apart from a checkpoint
        // reached with 0 seconds left.
        Assert.Equal(-1, facts.checkpointLeft);
        manager.CheckpointTime(30);   // what reaching a segment's end does
        te.Frames(1);
        // The seconds from before the call count: 26, not the 30 passed in nor their sum of 56.
        Assert.Equal(26, facts.checkpointLeft);
        var mission = MissionTable.All.First(m => m.Kind == MissionKind.CheckpointSeconds);
        Assert.Equal(26, MissionTable.RunValue(mission, facts));
    }

    [Fact]
    public void Replacements_never_repeat_a_mission_on_the_board_and_visit_the_whole_table()
    {
        var prefs = new Prefs(new MemoryPrefsStore(), new Log());
        var board = MissionBoard.Load(prefs, null);
        var seen = new HashSet<int>();
        // Rounds take the slots in turn, finishing one mission each time. Three rounds for each
        // mission in the table leave enough draws for all of them to turn up.
        for (int round = 0; round < 3 * MissionTable.All.Count; round++)
        {
            var s = board.Slots[round % MissionBoard.Count];
            s.Progress = s.Mission.Target;
            // Kept now because PayFinished puts another mission into this same slot object or its
            // place on the board.
            int before = s.Index;
            board.PayFinished();
            var indexes = board.Slots.Select(x => x.Index).ToArray();
            Assert.Equal(MissionBoard.Count, indexes.Distinct().Count());
            // The mission just paid may not come straight back, not even into another slot.
            Assert.DoesNotContain(before, indexes);
            foreach (var i in indexes) seen.Add(i);
        }
        Assert.Equal(MissionTable.All.Count, seen.Count);
    }

    /// <summary>
    /// One bad entry discards the whole set: in "0:-4;3:2;8:0" the pair 3:2 reads well, yet its
    /// progress is lost too and all slots start from 0.
    /// </summary>
    [Theory]
    [InlineData("0:1;3:2")]            // two missions
    [InlineData("0:1;0:2;8:0")]        // one twice
    [InlineData("0:1;3:x;8:0")]        // progress not a number
    [InlineData("0:1;3:2;999:0")]      // not in the table
    [InlineData("0:-4;3:2;8:0")]       // a negative progress
    public void Stored_missions_that_do_not_read_are_logged_and_a_new_set_is_drawn(string stored)
    {
        var prefs = new Prefs(new MemoryPrefsStore(), new Log());
        prefs.SetString(PrefKeys.Missions, stored);
        var sink = new RecordingLogSink();
        var board = MissionBoard.Load(prefs, new Log(sink));
        Assert.Contains(sink.Errors, e => e.StartsWith("Missions: the stored missions", StringComparison.Ordinal));
        Assert.Equal(MissionBoard.Count, board.Slots.Select(s => s.Index).Distinct().Count());
        Assert.All(board.Slots, s => Assert.Equal(0, s.Progress));
        // The new set is written back during the load, so the unreadable text isn't met again next
        // time.
        Assert.NotEqual(stored, prefs.GetString(PrefKeys.Missions));
    }
}

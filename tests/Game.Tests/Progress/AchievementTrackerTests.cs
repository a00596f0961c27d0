/*
 * Replays twelve scripted frames of run facts through an AchievementTracker and, beside it,
 * through an AchievementBook of the test's own that is offered every fact the table yields. Both
 * start from the same stored text. After each frame the two lists of earned ids must match in
 * content and order, and at the end the progress and earned flags read back from the engine's
 * preferences must match the book's.
 */
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Progress;
using Slipstream.Game.Progress.Achievements;
using Slipstream.Game.Vocabulary;
using Slipstream.TestKit;

namespace Slipstream.Game.Tests.Progress;

/// <summary>The tracker in a run: every frame it offers the book what the run's facts reach.</summary>
public class AchievementTrackerTests
{
    /// <summary>
    /// Totals start just short of a round figure, so a short run carries them over it: 95 plus the
    /// run's 11 passes is 106, and 99 km plus 2 km is 101.
    /// </summary>
    private const string Stored = "hundredTotal:95:0;hundredKmTotal:99:0";

    private static void Ride(RunFacts f, int frame)
    {
        // Facts that rise, stand still for frames and rise again, as a run's do.
        int[] passes = [0, 1, 1, 1, 3, 3, 6, 6, 6, 11, 11, 11];
        float[] km = [0f, 0.4f, 0.9f, 1.2f, 1.2f, 1.2f, 1.5f, 2.0f, 2.0f, 2.0f, 2.0f, 2.0f];
        f.passes = passes[frame];
        f.wheeliePasses = frame >= 8 ? 1 : 0;
        f.distanceKm = km[frame];
        f.cleanKm = km[frame];
        f.topSpeedKmh = 60f + 10f * frame;
        f.wallet = 1000 * frame;
        // True on frame 11 alone, the last index of the arrays; the test's loop of 12 frames has
        // to match their length.
        f.ended = frame == passes.Length - 1;
    }

    [Fact]
    public void Each_frame_earns_what_offering_every_fact_to_the_book_earns_and_stores_the_same_progress()
    {
        using var e = new TestEngine();
        e.Runtime.Prefs.SetString(PrefKeys.Achievements, Stored);
        var run = e.Create("Run");
        var facts = run.AddComponent<RunFacts>();
        var tracker = run.AddComponent<AchievementTracker>();
        e.Frames(1);

        // The same frames offered straight to a book of its own, every achievement every frame.
        var prefs = new Prefs(new MemoryPrefsStore(), new Log());
        prefs.SetString(PrefKeys.Achievements, Stored);
        var book = AchievementBook.Load(prefs, null);
        // Taken before the first offer, because a total is the progress at the start plus the
        // run's figure so far. Adding to the live progress would count one pass again on every
        // frame it stands still.
        var start = AchievementTable.All.ToDictionary(a => a, a => book.Progress(a));
        var earned = new List<string>();
        for (int frame = 0; frame < 12; frame++)
        {
            Ride(facts, frame);
            e.Frames(1);
            foreach (var a in AchievementTable.All)
            {
                // Achievements with no value for these facts are skipped rather than offered as
                // zero.
                if (AchievementTable.RunValue(a, facts, 0) is not { } v) continue;
                if (a.Measure == AchievementMeasure.Total) v += start[a];
                if (book.Offer(a, v)) earned.Add(a.Id);
            }
            Assert.Equal(earned, tracker.earned.Select(a => a.Id));
        }

        Assert.Contains("hundredTotal", earned);
        Assert.Contains("tenPasses", earned);
        var stored = AchievementBook.Load(e.Runtime.Prefs, null);
        foreach (var a in AchievementTable.All)
        {
            Assert.Equal(book.Progress(a), stored.Progress(a));
            Assert.Equal(book.Earned(a), stored.Earned(a));
        }
    }
}

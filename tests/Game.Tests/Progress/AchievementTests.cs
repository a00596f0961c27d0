/*
 * Checks how achievements are earned, stored and shown. AchievementTable supplies the definitions
 * by id, and AchievementBook holds progress, loading it from preferences and saving it back. The
 * first tests work on a book over an in-memory store; the later ones run the garage scene and read
 * its notice and its achievements panel. Progress reaches a book through Offer, which returns true
 * only for the offer that earns the achievement.
 */
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Progress;
using Slipstream.Game.Progress.Achievements;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Progress;

/// <summary>Achievements: earned once, with a notice in the menus and in the run; stored entries that do not read are left out.</summary>
public class AchievementTests
{
    [Fact]
    public void An_achievement_is_earned_once_however_often_it_is_reached_and_stays_earned_after_a_restart()
    {
        var prefs = new Prefs(new MemoryPrefsStore(), new Log());
        var first = AchievementTable.ById("firstPass")!;
        var book = AchievementBook.Load(prefs, null);
        Assert.False(book.Offer(first, 0));
        Assert.True(book.Offer(first, 1));
        Assert.False(book.Offer(first, 5));
        book.Save();
        // A second book over the same preferences stands for a restart. It sees only what Save
        // wrote, so the save above has to come first.
        var again = AchievementBook.Load(prefs, null);
        Assert.True(again.Earned(first));
        Assert.False(again.Offer(first, 9));
        Assert.Equal(1, again.EarnedCount);
    }

    [Fact]
    public void A_set_counts_each_thing_once_and_is_earned_when_all_are_done()
    {
        var prefs = new Prefs(new MemoryPrefsStore(), new Log());
        var roads = AchievementTable.ById("everyRoad")!;
        var book = AchievementBook.Load(prefs, null);
        // Progress of a set is a bit mask with one bit for each thing. Bits 0 and 2 make binary
        // 101, shown as "2/3", and offering bit 0 twice changes nothing; bit 1 completes 111 and
        // earns it.
        Assert.False(book.Offer(roads, 1 << 0));
        Assert.False(book.Offer(roads, 1 << 0));
        Assert.False(book.Offer(roads, 1 << 2));
        Assert.Equal("2/3", roads.Progress(book.Progress(roads)));
        Assert.True(book.Offer(roads, 1 << 1));
    }

    [Fact]
    public void Stored_entries_that_do_not_read_are_logged_and_left_out_and_the_others_stand()
    {
        var store = new MemoryPrefsStore();
        var prefs = new Prefs(store, new Log());
        // An entry is id, progress and earned flag. Three of them are bad: an unknown id, progress
        // that is not a number, and a flag of 7.
        prefs.SetString(PrefKeys.Achievements, "firstPass:1:1;nosuch:3:0;tenKm:x:0;oneKm:2:7;tenPasses:4:0");
        var sink = new RecordingLogSink();
        // The book gets a log of its own, separate from the one the preferences use, so the sink
        // holds just what loading the book reports.
        var book = AchievementBook.Load(prefs, new Log(sink));
        Assert.True(book.Earned(AchievementTable.ById("firstPass")!));
        Assert.Equal(4, book.Progress(AchievementTable.ById("tenPasses")!));
        // A bad flag drops the whole entry, so the readable progress of 2 beside it is not kept
        // either.
        Assert.Equal(0, book.Progress(AchievementTable.ById("oneKm")!));
        Assert.Equal(3, sink.Errors.Count(e => e.StartsWith("Achievements: the stored entry", StringComparison.Ordinal)));
    }

    [Fact]
    public void Owning_every_bike_earns_its_achievement_in_the_garage_with_a_notice_once()
    {
        using var te = GameEngines.InScene(GameScenes.Garage, prefs: p =>
        {
            // Only bikes 1 and 2 are stored as owned; bike 0 needs no entry for the set to be
            // complete.
            p.SetInt(PrefKeys.Bike[1], StoredFlag.Yes);
            p.SetInt(PrefKeys.Bike[2], StoredFlag.Yes);
        });
        te.Frames(5);
        var notice = te.Runtime.Find("Progress Notice")!.GetComponent<ProgressNotice>()!;
        Assert.Equal("ACHIEVEMENT: EVERY BIKE", notice.Showing);
        // Read through a fresh book, which shows that the garage has already saved the achievement
        // by itself.
        Assert.True(AchievementBook.Load(te.Runtime.Prefs, null).Earned(AchievementTable.ById("everyBike")!));
        te.Seconds(4);
        Assert.Null(notice.Showing);
        // The further two seconds make sure the notice does not come back once it has gone.
        te.Seconds(2);
        Assert.Null(notice.Showing);

        // The garage again: earned already, so no notice.
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(5);
        // Passes when the notice is blank and also when the scene has no notice object at all.
        Assert.Null(te.Runtime.Find("Progress Notice")?.GetComponent<ProgressNotice>()?.Showing);
    }

    [Fact]
    public void The_achievements_screen_shows_progress_and_what_is_earned_and_opens_from_the_garage()
    {
        using var te = GameEngines.InScene(GameScenes.Garage, prefs: p => p.SetString(PrefKeys.Achievements, "firstPass:1:1;tenPasses:4:0"));
        te.ClickButton("AchievementsButton");
        te.Frames(1);
        Assert.True(te.Runtime.Find("AchievementsPanel")!.ActiveSelf);
        // Finds the row by the achievement's id and reads its progress text; a missing row or
        // label fails the test with a null reference.
        string Shown(string id) => te.Runtime.Find("Achievement " + id)!.Transform.Find("Progress")!.SceneObject.GetComponent<Slipstream.Engine.UI.Text>()!.text;
        Assert.Equal("EARNED", Shown("firstPass"));
        Assert.Equal("4/10", Shown("tenPasses"));
        Assert.Equal("0/3", Shown("everyRoad"));
        // The total comes from the table, so adding an achievement does not break this line, while
        // the range below still limits how far the table may grow or shrink.
        Assert.Equal($"1 OF {AchievementTable.All.Count} EARNED", te.Runtime.Find("AchievementsCount")!.GetComponent<Slipstream.Engine.UI.Text>()!.text);
        Assert.InRange(AchievementTable.All.Count, 18, 24);
    }
}

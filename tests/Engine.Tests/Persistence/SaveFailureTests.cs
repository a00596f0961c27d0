/*
 * Tests what Prefs does while saves fail: growing waits between tries, one log line per distinct
 * error, the SavingFailed state with its event, and the notice on screen. The faults come from
 * FailingStore, which throws by attempt number, from directories placed where files should go, and
 * from a FaultyFileSystem. Waiting is counted in frames, one FlushIfDirty each, called by a test's
 * own loop or run by the TestEngine.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Persistence;

/// <summary>Saves that keep failing: how often they are tried and logged, and what the player sees.</summary>
public class SaveFailureTests
{
    /// <summary>
    /// Keeps the frame number of each attempt, so a test can measure the waits. The test must
    /// advance Frame itself.
    /// </summary>
    private sealed class FailingStore : IPrefsStore
    {
        /// <summary>
        /// Gets the attempt number, counted from 1, and gives the exception to throw or null to let
        /// the save through.
        /// </summary>
        public Func<int, Exception?> Fault = _ => null;
        public readonly List<int> Attempts = new();
        public Dictionary<string, PrefValue> Saved = new();
        public int Frame;

        public Dictionary<string, PrefValue> Load(Log log) => new();

        public void Save(IReadOnlyDictionary<string, PrefValue> values)
        {
            // Recorded before the fault is asked for, so failed attempts count too and the first
            // one is number 1.
            Attempts.Add(Frame);
            if (Fault(Attempts.Count) is { } e) throw e;
            // Copied, so that later changes to the caller's dictionary cannot alter what counts as
            // saved.
            Saved = new(values);
        }
    }

    [Fact]
    public void A_save_that_keeps_failing_logs_each_distinct_error_once_and_retries_with_a_growing_wait()
    {
        var store = new FailingStore();
        // Odd and even attempts fail differently. Remembering only the last error would log a line
        // at each attempt; two lines in all need both to be remembered.
        store.Fault = n => n % 2 == 0 ? new IOException("No space left on device") : new UnauthorizedAccessException("Read-only file system");
        var recorder = new RecordingLogSink();
        var prefs = new Prefs(store, new Log(recorder));
        var changes = new List<bool>();
        prefs.SavingFailedChanged += changes.Add;

        for (store.Frame = 0; store.Frame < 600; store.Frame++)
        {
            // A new value each frame keeps the preferences dirty, so only the wait holds back the
            // next attempt.
            prefs.SetInt("Coins", store.Frame);
            prefs.FlushIfDirty();
        }

        Assert.Equal(2, recorder.Errors.Count());
        Assert.True(prefs.SavingFailed);
        Assert.Contains("Read-only file system", prefs.SaveError);
        // Attempts at frames 0 and 2 give a gap of 2, which is one frame skipped. The gaps must
        // never shrink and must end at the longest wait plus the frame of the attempt itself.
        var gaps = store.Attempts.Zip(store.Attempts.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(store.Attempts.Count, 8, 14);
        Assert.Equal(gaps.Order(), gaps);
        Assert.Equal(2, gaps[0]);
        Assert.Equal(Prefs.MaxRetryFrames + 1, gaps[^1]);

        store.Fault = _ => null;
        // Nothing is set again: the pending 599 must be saved by the retry alone, and this many
        // flushes outlast the longest wait.
        for (int i = 0; i <= Prefs.MaxRetryFrames; i++) prefs.FlushIfDirty();

        Assert.False(prefs.SavingFailed);
        Assert.Null(prefs.SaveError);
        Assert.Equal(599, store.Saved["Coins"].Int);
        // The event tells only of changes of state, not of each failed attempt.
        Assert.Equal(new[] { true, false }, changes);
        Assert.Single(recorder.Infos, "Preferences saved again.");
    }

    /// <summary>
    /// Only the message matters to these tests; they do not check position, size or colour.
    /// </summary>
    private static readonly SaveFailureLook Look = new("Cannot save", "Cannot read", Slipstream.Engine.UI.Anchor.BottomLeft,
        new System.Numerics.Vector2(12, -11), 300, 560, 18, Slipstream.Engine.Rendering.Color.White);

    private static bool NoticeShown(TestEngine e) =>
        e.Runtime.UI.Nodes.Any(n => n.Text?.text == Look.Message);

    [Fact]
    public void A_directory_where_the_store_should_be_shows_the_notice_in_every_scene_until_a_save_succeeds()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-notice-" + Guid.NewGuid().ToString("N"));
        var storePath = Path.Combine(folder, FilePrefsStore.FileName);
        // A directory takes the store's own file name, so writing the live file fails on a real
        // disk without any injected fault.
        Directory.CreateDirectory(storePath);
        try
        {
            using var e = new TestEngine(fileStore: true, dataFolder: folder);
            SaveFailureNotice.ShowInEveryScene(e.Runtime, Look);
            e.Runtime.Scenes.Add("Other", rt => rt.CreateObject("other"));
            e.LoadScene("T", rt => rt.CreateObject("w").AddComponent<Writer>());
            e.Frames(1);
            Assert.False(NoticeShown(e)); // laid out before the first save failed, at the end of this frame
            e.Frames(299);

            Assert.True(e.Runtime.Prefs.SavingFailed);
            Assert.True(NoticeShown(e));
            Assert.Single(e.Recorder.Errors, l => l.StartsWith("Preferences could not be saved"));

            // The new scene has no Writer, so no further change is made, yet the notice must
            // appear there because saving is still failing.
            e.Runtime.Scenes.LoadImmediately("Other");
            e.Frames(1);
            Assert.True(NoticeShown(e));

            Directory.Delete(storePath);
            e.Runtime.Prefs.SetInt("Coins", 77);
            // The longest wait, then one frame for the save at its end and one more for the notice
            // to be laid out without the failure.
            e.Frames(Prefs.MaxRetryFrames + 2);

            Assert.False(e.Runtime.Prefs.SavingFailed);
            Assert.False(NoticeShown(e));
            Assert.Equal(77, new FilePrefsStore(folder).Load(new Log())["Coins"].Int);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_full_disk_is_one_error_however_many_temporary_names_it_is_reported_with()
    {
        using var e = new TestEngine();
        // The message contains the temporary path, which differs at each attempt, so comparing
        // whole messages would take each failure for a new error.
        var files = new FaultyFileSystem { WriteFault = p => new IOException($"No space left on device : '{p}'") };
        var prefs = new Prefs(new FilePrefsStore(e.DataFolder, files), e.Log);
        for (int frame = 0; frame < 1000; frame++)
        {
            prefs.SetInt("Coins", frame);
            prefs.FlushIfDirty();
        }
        // Makes sure that several different names, and so different messages, really occurred
        // before the single error is checked.
        Assert.True(files.Written.Distinct().Count() > 5);
        Assert.Single(e.Recorder.Errors);
        Assert.True(prefs.SavingFailed);
    }

    [Fact]
    public void A_backup_that_cannot_be_written_never_stops_the_live_write()
    {
        using var e = new TestEngine(fileStore: true);
        var store = (FilePrefsStore)e.Store;
        // A directory at the backup's name blocks the copy that a save makes before it writes the
        // live file.
        Directory.CreateDirectory(store.BackupPath);
        var prefs = e.Runtime.Prefs;
        for (int coins = 1; coins <= 3; coins++)
        {
            prefs.SetInt("Coins", coins);
            e.Frames(1);
        }

        Assert.False(prefs.SavingFailed);
        // Parsing the live bytes directly keeps a fall-back to another copy from hiding a failed
        // write.
        Assert.Equal(3, FilePrefsStore.Parse(File.ReadAllBytes(store.FilePath), store.FilePath, new Log())["Coins"].Int);
        Assert.Contains(store.BackupPath, Assert.Single(e.Recorder.Errors));
    }
}

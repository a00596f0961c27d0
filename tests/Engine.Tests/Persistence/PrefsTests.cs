/*
 * Tests Prefs and its stores: typed reads with defaults, the save at the end of a frame, survival
 * of a killed process, and saves skipped when nothing changed. Values set on Prefs stay in memory
 * until a flush passes them to a store, either FilePrefsStore on disk or MemoryPrefsStore, which
 * counts its saves. The disk tests read the folder with a second FilePrefsStore, so they see what
 * was written and not what Prefs still holds. Writer, at the end, is the component that changes
 * values in each frame.
 */
using System.Diagnostics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Persistence;

public class PrefsTests
{
    [Fact]
    public void Absent_keys_read_as_zero_or_the_callers_default_and_types_are_kept_apart()
    {
        using var e = new TestEngine();
        var p = e.Runtime.Prefs;
        Assert.Equal((0, 0f, ""), (p.GetInt("Coins"), p.GetFloat("FXVolume"), p.GetString("a")));
        Assert.Equal((5, 1f, "x"), (p.GetInt("Coins", 5), p.GetFloat("MusicVolume", 1f), p.GetString("a", "x")));
        p.SetInt("Coins", 1200);
        p.SetFloat("FXVolume", 0.7f);
        p.SetString("Game1Url", "http://127.0.0.1/x");
        Assert.Equal((1200, 0.7f, "http://127.0.0.1/x"), (p.GetInt("Coins"), p.GetFloat("FXVolume"), p.GetString("Game1Url")));
        // Coins holds an int, so a float read finds nothing and gives the default; 1200 is not
        // converted.
        Assert.Equal(0f, p.GetFloat("Coins"));
        Assert.True(p.HasKey("Coins"));
        p.DeleteAll();
        Assert.False(p.HasKey("Coins"));
        Assert.Equal(0, p.Count);
    }

    [Fact]
    public void Every_write_of_a_frame_is_on_disk_when_the_frame_ends()
    {
        using var e = new TestEngine(fileStore: true);
        e.LoadScene("T", rt => rt.CreateObject("w").AddComponent<Writer>());
        e.Frames(3);
        var reread = new FilePrefsStore(e.DataFolder).Load(new Log());
        // The count is 3 in the third frame, so the last frame's write must be on disk, though no
        // test code asked for a save.
        Assert.Equal(3, reread["Coins"].Int);
        Assert.Equal(0.5f, reread["FXVolume"].Float);
        Assert.Equal("three", reread["Name"].Text);
    }

    [Theory]
    [InlineData(23)]
    [InlineData(38)]
    [InlineData(57)]
    public void A_process_killed_after_a_frame_has_exactly_that_frames_value_on_disk(int killAfter)
    {
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The probe is a separate program that must lie beside the test assembly. It gets the
            // data folder as its only argument.
            var probe = Path.Combine(AppContext.BaseDirectory, "Slipstream.PrefsProbe.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(folder);
            using var child = Process.Start(psi)!;
            int reported = 0;
            try
            {
                // The child waits after each frame for an answer; it is killed while waiting after frame killAfter.
                while (child.StandardOutput.ReadLine() is { } line)
                {
                    // Other output gets no answer: a "next" sent for it would let the child run a
                    // frame ahead.
                    if (!line.StartsWith("frame ")) continue;
                    reported = int.Parse(line[6..]);
                    if (reported >= killAfter) break;
                    child.StandardInput.WriteLine("next");
                    child.StandardInput.Flush();
                }
            }
            finally
            {
                // A killed child cannot save on its way out, so whatever is on disk was written by
                // the frames themselves. Waiting for its exit comes before the folder is read and
                // deleted.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            var recorder = new RecordingLogSink();
            var stored = new FilePrefsStore(folder).Load(new Log(recorder));
            // If the child had ended early, this would fail first and show that the kill never
            // happened at the intended frame.
            Assert.Equal(killAfter, reported);
            Assert.Equal(killAfter, stored["Coins"].Int);
            // The store loads without a word, so the kill left nothing that needed repair.
            Assert.Empty(recorder.Lines);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void No_store_at_all_starts_empty_without_an_error()
    {
        using var e = new TestEngine(fileStore: true);
        var recorder = new RecordingLogSink();
        // A missing store is the normal first start, not a fault to report.
        var prefs = new Prefs(new FilePrefsStore(e.DataFolder), new Log(recorder));
        Assert.Equal(0, prefs.Count);
        Assert.Empty(recorder.Lines);
    }

    [Fact]
    public void Frames_without_writes_do_not_touch_the_disk()
    {
        var store = new MemoryPrefsStore();
        var prefs = new Prefs(store, new Log());
        prefs.SetInt("Coins", 5);
        prefs.FlushIfDirty();
        // Setting the value already held does not make the preferences dirty, so three flushes
        // lead to one save.
        prefs.SetInt("Coins", 5);
        prefs.FlushIfDirty();
        prefs.FlushIfDirty();
        Assert.Equal(1, store.SaveCount);
    }

    /// <summary>Replays and the ghost ride on the memory store and save whenever coins change: a save makes no garbage.</summary>
    [Fact]
    public void The_memory_store_saves_the_latest_values_without_garbage()
    {
        var store = new MemoryPrefsStore();
        var prefs = new Prefs(store, new Log());
        prefs.SetString("Name", "three");
        int coins = 0;
        // The value changes in each round because an unchanged one would not be saved. The helper
        // decides how many rounds run, so coins serves as the expected value and as the expected
        // number of saves.
        long least = Allocations.LeastPerRound(() =>
        {
            prefs.SetInt("Coins", ++coins);
            prefs.FlushIfDirty();
        });
        Assert.Equal(0, least);
        Assert.Equal(coins, store.Saved["Coins"].Int);
        Assert.Equal("three", store.Saved["Name"].Text);
        Assert.Equal(coins, store.SaveCount);
    }
}

/// <summary>
/// Writes one value of each type per update. Only Coins differs from frame to frame, which gives
/// each frame something new to save.
/// </summary>
public sealed class Writer : Component
{
    protected internal override void Update()
    {
        Prefs.SetInt("Coins", Time.FrameCount);
        Prefs.SetFloat("FXVolume", 0.5f);
        Prefs.SetString("Name", "three");
    }
}

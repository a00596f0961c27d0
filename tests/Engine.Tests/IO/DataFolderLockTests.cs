/*
 * Checks that only one process at a time can hold a data folder, and what callers learn when they
 * cannot have it. Real second processes are started through a probe program, because the case that
 * matters is a holder that is killed. Other tests prepare broken folders, plant special files at
 * the lock's name, or swap in a file system whose streams fail like a full disk. Each test works
 * in its own temporary folder and removes it in a finally block.
 */
using System.Diagnostics;
using Slipstream.Engine.IO;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.IO;

public class DataFolderLockTests
{
    /// <summary>
    /// Only makes up a unique name; nothing is created, so a test can also see how a missing folder
    /// is handled.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "slipstream-lock-" + Guid.NewGuid().ToString("N"));

    /// <summary>A second process (the probe) that takes the lock and says what came of it.</summary>
    private static (Process Process, string State) StartHolder(string folder)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Slipstream.PrefsProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // Arguments go in one by one, so a temporary path with spaces needs no quoting.
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add("--hold-lock");
        psi.ArgumentList.Add(folder);
        var p = Process.Start(psi)!;
        // Waits for the probe's first line, so the lock has been taken or refused by the time the
        // caller goes on. A probe that ends silently yields a text that fails the caller's
        // comparison readably. The caller owns the returned process and must dispose it.
        var line = p.StandardOutput.ReadLine() ?? "(no output)";
        return (p, line);
    }

    [Fact]
    public void A_second_process_is_refused_and_a_killed_holder_leaves_no_stale_lock()
    {
        var folder = NewFolder();
        try
        {
            var (first, state) = StartHolder(folder);
            using (first)
            {
                Assert.Equal("lock Held", state);

                // This process and a third one are both refused while the first holds the folder.
                using (var here = DataFolderLock.Acquire(folder))
                {
                    Assert.Equal(DataFolderLockState.InUse, here.State);
                    Assert.Contains(folder, here.Problem);
                }
                var (third, thirdState) = StartHolder(folder);
                using (third)
                {
                    Assert.Equal("lock InUse", thirdState);
                    // A refused probe must end by itself, within the guard time, and report the
                    // refusal as exit code 4.
                    Assert.True(third.WaitForExit(Patience.Guard));
                    Assert.Equal(4, third.ExitCode);
                }

                first.Kill(entireProcessTree: true); // SIGKILL: the holder gets no chance to clean up
                // Kill returns before the process is gone. Acquiring without this wait could still
                // meet the old holder's lock.
                first.WaitForExit();
            }

            // The lock file is still there, but the system dropped the lock with the process.
            Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
            using var next = DataFolderLock.Acquire(folder);
            Assert.Equal(DataFolderLockState.Held, next.State);
            Assert.Null(next.Problem);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("fresh", DataFolderLockState.Held)]
    [InlineData("file in the way", DataFolderLockState.Unusable)]
    [InlineData("parent is a file", DataFolderLockState.Unusable)]
    [InlineData("lock file cannot be made", DataFolderLockState.NotWritable)]
    public void Each_kind_of_data_folder_gets_its_own_state_and_one_line(string shape, DataFolderLockState expected)
    {
        var root = NewFolder();
        Directory.CreateDirectory(root);
        try
        {
            var folder = Path.Combine(root, "data");
            // "fresh" has no case on purpose: the folder does not exist yet, and taking the lock
            // must create it.
            switch (shape)
            {
                case "file in the way": File.WriteAllText(folder, "x"); break;
                // The path now runs through a regular file (data/sub, where data is a file), so
                // the folder can neither exist nor be created.
                case "parent is a file": File.WriteAllText(folder, "x"); folder = Path.Combine(folder, "sub"); break;
                // A directory where the lock file goes: nothing can be created there, even by root.
                case "lock file cannot be made": Directory.CreateDirectory(Path.Combine(folder, DataFolderLock.FileName)); break;
            }
            using var held = DataFolderLock.Acquire(folder);
            Assert.Equal(expected, held.State);
            if (expected == DataFolderLockState.Held) Assert.True(Directory.Exists(folder));
            else
            {
                Assert.Contains(folder, held.Problem);
                // The problem text must fit on one line and, by the check above, name the folder
                // concerned.
                Assert.DoesNotContain('\n', held.Problem!);
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>What is planted at the lock's name; none of it is opened, the target of a link is untouched.</summary>
    [Theory]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("char device")]
    public void A_lock_file_that_is_not_a_regular_file_is_never_opened(string planted)
    {
        var root = NewFolder();
        var folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        try
        {
            var outside = Path.Combine(root, "precious.txt");
            File.WriteAllText(outside, "the user's own file");
            var lockPath = Path.Combine(folder, DataFolderLock.FileName);
            // Only the "link" kind uses the outside file; the other kinds ignore it.
            SpecialFiles.Plant(lockPath, planted, outside);

            using (var held = DataFolderLock.Acquire(folder))
            {
                Assert.Equal(DataFolderLockState.Unusable, held.State);
                Assert.Contains(lockPath, held.Problem);
                Assert.Contains("not a regular file", held.Problem);
                Assert.DoesNotContain('\n', held.Problem!);
            }
            Assert.Equal("the user's own file", File.ReadAllText(outside));
            // The dangling link points to this name. Opening the lock path with permission to
            // create would have made the file through the link, so its absence shows that the link
            // was not followed.
            Assert.False(File.Exists(lockPath + ".nowhere"));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>A stream on the real lock file whose every write, flush and close fails as on a full disk.</summary>
    private sealed class FullDiskStream(FileStream inner) : Stream
    {
        private static IOException Full() => new("No space left on device");
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => throw Full();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => throw Full();
        /// <summary>
        /// The inner stream is closed first, so the system's lock really goes although the caller
        /// sees a failure. The throw is limited to an explicit dispose, because an exception on the
        /// finalizer thread would end the process.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            inner.Dispose();
            if (disposing) throw Full();
        }
    }

    /// <summary>
    /// Replaces only the exclusive open, and relies on the base class returning a FileStream; the
    /// cast throws otherwise.
    /// </summary>
    private sealed class FullDisk : FileSystem
    {
        public override Stream OpenExclusive(string path) => new FullDiskStream((FileStream)base.OpenExclusive(path));
    }

    [Fact]
    public void On_a_full_disk_the_lock_is_still_taken_and_letting_go_never_throws()
    {
        var folder = NewFolder();
        try
        {
            var held = DataFolderLock.Acquire(folder, new FullDisk());
            // Holding the lock rests on the exclusive open, not on anything written into the file,
            // so failed writes must not change the state.
            Assert.Equal(DataFolderLockState.Held, held.State);
            held.Dispose();
            // The first call has to swallow the stream's close error, and the second must do
            // nothing harmful.
            held.Dispose();
            // Taking the folder again with the normal file system proves that the failed close
            // still released it.
            using var next = DataFolderLock.Acquire(folder);
            Assert.Equal(DataFolderLockState.Held, next.State);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}

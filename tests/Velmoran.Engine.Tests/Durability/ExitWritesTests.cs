/*
 * Checks that preference saves and background file writes either reach the disk by the time the
 * host exits or are named in the log and in the outcome. Each test opens a headless host on a
 * temporary folder, with an `OsFileOps` subclass passed in where the disk must fail or stall. It
 * steps the host to trigger saves, then ends it through `FinishWrites`, `Dispose` or both. Results
 * are read from three sides: the flags on the preferences, the captured log lines that start with
 * "Exit:", and the files themselves.
 */
using System.Text;

namespace Velmoran.Engine.Tests.Durability;

/// <summary>A disk that can be filled and freed by the test: while full, every write of file bytes fails.</summary>
internal sealed class SwitchableDisk : OsFileOps
{
    /// <summary>
    /// Volatile because the test flips it from its own thread while a write may be running on
    /// another one.
    /// </summary>
    public volatile bool Full;
    public int FailedWrites;

    public override void Write(OpenFile file, ReadOnlySpan<byte> bytes)
    {
        // Throws before the base call, so none of these bytes reach the file, and each refused
        // call counts once.
        if (Full) { Interlocked.Increment(ref FailedWrites); throw new IOException("No space left on device"); }
        base.Write(file, bytes);
    }
}

public sealed class ExitWritesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory case, so no case sees
    /// files left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmoran-exit-").FullName;
    private string PrefPath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The caller owns the host and has to dispose it, which is also how these tests play out an
    /// exit.
    /// </summary>
    private HeadlessHost Open(OsFileOps ops, bool synchronous)
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = synchronous, DataDirectory = _dir, FileOps = ops });
        host.Runtime.SceneDirectory.Register("T", s => s.Create("A"));
        host.Open("T");
        return host;
    }

    /// <summary>
    /// Reads the file itself rather than the running preferences, so a value held only in memory
    /// can't pass. When `ReadFile` gives null the result is an empty dictionary, and looking up a
    /// key then throws and fails the test.
    /// </summary>
    private IReadOnlyDictionary<string, object> OnDisk() =>
        PreferenceStore.ReadFile(PrefPath, out _) ?? new Dictionary<string, object>();

    public enum Retry { NextChange, AfterBackOff, AtExit }

    [Theory]
    [InlineData(Retry.NextChange, true)]
    [InlineData(Retry.AfterBackOff, true)]
    [InlineData(Retry.AtExit, true)]
    [InlineData(Retry.NextChange, false)]
    [InlineData(Retry.AfterBackOff, false)]
    [InlineData(Retry.AtExit, false)]
    public void A_failed_preference_save_stays_pending_and_is_retried_until_it_lands(Retry retry, bool synchronous)
    {
        var disk = new SwitchableDisk { Full = true };
        var host = Open(disk, synchronous);
        var prefs = host.Runtime.Preferences;
        prefs.SetFloat("declination", 21.04f);
        host.Step();
        // With background writes the failure arrives on another thread: wait for it first, then
        // step once more before reading the flags.
        host.Runtime.Writer.WaitIdle();
        host.Step();
        Assert.True(disk.FailedWrites > 0);
        Assert.True(prefs.IsSaveFailing);
        Assert.True(prefs.HasUnsavedChanges);
        // The two flags differ on purpose: the change has already been handed to a save, yet it
        // still counts as unsaved because that save failed.
        Assert.False(prefs.IsChanged);

        disk.Full = false;
        switch (retry)
        {
            case Retry.NextChange:
                // Sets a different key, so the later check on "declination" proves the new save
                // carries the failed value too.
                prefs.SetInt("other", 1);
                host.Step();
                break;
            case Retry.AfterBackOff:
                // Two seconds are enough, as the first back-off lasts only 0.5 s.
                host.Run(2f);
                break;
        }
        // `AtExit` has no case above and skips this block, leaving `Dispose` as the only thing
        // that can bring the value to disk.
        if (retry != Retry.AtExit)
        {
            host.Runtime.Writer.WaitIdle();
            host.Step();
            Assert.False(prefs.IsSaveFailing);
            Assert.False(prefs.HasUnsavedChanges);
            Assert.Equal(21.04f, OnDisk()["declination"]);
        }
        host.Dispose();
        Assert.Equal(21.04f, OnDisk()["declination"]);
        Assert.DoesNotContain(host.LogCapture.Texts, t => t.StartsWith("Exit:"));
        Assert.True(host.Runtime.FinishWrites(host.Runtime.ExitWriteBound).AllSaved);
    }

    [Fact]
    public void A_save_that_keeps_failing_is_tried_again_after_a_back_off_that_doubles_up_to_30_s()
    {
        var disk = new SwitchableDisk { Full = true };
        using var host = Open(disk, synchronous: true);
        host.Runtime.Preferences.SetInt("a", 1);
        // Tries at 0, 0.5, 1.5, 3.5, 7.5, 15.5 and 31.5 s, then every 30 s; counted halfway between tries.
        var tries = new List<int>();
        foreach (float until in new[] { 1f, 3f, 7f, 15f, 31f, 61f, 91f, 121f })
        {
            // Runs up to an absolute time, so rounding in one run doesn't add up over the next. By
            // 1 s the tries at 0 and 0.5 s give 2; by 61 s the one at 31.5 s makes 7; by 91 s the
            // one at 61.5 s makes 8, since the gap stops at 30 s instead of growing to 32.
            host.Run(until - host.Runtime.Clock.Time);
            tries.Add(disk.FailedWrites);
        }
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9], tries);
        // Freed before `using` disposes the host, so the exit has a working disk for the pending
        // save.
        disk.Full = false;
    }

    [Fact]
    public void While_the_disk_stays_full_the_retries_log_once_and_the_exit_says_what_was_lost()
    {
        var disk = new SwitchableDisk { Full = true };
        var host = Open(disk, synchronous: true);
        host.Runtime.Preferences.SetInt("a", 1);
        host.Run(60f);  // a minute of back-off retries
        Assert.True(disk.FailedWrites > 3);
        Assert.Single(host.LogCapture.Texts, t => t.StartsWith("Could not save preferences.json"));
        var outcome = host.Runtime.FinishWrites(host.Runtime.ExitWriteBound);
        Assert.False(outcome.AllSaved);
        Assert.Equal(["preferences.json"], outcome.FailedFiles);
        host.Dispose();
        // `FinishWrites` and `Dispose` have both run by now, and together they may log just one
        // exit line.
        Assert.Single(host.LogCapture.Texts, t => t.StartsWith("Exit:") && t.Contains("preferences.json"));
        Assert.False(File.Exists(PrefPath));
    }

    [Fact]
    public void The_exit_waits_for_a_write_still_being_prepared()
    {
        var host = Open(new OsFileOps(), synchronous: false);
        var runtime = host.Runtime;
        string path = Path.Combine(runtime.Data.PersistentPath, "late.png");
        using var go = new ManualResetEventSlim();
        // Announced before the worker starts, so the runtime counts a write as unfinished while
        // nothing is queued yet.
        runtime.Writer.BeginPreparing();
        var worker = new Thread(() =>
        {
            go.Wait();
            // Queue first, then end the preparing: the other way round there would be a moment
            // with nothing pending, and the exit could finish without the photo.
            runtime.Data.WriteInBackground(path, Encoding.ASCII.GetBytes("photo"));
            runtime.Writer.EndPreparing();
        });
        worker.Start();
        Assert.True(runtime.HasUnfinishedWrites);
        go.Set();
        host.Dispose();
        worker.Join();
        Assert.Equal("photo", File.ReadAllText(path));
        Assert.DoesNotContain(host.LogCapture.Texts, t => t.StartsWith("Exit:"));
    }

    [Fact]
    public void A_write_that_never_comes_is_reported_in_one_line_once_the_bound_has_passed()
    {
        var host = Open(new OsFileOps(), synchronous: false);
        // No `EndPreparing` follows, so only the time bound can end the wait.
        host.Runtime.Writer.BeginPreparing(Path.Combine(_dir, "persistent", "ghost1_best_Image.png"));
        var outcome = host.Runtime.FinishWrites(TimeSpan.FromMilliseconds(100));
        Assert.False(outcome.Finished);
        Assert.Equal(["ghost1_best_Image.png"], outcome.UnfinishedFiles);
        Assert.Single(host.LogCapture.Texts, t => t.StartsWith("Exit: ghost1_best_Image.png did not finish"));
        host.Dispose();   // the same outcome, not a second wait or line
        Assert.Single(host.LogCapture.Texts, t => t.StartsWith("Exit:"));
    }

    /// <summary>A disk so slow that a write takes longer than the exit waits: the write under way stays stuck until released.</summary>
    private sealed class StuckDisk : OsFileOps, IDisposable
    {
        public readonly ManualResetEventSlim Release = new();
        public void Dispose() => Release.Dispose();
        public override void Write(OpenFile file, ReadOnlySpan<byte> bytes)
        {
            // Only paths containing "visit" stall, and the 30 s limit lets the writing thread go
            // on even if the test fails before releasing it.
            if (file.Path.Contains("visit", StringComparison.Ordinal)) Release.Wait(TimeSpan.FromSeconds(30));
            base.Write(file, bytes);
        }
    }

    [Fact]
    public void On_a_slow_disk_the_exit_names_the_writes_that_did_not_finish()
    {
        using var disk = new StuckDisk();
        var host = Open(disk, synchronous: false);
        host.Runtime.Writer.Enqueue(Path.Combine(_dir, "recordings", "visit.txt"), "walk"u8);
        host.Runtime.Writer.Enqueue(Path.Combine(_dir, "recordings", "visit.gpx"), "<gpx/>"u8);
        var outcome = host.Runtime.FinishWrites(TimeSpan.FromMilliseconds(200));
        Assert.False(outcome.Finished);
        Assert.Equal(["visit.txt", "visit.gpx"], outcome.UnfinishedFiles);
        Assert.Single(host.LogCapture.Texts, t => t.StartsWith("Exit: visit.txt, visit.gpx did not finish", StringComparison.Ordinal));
        // Released before `Dispose`, so the host doesn't close against writes that are still
        // stuck.
        disk.Release.Set();
        host.Dispose();
    }

    /// <summary>Real primitives, except that the folder flush fails as a failing disk's does.</summary>
    private sealed class FolderFlushFails : OsFileOps
    {
        /// <summary>
        /// Only the folder flush fails; the file's bytes are written as usual, so a save can't be
        /// judged by its contents alone.
        /// </summary>
        public override void FlushFolder(SafeFolderHandle folder) => throw new IOException("could not flush the folder: Input/output error");
    }

    [Fact]
    public void A_save_whose_folder_flush_failed_is_not_reported_saved()
    {
        var host = Open(new FolderFlushFails(), synchronous: true);
        host.Runtime.Preferences.SetInt("a", 1);
        host.Step(2);
        Assert.True(host.Runtime.Preferences.IsSaveFailing);
        Assert.False(host.Runtime.FinishWrites(host.Runtime.ExitWriteBound).AllSaved);
        host.Dispose();
    }
}

/*
 * Checks what a data folder holds after saves are interrupted or refused. File primitives are
 * overridden to throw before the real call is made, and the override goes into the engine through
 * its options or straight into the writer. The store tests then open a second runtime on the same
 * folder with ordinary file access, so they judge what reached the disk and not what the first
 * runtime held in memory. Temporary folders are deleted even when an assertion fails.
 */
using System.Text;

namespace Velmoran.Engine.Tests.Durability;

/// <summary>Fails the Nth call of one kind of file primitive; the others pass through.</summary>
internal sealed class CountingFaultOps(string kind, int failOn) : OsFileOps
{
    private int _calls;
    public bool Failed { get; private set; }

    private void Maybe(string k)
    {
        if (k != kind) return;
        // The count rises only for the chosen kind, and the equality test makes just one call
        // fail: with failOn 2, calls 1 and 3 go through. The throw comes before the base call, so
        // the failed primitive has no effect on the disk.
        if (++_calls == failOn) { Failed = true; throw new IOException($"injected {k} failure"); }
    }

    public override OpenFile CreateNew(FolderEntry entry) { Maybe("create"); return base.CreateNew(entry); }
    public override void Write(OpenFile file, ReadOnlySpan<byte> bytes) { Maybe("write"); base.Write(file, bytes); }
    public override void Flush(OpenFile file) { Maybe("flush"); base.Flush(file); }
    public override void Close(OpenFile file) { Maybe("close"); base.Close(file); }
    public override void Replace(FolderEntry from, FolderEntry to) { Maybe("rename"); base.Replace(from, to); }
    public override void FlushFolder(SafeFolderHandle folder) { Maybe("dirflush"); base.FlushFolder(folder); }
}

public class FaultInjectionTests
{
    [Theory]
    [InlineData("create")]
    [InlineData("write")]
    [InlineData("flush")]
    [InlineData("close")]
    [InlineData("rename")]
    [InlineData("dirflush")]
    public void Failing_the_Nth_primitive_of_a_save_leaves_the_old_or_the_new_store(string kind)
    {
        // Moves the fault along the run. When the run makes fewer than n calls of this kind
        // nothing fails, and the checks below then meet generation 3.
        for (int n = 1; n <= 6; n++)
        {
            string dir = Directory.CreateTempSubdirectory("velmoran-fault-").FullName;
            try
            {
                var ops = new CountingFaultOps(kind, n);
                using (var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, SynchronousWrites = true, FileOps = ops, Log = new Logger() }))
                {
                    runtime.SceneDirectory.Register("T", s => s.Create("A"));
                    runtime.OpenScene("T");
                    // Each generation puts its own number in both integers, the text and the
                    // photo, so a store mixed from two saves shows up as a mismatch.
                    for (int gen = 1; gen <= 3; gen++)
                    {
                        runtime.Preferences.SetInt("a", gen);
                        runtime.Preferences.SetInt("b", gen);
                        runtime.Preferences.SetString("photo", "p" + gen);
                        runtime.Data.WriteAllBytes(Path.Combine(runtime.Data.PersistentPath, "photo.png"), Encoding.ASCII.GetBytes("gen" + gen));
                        runtime.Step();
                    }
                }
                // Opened without the faulty operations, after the first runtime is disposed, so
                // the values come from the files.
                using var reopened = new Runtime(new RuntimeOptions { DataDirectory = dir, SynchronousWrites = true, Log = new Logger() });
                int a = reopened.Preferences.GetInt("a");
                Assert.InRange(a, 2, 3); // one failed save at most: the store is the last or the one before
                Assert.Equal(a, reopened.Preferences.GetInt("b"));
                Assert.Equal("p" + a, reopened.Preferences.GetString("photo"));
                string photo = File.ReadAllText(Path.Combine(reopened.Data.PersistentPath, "photo.png"));
                // The photo is a file of its own, so its generation is not compared with the
                // preferences: a may be 3 while the photo is still gen2. A torn photo such as "ge"
                // fails the pattern.
                Assert.Matches("^gen[23]$", photo);
                Assert.Empty(Directory.GetFiles(dir, "*" + DurableWriter.TempSuffix, SearchOption.AllDirectories));
            }
            finally { Directory.Delete(dir, true); }
        }
    }

    [Fact]
    public void A_preference_file_cut_at_any_offset_starts_the_program_with_one_line_and_keeps_what_it_can()
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-cut-").FullName;
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            using (var r = new Runtime(new RuntimeOptions { DataDirectory = dir, SynchronousWrites = true, Log = new Logger() }))
            {
                r.Preferences.SetString("LBARScene", "P03Panorama");
                r.Preferences.SetInt("ResetGame", 1);
                r.Preferences.SetFloat("initialHeading", 271.25f);
                r.Preferences.FlushIfChanged();
            }
            byte[] whole = File.ReadAllBytes(path);
            // Stops one short of the whole length, so the closing byte is missing even in the last
            // round.
            for (int cut = 0; cut < whole.Length; cut++)
            {
                File.WriteAllBytes(path, whole[..cut]);
                // Files set aside in an earlier round would pile up in the folder, so they go
                // before the next start.
                foreach (var f in Directory.GetFiles(dir, "preferences.json.unreadable-*")) File.Delete(f);
                var lines = new List<string>();
                using var r = new Runtime(new RuntimeOptions { DataDirectory = dir, SynchronousWrites = true, Log = new Logger().AddSink(l => lines.Add(l.Text)) });
                Assert.True(lines.Count <= 1, $"cut at {cut}: {string.Join(" | ", lines)}");
                // At cut 0 the file is empty, and a silent start is accepted there as well as one
                // line.
                if (cut > 0) Assert.Single(lines);
                Assert.Equal(0, r.Preferences.Count); // a cut file never parses as a JSON object
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>A write that keeps failing the same way says so once, of the file itself.</summary>
public sealed class RepeatedFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmoran-repeat-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A full disk as the system reports it: the message names the file being created.</summary>
    private sealed class FullDisk : OsFileOps
    {
        /// <summary>
        /// The message carries the path of the entry being created, which need not be the file the
        /// caller asked to save. That is why the test checks which name reaches the log.
        /// </summary>
        public override OpenFile CreateNew(FolderEntry entry) => throw new IOException($"No space left on device : '{entry.Path}'");
    }

    [Fact]
    public void A_save_that_fails_again_and_again_is_one_log_line_naming_the_file()
    {
        var log = new Logger();
        var capture = log.Capture();
        var writer = new DurableWriter(new FullDisk(), log, synchronous: true);
        string path = Path.Combine(_dir, "visit.txt");
        // The same path fails five times, and each call must report false even though only the
        // first may add a log line.
        for (int i = 0; i < 5; i++) Assert.False(writer.WriteNow(path, "walk"u8));
        var lines = capture.Texts.Where(t => t.Contains("Could not save", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.Contains("'visit.txt'", lines[0]);
        Assert.DoesNotContain(".tmp~", lines[0]);
        // Five failures of one path leave one entry, under the full path that was passed in.
        Assert.Equal([path], writer.FailedFiles);
    }
}

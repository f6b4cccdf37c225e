/*
 * Checks that saving and start-up treat files in the data directory with care: links planted under
 * temporary names, the access modes of new folders and files, and temporaries left by earlier
 * runs. Each test prepares a directory tree, opens a host on its data folder, and inspects the
 * disk afterwards. Saves go through a temporary file created by OsFileOps.CreateNew, which one
 * test records to learn the names used. The clean-up of old temporaries runs when a host opens, so
 * those tests open and dispose one without doing anything else.
 */
namespace Velmoran.Engine.Tests;

public class PrivateFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmoran-private-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private HeadlessHost Open(string dataDir, OsFileOps? ops = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, DataDirectory = dataDir, FileOps = ops });
        host.Runtime.SceneDirectory.Register("T", s => s.Create("A"));
        return host.Open("T");
    }

    /// <summary>
    /// Notes the name of each file before it is created. A save creates its temporary file this
    /// way, so the list has one entry per save.
    /// </summary>
    private sealed class RecordingOps : OsFileOps
    {
        public List<string> Created { get; } = new();
        public override OpenFile CreateNew(FolderEntry entry) { Created.Add(entry.Name); return base.CreateNew(entry); }
    }

    [Fact]
    public void A_link_planted_under_a_temporary_name_never_redirects_a_save()
    {
        string data = Path.Combine(_dir, "data");
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        Directory.CreateDirectory(Path.Combine(data, "persistent"));
        // Every name a save could have used when names were made from the process id.
        foreach (var (folder, file) in new[] { (data, "preferences.json"), (Path.Combine(data, "persistent"), "photo.png") })
            File.CreateSymbolicLink(Path.Combine(folder, $".{file}.{Environment.ProcessId}{DurableWriter.TempSuffix}"), victim);
        var ops = new RecordingOps();
        using (var host = Open(data, ops))
        {
            host.Runtime.Preferences.SetString("a", "b");
            host.Step();
            Assert.True(host.Runtime.Data.WriteAllBytes(Path.Combine(host.Runtime.Data.PersistentPath, "photo.png"), [1, 2, 3]));
            host.Runtime.Preferences.SetString("a", "c");
            host.Step();
        }
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal("{\"a\":{\"string\":\"c\"}}", File.ReadAllText(Path.Combine(data, "preferences.json")));
        // The saved file must be a regular file. Had a planted link been renamed into place, the
        // content check above could still pass by reading through it.
        Assert.Null(new FileInfo(Path.Combine(data, "preferences.json")).LinkTarget);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(data, "persistent", "photo.png")));
        // Two saves of preferences.json and one of photo.png make three. The names must all
        // differ, so a second save of the same file does not reuse the first one's temporary name.
        Assert.Equal(3, ops.Created.Count);
        Assert.Equal(3, ops.Created.Distinct().Count());
        Assert.DoesNotContain(ops.Created, n => n.Contains("." + Environment.ProcessId + DurableWriter.TempSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void Folders_are_made_0700_and_saved_files_0600()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        // Neither "new" nor "data" exists yet. Only "data" and the folders below it are checked
        // for the private mode, not the parent "new".
        string data = Path.Combine(_dir, "new", "data");
        using (var host = Open(data))
        {
            host.Runtime.Preferences.SetInt("n", 1);
            host.Step();
            var d = host.Runtime.Data;
            Assert.True(d.WriteAllBytes(Path.Combine(d.PersistentPath, "photo.png"), [1]));
            Assert.True(d.WriteAllBytes(Path.Combine(d.PersistentPath, "datasets", "set.bin"), [2]));
        }
        // Parents that were missing are made as any program makes them; the folders of our data are private.
        foreach (var folder in new[] { data, Path.Combine(data, "persistent"), Path.Combine(data, "persistent", "datasets") })
            Assert.Equal((folder, PrivateFiles.FolderMode), (folder, File.GetUnixFileMode(folder)));
        // The path is part of both tuples so that a failed comparison shows which file has the
        // wrong mode.
        foreach (var file in new[] { "preferences.json", "persistent/photo.png", "persistent/datasets/set.bin" })
            Assert.Equal((file, PrivateFiles.FileMode), (file, File.GetUnixFileMode(Path.Combine(data, file))));
    }

    [Fact]
    public void Start_up_removes_our_own_stale_temporaries_and_never_a_link_or_another_name()
    {
        string data = Path.Combine(_dir, "data");
        string persistent = Path.Combine(data, "persistent");
        Directory.CreateDirectory(persistent);
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        string Put(string folder, string name) { string p = Path.Combine(folder, name); File.WriteAllText(p, "x"); return p; }
        // Both names have the form that the clean-up looks for: a dot, the file name, a dot,
        // hexadecimal digits and the suffix. "1234" counts as hexadecimal too.
        string[] stale = [Put(data, ".preferences.json.1234" + DurableWriter.TempSuffix), Put(persistent, ".photo.png.0123456789abcdef" + DurableWriter.TempSuffix)];
        // The first name has no leading dot and no hexadecimal part, and the second has a part
        // that is not hexadecimal. The last two have the right form but are links, so only the
        // kind of file protects them.
        string[] kept =
        [
            Put(persistent, "notes" + DurableWriter.TempSuffix),
            Put(persistent, ".photo.png.not-hex" + DurableWriter.TempSuffix),
            File.CreateSymbolicLink(Path.Combine(persistent, ".link.png.42" + DurableWriter.TempSuffix), victim).FullName,
            File.CreateSymbolicLink(Path.Combine(data, ".preferences.json.43" + DurableWriter.TempSuffix), victim).FullName,
        ];
        using (Open(data)) { }
        Assert.All(stale, p => Assert.False(File.Exists(p), p));
        // File.Exists follows a link to its target, so LinkTarget is checked as well to recognise
        // a link even if its target were gone.
        Assert.All(kept, p => Assert.True(File.Exists(p) || new FileInfo(p).LinkTarget is not null, p));
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [OtherUserFact]
    public void Start_up_leaves_the_temporary_files_of_another_user_alone()
    {
        string data = Path.Combine(_dir, "data");
        string persistent = Path.Combine(data, "persistent");
        Directory.CreateDirectory(persistent);
        string theirs = Path.Combine(persistent, ".photo.png.77" + DurableWriter.TempSuffix);
        File.WriteAllText(theirs, "theirs");
        // Changing the owner needs root; OtherUserFact skips the test where that is not possible.
        OtherUser.Own(theirs);
        // Has the same form of name and differs in its owner. Its removal proves that the clean-up
        // ran, so the other file was spared because of who owns it.
        string ours = Path.Combine(persistent, ".photo.png.78" + DurableWriter.TempSuffix);
        File.WriteAllText(ours, "ours");
        using (Open(data)) { }
        Assert.Equal("theirs", File.ReadAllText(theirs));
        Assert.False(File.Exists(ours));
    }
}

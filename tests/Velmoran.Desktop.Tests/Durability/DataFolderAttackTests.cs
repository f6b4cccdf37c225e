/*
 * Puts a data folder into a chosen state, runs the program or an in-process Runtime on it, and
 * checks both the outcome and what is on disk afterwards. Tests of start-up, exit codes and stderr
 * launch the program through TheProgram; those that probe single reads and writes build a Runtime
 * in the test process. Data, Dir, Headless and Script are inherited from DataFolderRuns. The state
 * has to be in place before the start, except in the swap test, which changes a link while the
 * program runs.
 */
using System.Diagnostics;
using Velmoran.Desktop.HostSocket;
using Velmoran.Engine;
using Velmoran.Engine.Tests;

namespace Velmoran.Desktop.Tests.Durability;

/// <summary>
/// What a data folder can be made to look like, by another user or by an earlier run that was killed, and what the
/// program does about it: links are not followed, other users' files are not read, stale temporaries of its own are
/// removed, a read-only look creates nothing and takes no host messages.
/// </summary>
public sealed class DataFolderAttackTests() : DataFolderRuns("vm-attack-")
{
    [Fact]
    public void A_read_only_instance_creates_nothing_and_takes_no_host_messages()
    {
        string socket = SocketPlace.DefaultPath(Data);
        var (code, _, err) = TheProgram.Run("--headless", "--fast", "--host", "--data-dir", Data, "--read-only", "--frames", "5");
        Assert.True(code == 0, err);
        Assert.False(Directory.Exists(Data), "the read-only instance made the data folder");
        Assert.False(File.Exists(socket));

        // Beside a folder that exists: still no socket, and a chosen one is refused in one line.
        Directory.CreateDirectory(Data, PrivateFiles.FolderMode);
        (code, _, err) = TheProgram.Run("--headless", "--fast", "--host", "--data-dir", Data, "--read-only", "--frames", "5");
        Assert.True(code == 0, err);
        // The folder exists now, so its emptiness is the proof: a lock, log or temporary file,
        // hidden or not, would show up here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Data));
        (code, _, err) = TheProgram.Run("--headless", "--fast", "--host", "--data-dir", Data, "--read-only", "--frames", "5", "--host-socket", Path.Combine(Dir, "h.sock"));
        Assert.Equal(2, code);
        Assert.Contains("--read-only", err);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Data));
    }

    [Fact]
    public void An_own_data_folder_others_may_enter_is_made_0700()
    {
        Directory.CreateDirectory(Data);
        // 0755: group and others may list and enter. It is set in a separate call because the
        // umask cuts the mode of a newly made folder, while this one is applied as it stands.
        File.SetUnixFileMode(Data, (UnixFileMode)0b111_101_101);
        var (code, _, err) = TheProgram.Run(Headless("--frames", "3"));
        Assert.True(code == 0, err);
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Data));
        Assert.Contains("is now 0700", File.ReadAllText(Path.Combine(Data, "log.txt")));
    }

    [Theory]
    [InlineData("instance.lock")]
    [InlineData("log.txt")]
    public void A_hard_link_planted_at_a_file_of_the_folder_leaves_the_linked_file_as_it_was(string name)
    {
        Directory.CreateDirectory(Data, PrivateFiles.FolderMode);
        string victim = Path.Combine(Dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        Link(victim, Path.Combine(Data, name));
        var (code, _, err) = TheProgram.Run(Headless("--frames", "3"));
        // Both names share one inode, so a write or truncation through the planted name would show
        // in victim.txt. That must hold for either outcome below: a linked lock file stops the run
        // with exit 2, a linked log file lets it go on to exit 0.
        Assert.Equal("precious", File.ReadAllText(victim));
        if (name == "instance.lock")
        {
            Assert.Equal(2, code);
            Assert.Contains("hard links", err);
        }
        else Assert.True(code == 0, err);
    }

    /// <summary>Temporaries of writes that were killed before their rename, in every folder the program writes.</summary>
    [Fact]
    public void Start_up_removes_the_temporaries_a_killed_write_left_in_every_folder_it_writes()
    {
        string record = Path.Combine(Dir, "rec", "visit.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        var planted = new List<string>();
        foreach (var folder in DataFolder.WrittenFolders)
        {
            string at = Path.Combine(Data, folder);
            Directory.CreateDirectory(at);
            // The name is a dot, the target file's name, a dot, 16 hex digits and the suffix.
            planted.Add(Path.Combine(at, ".progress-3.json.0123456789abcdef" + DurableWriter.TempSuffix));
        }
        planted.Add(Path.Combine(Dir, "rec", ".visit.txt.0123456789abcdef" + DurableWriter.TempSuffix));
        // The run records to visit.txt, yet a leftover of visit.gpx must go too, so the full name
        // of the recording file is not what decides.
        planted.Add(Path.Combine(Dir, "rec", ".visit.gpx.fedcba9876543210" + DurableWriter.TempSuffix));
        foreach (var p in planted) File.WriteAllText(p, "half");
        // Not of our naming, or not of the recording: kept.
        string foreign = Path.Combine(Dir, "rec", ".other.txt.0123456789abcdef" + DurableWriter.TempSuffix);
        File.WriteAllText(foreign, "someone else's");

        var (code, _, err) = TheProgram.Run(Headless("--frames", "3", "--record", record));
        Assert.True(code == 0, err);
        Assert.All(planted, p => Assert.False(File.Exists(p), $"{p} is still there"));
        Assert.True(File.Exists(foreign));
    }

    [Theory]
    [InlineData("recordings")]
    [InlineData("persistent/game-progress")]
    public void A_folder_of_the_data_folder_that_is_a_link_to_a_shared_folder_is_not_used(string folder)
    {
        string shared = Path.Combine(Dir, "shared");
        Directory.CreateDirectory(shared);
        // Mode 1777, as /tmp has: every user may create files in it.
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_111_111 | UnixFileMode.StickyBit);
        string link = Path.Combine(Data, folder);
        // Only the parent is made, because the link itself takes the last name: the parent is Data
        // for recordings and Data/persistent for persistent/game-progress.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, shared);
        File.WriteAllText(Path.Combine(shared, "progress-0.json"), "planted");

        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = Data, SynchronousWrites = true, Log = new Logger() });
        var capture = runtime.Log.Capture();
        Assert.False(runtime.Writer.WriteNow(Path.Combine(link, "progress-1.json"), "mine"u8));
        // The planted file can be reached by this path only when game-progress is the link; in the
        // recordings case the refused write and the log line carry the test.
        Assert.Empty(runtime.Data.ListFiles(Path.Combine(Data, "persistent", "game-progress"), "*.json"));
        Assert.Null(runtime.Data.ReadAllBytes(Path.Combine(Data, "persistent", "game-progress", "progress-0.json")));
        // Neither progress-1.json nor a temporary for it may have come through the link.
        Assert.Equal(["progress-0.json"], Directory.GetFiles(shared).Select(Path.GetFileName));
        Assert.Contains(capture.Texts, t => t.Contains("symbolic link", StringComparison.Ordinal));
    }

    [OtherUserFact]
    public void A_file_another_user_put_in_the_data_folder_is_not_read()
    {
        string progress = Path.Combine(Data, "persistent", "game-progress");
        Directory.CreateDirectory(progress);
        string planted = Path.Combine(progress, "progress-0.json");
        File.WriteAllText(planted, "{}");
        OtherUser.Own(planted);
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = Data, SynchronousWrites = true, Log = new Logger() });
        // The file exists and holds two bytes, so null here means it was refused, not that it was
        // missing or empty.
        Assert.Null(runtime.Data.ReadAllBytes(planted));
    }

    /// <summary>The data folder named through a link that is changed after start: the folder opened at start is the one written.</summary>
    [Fact]
    public async Task A_data_folder_path_swapped_after_start_changes_nothing_about_where_files_are_written()
    {
        string mine = Path.Combine(Dir, "mine"), theirs = Path.Combine(Dir, "theirs"), link = Path.Combine(Dir, "via");
        Directory.CreateDirectory(mine, PrivateFiles.FolderMode);
        Directory.CreateDirectory(theirs, PrivateFiles.FolderMode);
        File.CreateSymbolicLink(link, mine);
        // The wait holds the message back until the link has been swapped; a save made earlier
        // would prove nothing about the swap.
        string script = Script("""
            wait 2
            host SetLBARCcnfig {"hostKey":"after the swap"}
            expect-pref hostKey after the swap
            quit
            """);
        using var p = Process.Start(TheProgram.StartInfo("--headless", "--host", "--data-dir", link, "--no-host-socket", "--script", script, "--write-wait", "300"))!;
        // Swapped once the program has opened the folder (its log file is there), well before its script stores anything.
        await TheProgram.WaitUntil(p, () => File.Exists(Path.Combine(mine, "log.txt")), "it opened its data folder");
        // Removes the link, not the folder behind it. Once it is made again, the path given as
        // --data-dir leads to theirs, and only a program that keeps to the folder it opened still
        // writes to mine.
        File.Delete(link);
        File.CreateSymbolicLink(link, theirs);
        var err = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TheProgram.Patience);
        Assert.True(p.ExitCode == 0, await err);
        Assert.Contains("after the swap", File.ReadAllText(Path.Combine(mine, "preferences.json")));
        Assert.False(File.Exists(Path.Combine(theirs, "preferences.json")));
        Assert.False(Directory.Exists(Path.Combine(theirs, "persistent")));
    }

    private static void Link(string target, string at)
    {
        // Without -s, ln makes a hard link. Its exit code is checked so that a link that was never
        // made cannot let the test pass.
        using var ln = Process.Start("ln", [target, at]);
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }
}

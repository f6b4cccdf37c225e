/*
 * Runs the program against a data folder prepared in a given state, then checks the exit code, the
 * message and what is left on disk. The cases cover locking between instances, read-only runs,
 * folders that other users own or can write, planted links and the modes of written files. Most
 * runs use one script that makes the host change a preference, so there is something to save. The
 * tests rely on Unix file modes, and some need a second user.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Outbox;
using Velmoran.Engine.Tests;

namespace Velmoran.Desktop.Tests;

/// <summary>One instance per data folder, a read-only look beside it, and a folder nobody else can change.</summary>
public class DataFolderTests() : DataFolderRuns("vm-data-")
{
    /// <summary>
    /// The expect-pref line makes the run fail unless the change is visible inside it, so a
    /// read-only run must accept the change in memory even though the folder stays as it was.
    /// </summary>
    private const string SetsAPreference = """
        wait 1
        host SetLBARCcnfig {"hostKey":"from the host"}
        expect-pref hostKey from the host
        quit
        """;

    /// <summary>Every entry of a folder: its kind, owner's mode, length, time and bytes.</summary>
    private static List<string> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(p =>
        {
            var info = new FileInfo(p);
            // The length and bytes are read only for files, as a directory has neither. The root
            // folder itself has no entry, so a change to its own mode or time goes unseen here.
            string what = Directory.Exists(p) ? "dir" : $"{info.Length} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))}";
            return $"{Path.GetRelativePath(root, p)} {what} {File.GetUnixFileMode(p)} {File.GetLastWriteTimeUtc(p).Ticks}";
        }).ToList();

    [Fact]
    public void Help_explains_the_data_folder_options()
    {
        var (code, output, _) = TheProgram.Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--read-only", output);
        Assert.Contains("--allow-shared-data-dir", output);
    }

    [Fact]
    public async Task A_second_instance_names_the_process_that_holds_the_folder_and_exits_2_while_send_and_read_only_still_work()
    {
        string socket = Path.Combine(Dir, "run", "host.sock");
        // The long wait keeps this instance alive and holding the folder while the other runs are
        // tried against it.
        using var first = Process.Start(TheProgram.StartInfo("--headless", "--host", "--data-dir", Data, "--host-socket", socket, "--script", Script("wait 600\n")))!;
        try
        {
            // The folder is locked before the socket listens.
            await TheProgram.WaitUntil(first, () => File.Exists(socket), "its socket listened");

            var (code, _, error) = TheProgram.Run(Headless("--frames", "5"));
            Assert.Equal(2, code);
            // The whole line is compared, including the first process's id, so the message must
            // name the real holder and not just say that the folder is busy.
            Assert.Equal($"velmoran: the data folder {Data} is in use by process {first.Id}; one instance at a time (--read-only opens it without writing)", error.TrimEnd());

            var answer = new StringWriter();
            // This talks to the first instance through its socket and names no data folder, so the
            // lock doesn't stand in its way.
            Assert.Equal(0, VelmoranCommand.Run(["send", "--host-socket", socket, "SetLBARCcnfig", "{\"sent\":\"while locked\"}"], answer, new StringWriter()));
            Assert.Contains("\"ok\":true", answer.ToString());

            var look = TheProgram.Run(Headless("--read-only", "--script", Script(SetsAPreference)));
            Assert.True(look.Code == 0, look.Err);
        }
        finally
        {
            // Kill gives the process no chance to tidy up, which is what the last check needs.
            // Waiting for the exit matters: without it the next run could still find the folder
            // held.
            first.Kill();
            await first.WaitForExitAsync();
        }
        // The lock goes with its process, however it ended.
        Assert.Equal(0, TheProgram.Run(Headless("--frames", "5")).Code);
    }

    /// <summary>
    /// The first value is only a label for the test's name. The second store is JSON cut off inside
    /// a string, so it can't be parsed, and a read-only run must still succeed without repairing or
    /// replacing it.
    /// </summary>
    public static TheoryData<string, string> Stored => new()
    {
        { "a readable store", "{\"LBARScene\":{\"string\":\"P03Panorama\"}}" },
        { "an unreadable store", "{\"LBARScene\":{\"str" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Read_only_takes_no_lock_and_changes_nothing_in_the_folder(string _, string preferences)
    {
        Directory.CreateDirectory(Path.Combine(Data, "persistent"));
        File.WriteAllText(Path.Combine(Data, "preferences.json"), preferences);
        // A leftover like this is something a run might clear away; read-only must leave even that
        // in place.
        File.WriteAllText(Path.Combine(Data, ".preferences.json.1234" + DurableWriter.TempSuffix), "a stale temporary file");
        File.WriteAllBytes(Path.Combine(Data, "persistent", "ghost1_best_Image.png"), [1, 2, 3]);
        var before = Snapshot(Data);

        var (code, _, error) = TheProgram.Run(Headless("--read-only", "--script", Script(SetsAPreference)));

        Assert.True(code == 0, error);
        // A new log or lock file would add an entry and a rewritten one would change its time, so
        // equality rules out both.
        Assert.Equal(before, Snapshot(Data));
    }

    [Fact]
    public async Task The_lock_is_let_go_at_once_while_child_processes_are_being_started()
    {
        Directory.CreateDirectory(Data);
        using var stop = new CancellationTokenSource();
        // A newly forked child briefly shares its parent's open descriptors until it starts its
        // own program. Starting children without pause makes it likely that some are forked while
        // the lock is held.
        var starting = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var child = Process.Start(new ProcessStartInfo("/bin/true") { RedirectStandardOutput = true })!;
                child.WaitForExit();
            }
        });
        try
        {
            using var folder = UnixFiles.OpenFolder(Data, create: false);
            // Each round takes the lock right after the last one was disposed, so a lock that
            // outlived its Dispose would get in the way of the next Take.
            for (int i = 0; i < 500; i++) DataFolderLock.Take(folder, Data).Dispose();
        }
        finally
        {
            // The loop is stopped and awaited even when a Take fails, so no child is still being
            // started when the test ends, and an error in the task comes to light.
            stop.Cancel();
            await starting;
        }
    }

    [Theory]
    [InlineData(UnixFileMode.OtherWrite, "0757")]
    [InlineData(UnixFileMode.GroupWrite, "0775")]
    public void A_folder_other_users_can_write_is_refused_unless_allowed_and_then_used_with_a_warning(UnixFileMode open, string shown)
    {
        Directory.CreateDirectory(Data);
        // The private mode 0700 plus read and execute for group and others gives 0755, and the
        // extra bit makes it 0757 or 0775. The mode is set after creation because the umask would
        // otherwise trim it.
        File.SetUnixFileMode(Data, PrivateFiles.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute | open);
        var (code, _, error) = TheProgram.Run(Headless("--frames", "5"));
        Assert.Equal(2, code);
        Assert.Equal($"velmoran: {Data} can be written by other users (mode {shown}), so others could change what is saved; give it to this user with mode 0700, or run with --allow-shared-data-dir", error.TrimEnd());
        // The refusal must come before the first write: not even a log or lock file may appear.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Data));

        var allowed = TheProgram.Run(Headless("--allow-shared-data-dir", "--script", Script(SetsAPreference)));
        Assert.True(allowed.Code == 0, allowed.Err);
        Assert.Contains($"WARNING: The data folder is not private: {Data} can be written by other users (mode {shown})", File.ReadAllText(Path.Combine(Data, "log.txt")));
    }

    [OtherUserFact]
    public void A_folder_of_another_user_is_refused()
    {
        // The mode is private from the start, so ownership is the only thing left to refuse.
        Directory.CreateDirectory(Data, PrivateFiles.FolderMode);
        OtherUser.Own(Data);
        var (code, _, error) = TheProgram.Run(Headless("--frames", "5"));
        Assert.Equal(2, code);
        Assert.StartsWith($"velmoran: {Data} belongs to another user (uid {OtherUser.Id}), so others could change what is saved", error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Data));
    }

    [OtherUserFact]
    public async Task In_a_shared_folder_links_another_user_plants_redirect_nothing()
    {
        string victim = Path.Combine(Dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        // Others get execute only: enough to pass through to the data folder by its path, not
        // enough to list this one.
        File.SetUnixFileMode(Dir, PrivateFiles.FolderMode | UnixFileMode.OtherExecute);
        Directory.CreateDirectory(Data);
        // 0x1FF is octal 0777: read, write and execute for everyone, so the other user can create
        // links here.
        File.SetUnixFileMode(Data, (UnixFileMode)0x1FF);
        // Names a save or the log used to open, planted by the other user.
        string[] planted = ["log.txt", ".preferences.json." + Environment.ProcessId + DurableWriter.TempSuffix];
        foreach (var name in planted)
            await OtherUser.Run("/bin/ln", "-s", victim, Path.Combine(Data, name));

        var (code, _, error) = TheProgram.Run(Headless("--allow-shared-data-dir", "--script", Script(SetsAPreference)));

        Assert.True(code == 0, error);
        Assert.Equal("precious", File.ReadAllText(victim));
        string prefs = Path.Combine(Data, "preferences.json");
        Assert.Contains("from the host", File.ReadAllText(prefs));
        // A null LinkTarget means that the preferences were saved as a plain file, not written
        // through a link.
        Assert.Null(new FileInfo(prefs).LinkTarget);
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(prefs));
        // The links must still be there: the run succeeded without following or removing them.
        Assert.All(planted, name => Assert.NotNull(new FileInfo(Path.Combine(Data, name)).LinkTarget));
    }

    [Fact]
    public void The_data_folder_is_made_0700_and_everything_the_program_writes_there_0600()
    {
        var (code, _, error) = TheProgram.Run(Headless("--script", Script(SetsAPreference)));
        Assert.True(code == 0, error);
        // The share sheet is called directly, with a fixed clock, because the script shares
        // nothing and the outbox must be checked too.
        var sheet = new OutboxShareSheet(Path.Combine(Data, "outbox"), new Logger(), () => new DateTime(2026, 12, 24, 3, 0, 0));
        string photo = Path.Combine(Data, "persistent", "free_photo.png");
        File.WriteAllBytes(photo, [1, 2, 3]);
        // WriteAllBytes leaves the mode to the umask, so the source photo is made private by hand.
        File.SetUnixFileMode(photo, PrivateFiles.FileMode);
        sheet.Share(photo, "subject", "title", "text");
        Assert.NotNull(sheet.LastShare);

        foreach (var folder in new[] { Data, Path.Combine(Data, "persistent"), Path.Combine(Data, "outbox"), sheet.LastShare! })
            Assert.Equal((folder, PrivateFiles.FolderMode), (folder, File.GetUnixFileMode(folder)));
        foreach (var file in new[] { "preferences.json", "log.txt", DataFolderLock.FileName })
            Assert.Equal((file, PrivateFiles.FileMode), (file, File.GetUnixFileMode(Path.Combine(Data, file))));
        foreach (var file in Directory.GetFiles(sheet.LastShare!))
            Assert.Equal((file, PrivateFiles.FileMode), (file, File.GetUnixFileMode(file)));
    }
}

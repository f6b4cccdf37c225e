using System.Diagnostics;
using System.Globalization;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.HostSocket;
using Velmoran.Engine.Tests;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// Where the host socket lives and who may use it: a folder of the user's own (no link followed, nobody else's,
/// nobody else may enter), a private folder inside a shared one, clients and servers of other users refused.
/// </summary>
public sealed class HostSocketPlaceTests : IDisposable
{
    private readonly HostSocketRig _rig = new("vm-place-");
    private string Dir => _rig.Dir;
    /// <summary>
    /// Fills the {uid} in expected paths. It is empty when the user's id is not known.
    /// </summary>
    private static string Uid => UnixFiles.CurrentUser?.ToString(CultureInfo.InvariantCulture) ?? "";

    private static readonly UnixFileMode Mode0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private static readonly UnixFileMode Mode0755 = Mode0700 | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    /// <summary>
    /// Parsed as octal: everyone may write, and the sticky bit keeps users from deleting each
    /// other's entries, as in /tmp.
    /// </summary>
    private static readonly UnixFileMode Mode1777 = (UnixFileMode)Convert.ToInt32("1777", 8);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The mode is set in a second step because the process's umask can take bits away at creation,
    /// but not from an explicit change. Parents named in the path are created too, with the default
    /// mode.
    /// </summary>
    private string Folder(string name, UnixFileMode mode)
    {
        string path = Path.Combine(Dir, name);
        Directory.CreateDirectory(path);
        File.SetUnixFileMode(path, mode);
        return path;
    }

    /// <summary>Sets up what a case finds on the disk; the --host-socket it is given.</summary>
    private string Arrange(string found)
    {
        // The labels must match the InlineData texts letter for letter; an unknown one throws, so
        // a misspelt case cannot pass unnoticed.
        switch (found)
        {
            case "a link to a folder":
                // The target exists by now, made by AssertRefused, so following the link would
                // lead to a usable folder. The refusal must therefore rest on the link itself.
                File.CreateSymbolicLink(Path.Combine(Dir, "link"), Path.Combine(Dir, "elsewhere"));
                return Path.Combine(Dir, "link", "h.sock");
            case "a link planted as the private folder of a shared place":
                // The link has the very name that the server would pick for its private folder, so
                // it stands where that folder would be made.
                File.CreateSymbolicLink(Path.Combine(Folder("shared", Mode1777), SocketPlace.PrivateFolderName), Path.Combine(Dir, "elsewhere"));
                return Path.Combine(Dir, "shared", "h.sock");
            case "a file where the folder should be":
                File.WriteAllText(Path.Combine(Dir, "plain"), "");
                return Path.Combine(Dir, "plain", "h.sock");
            case "a dangling link where the socket should be":
                // The folder "nowhere" is not created. AssertRefused checks later that no socket
                // has come up at the far end of the link.
                File.CreateSymbolicLink(Path.Combine(Folder("mine", Mode0700), "h.sock"), Path.Combine(Dir, "nowhere", "h.sock"));
                return Path.Combine(Dir, "mine", "h.sock");
            case "a file where the socket should be":
                File.WriteAllText(Path.Combine(Folder("mine", Mode0700), "h.sock"), "data");
                return Path.Combine(Dir, "mine", "h.sock");
            case "a path too long for a socket":
                // The 120 characters of the name exceed the limit of 107 by themselves, however
                // short Dir is.
                return Path.Combine(Dir, new string('x', 120));
            case "another user's folder":
                OtherUser.Own(Folder("theirs", Mode0700));
                return Path.Combine(Dir, "theirs", "h.sock");
            case "another user's private folder in a shared place":
                // This also creates "shared" as a parent with the default mode, which is why the
                // next line has to set the shared mode separately. The inner folder alone changes
                // owner.
                OtherUser.Own(Folder(Path.Combine("shared", SocketPlace.PrivateFolderName), Mode0700));
                File.SetUnixFileMode(Path.Combine(Dir, "shared"), Mode1777);
                return Path.Combine(Dir, "shared", "h.sock");
            default: throw new ArgumentException(found);
        }
    }

    private void AssertRefused(string found, string why)
    {
        // Must come before Arrange, whose links point here. Its mode, 0755, is known, so any
        // change made through a link shows up below.
        string elsewhere = Folder("elsewhere", Mode0755);
        string chosen = Arrange(found);
        using var server = HostSocketServer.ForRuntime(SocketPlace.Resolve(chosen), _rig.Host.Runtime);
        // Resolving the path and building the server must succeed; the refusal belongs to Start.
        // Assert.Throws wants exactly IOException, so a derived type such as FileNotFoundException
        // would fail the test.
        var e = Assert.Throws<IOException>(server.Start);
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // What was found is left as it was: no mode given to a folder behind a link, no socket put there.
        Assert.Equal(Mode0755, File.GetUnixFileMode(elsewhere));
        // The folder was empty, so a single entry would mean that the server had followed the link
        // and put something there.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.False(File.Exists(Path.Combine(Dir, "nowhere", "h.sock")));
    }

    [Theory]
    [InlineData("a link to a folder", "link is a symbolic link; the socket needs a real folder of your own")]
    [InlineData("a link planted as the private folder of a shared place", "is a symbolic link; the socket needs a real folder of your own")]
    [InlineData("a file where the folder should be", "plain is not a folder")]
    [InlineData("a dangling link where the socket should be", "h.sock is a symbolic link (to ")]
    [InlineData("a file where the socket should be", "h.sock exists and is not a socket")]
    [InlineData("a path too long for a socket", "a Unix socket path holds at most 107")]
    public void A_place_that_is_not_a_folder_of_the_users_own_is_refused_in_one_line(string found, string why) => AssertRefused(found, why);

    /// <summary>
    /// Apart from the theory above because these cases hand a folder to another uid, which an
    /// ordinary account may not do.
    /// </summary>
    [OtherUserTheory]
    [InlineData("another user's folder", "theirs belongs to uid 61234, not to you")]
    [InlineData("another user's private folder in a shared place", "belongs to uid 61234, not to you")]
    public void A_folder_of_another_user_is_refused_in_one_line(string found, string why) => AssertRefused(found, why);

    /// <summary>
    /// "shared" names a folder, so the socket inside gets the name host.sock. "open" lets others in
    /// without letting them write, and still gets a private folder. "run/h.sock" stays as chosen.
    /// </summary>
    [Theory]
    [InlineData("shared/h.sock", "shared/velmoran-{uid}/h.sock")]
    [InlineData("shared", "shared/velmoran-{uid}/host.sock")]
    [InlineData("open/h.sock", "open/velmoran-{uid}/h.sock")]
    [InlineData("run/h.sock", "run/h.sock")]
    public void A_folder_others_can_enter_gets_a_private_folder_inside_which_send_finds(string chosen, string expected)
    {
        // Both folders have to exist before Resolve, whose result depends on what it finds there.
        Folder("shared", Mode1777);
        Folder("open", Mode0755);
        // Send is later given the chosen path and not this result, so client and server must each
        // arrive at the same private folder.
        string path = SocketPlace.Resolve(Path.Combine(Dir, chosen));
        Assert.Equal(Path.Combine(Dir, expected.Replace("{uid}", Uid)), path);
        using var server = HostSocketServer.ForRuntime(path, _rig.Host.Runtime);
        server.Start();
        // Holds for the "run" case too: where no private folder is added, the chosen one must
        // itself be closed to others.
        Assert.Equal(Mode0700, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The shared folders themselves keep their modes.
        Assert.Equal(Mode1777, File.GetUnixFileMode(Path.Combine(Dir, "shared")));
        Assert.Equal(Mode0755, File.GetUnixFileMode(Path.Combine(Dir, "open")));

        // The answer comes once the message has run, so the program's loop runs frames meanwhile.
        var (code, output, error) = _rig.Pump(Task.Run(() => TheProgram.Run("send", "--host-socket", Path.Combine(Dir, chosen), "SetDemoMode", "1")));
        Assert.True(code == 0, error);
        Assert.Equal(HostMessages.OkAnswer, output.Trim());
        // Exactly one call with its argument: the message arrived, and it did not run twice.
        Assert.Equal([("SetDemoMode", (string?)"1")], _rig.Receiver.Calls);
    }

    [Theory]
    [InlineData("nothing there", "no instance is running at {path} (there is no socket)")]
    [InlineData("a socket left by a run that ended", "no instance is running at {path} (its socket is left from a run that ended)")]
    [InlineData("a dangling link", "no instance is running at {path} (it is a symbolic link to ")]
    [InlineData("a path too long", "a Unix socket path holds at most 107")]
    public void Send_says_in_one_line_why_no_instance_answers(string found, string why)
    {
        // Lies beside the socket of the rig's running server, so send has to report on this very
        // path and not reach that server.
        string path = Path.Combine(Dir, "run", "other.sock");
        // "nothing there" needs no set-up and falls through with the path as it is.
        switch (found)
        {
            case "a socket left by a run that ended": HostSocketRig.LeaveStaleSocket(path); break;
            case "a dangling link": File.CreateSymbolicLink(path, Path.Combine(Dir, "gone.sock")); break;
            case "a path too long": path = Path.Combine(Dir, "run", new string('y', 110)); break;
        }
        var (code, output, error) = TheProgram.Run("send", "--host-socket", path, "StartAR", "P03Panorama");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("velmoran send: ", error);
        // The path is filled in here because it contains the test's own folder, and in the last
        // case it has just been replaced.
        Assert.Contains(why.Replace("{path}", path), error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [OtherUserFact(Runs = OtherUser.Perl)]
    public async Task The_server_refuses_a_client_of_another_user()
    {
        // Even with the way to the socket opened by a careless mode, the user check stands.
        var everyone = (UnixFileMode)Convert.ToInt32("666", 8);
        // 711 lets others pass through a folder without listing it, and 666 lets them connect,
        // which on Linux takes write permission on the socket. With file modes out of the way, the
        // refusal has to come from the check of the client's uid.
        var enter = (UnixFileMode)Convert.ToInt32("711", 8);
        File.SetUnixFileMode(Dir, enter);
        File.SetUnixFileMode(Path.Combine(Dir, "run"), enter);
        File.SetUnixFileMode(_rig.Server.SocketPath, everyone);
        // Perl connects, sends one message line and prints the one line it gets back, or nothing
        // if the connection closes without an answer.
        string answer = await OtherUser.RunPerl(
            "my $s = IO::Socket::UNIX->new(Peer => $ARGV[0]) or die \"connect: $!\"; print $s $ARGV[1]; print scalar(<$s>) // '';",
            _rig.Server.SocketPath, HostMessages.ToLine("SetDemoMode", "1") + "\n");
        Assert.Contains("\"ok\":false", answer);
        Assert.Contains("refused", answer);
        // A message that had been queued in spite of the refusal would run in these frames and
        // appear in Calls.
        _rig.Host.Step(2);
        Assert.Empty(_rig.Receiver.Calls);
        Assert.True(_rig.Host.LogCapture.Contains("Host socket: refused a client of uid 61234"));
    }

    [OtherUserFact(Runs = OtherUser.Perl)]
    public async Task Send_refuses_a_socket_served_by_another_user_and_sends_it_nothing()
    {
        // The other user must be able to pass through the test's folder to reach its own folder
        // inside.
        File.SetUnixFileMode(Dir, (UnixFileMode)Convert.ToInt32("711", 8));
        string theirs = Folder("theirs", Mode0700);
        OtherUser.Own(theirs);
        string socket = Path.Combine(theirs, "host.sock");
        // Output is unbuffered, so "ready" arrives as soon as Perl listens. It then takes one
        // client, reads once and prints the byte count; a client that closes without sending makes
        // that read return 0, hence "received 0".
        using var server = OtherUser.Start(OtherUser.Perl, "-MIO::Socket::UNIX", "-e",
            "$| = 1; my $l = IO::Socket::UNIX->new(Local => $ARGV[0], Listen => 1) or die \"listen: $!\"; print \"ready\\n\";" +
            " my $c = $l->accept; my $n = sysread($c, my $buf, 65536); print 'received ', ($n // 0), \"\\n\";", socket);
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Waiting for "ready" keeps send from running before the socket exists. The 30 s are
            // shared with the later read.
            Assert.Equal("ready", await server.StandardOutput.ReadLineAsync(cts.Token));
            var (code, output, error) = TheProgram.Run("send", "--host-socket", socket, "SetDemoMode", "1");
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Contains($"velmoran send: the socket {socket} is served by uid 61234, not by you; the message was not sent", error);
            Assert.Equal("received 0", await server.StandardOutput.ReadLineAsync(cts.Token));
        }
        finally
        {
            // If send never connected, Perl would sit in accept for good, so it is killed on
            // failure.
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
    }

    [Fact]
    public async Task Two_instances_on_two_data_folders_each_have_a_socket_that_send_finds_by_data_folder()
    {
        string script = Path.Combine(Dir, "wait.vms");
        File.WriteAllText(script, "wait 600\n");
        string[] data = [Path.Combine(Dir, "first"), Path.Combine(Dir, "second")];
        var instances = data.Select(d =>
        {
            // The answers wait for the preferences on disk as long as a loaded machine needs: their "ok" is what is checked.
            var psi = TheProgram.StartInfo("--headless", "--data-dir", d, "--script", script, "--write-wait", "300");
            psi.Environment.Remove("XDG_RUNTIME_DIR");
            return Process.Start(psi)!;
        }).ToList();
        try
        {
            foreach (var d in data)
            {
                string socket = SocketPlace.DefaultPath(d);
                Assert.Equal(Path.Combine(d, "run", "host.sock"), socket);
                await TheProgram.WaitUntil(instances[Array.IndexOf(data, d)], () => File.Exists(socket), $"a socket listened at {socket}");
            }
            foreach (var d in data)
            {
                var (code, output, error) = TheProgram.Run("send", "--data-dir", d, "SetLBARCcnfig", "{\"instance\":\"" + Path.GetFileName(d) + "\"}");
                Assert.True(code == 0, error);
                Assert.Equal(HostMessages.OkAnswer, output.Trim());
            }
            foreach (var (d, other) in new[] { (data[0], data[1]), (data[1], data[0]) })
            {
                string log = Path.Combine(d, "log.txt");
                List<string> Delivered() => File.ReadAllLines(log).Where(l => l.Contains("Host message SetLBARCcnfig")).ToList();
                await TheProgram.WaitUntil(instances[Array.IndexOf(data, d)], () => Delivered().Count > 0, $"{d} logged the message");
                var lines = Delivered();
                Assert.True(lines.Count == 1, $"{d} got {lines.Count} messages");
                Assert.Contains(Path.GetFileName(d), lines[0]);
                Assert.DoesNotContain(Path.GetFileName(other), lines[0]);
            }
        }
        finally
        {
            foreach (var p in instances)
            {
                if (!p.HasExited) p.Kill();
                await p.WaitForExitAsync();
                p.Dispose();
            }
        }
    }
}

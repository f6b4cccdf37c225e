using System.Net.Sockets;
using System.Text;
using Velmoran.Desktop.HostSocket;

namespace Velmoran.Desktop.Tests;

/// <summary>Stands in for the receiver: records the host operations it is sent.</summary>
public sealed class RecordingReceiver : Behaviour
{
    public List<(string Operation, string? Argument)> Calls { get; } = new();

    protected override void OnCreate()
    {
        foreach (var op in HostMessages.Operations)
        {
            string name = op;
            Operation(name, (string? a) => Calls.Add((name, a)));
        }
        // Quit is registered although the parser refuses it: if such a message got through, it
        // would show in Calls and break the comparisons.
        Operation("Quit", () => Calls.Add(("Quit", null)));
    }
}

public class HostMessageTests
{
    /// <summary>
    /// The receiver may be left out, and a missing or null argument is read as an empty string. An
    /// argument that holds JSON stays text: only the outer level of escaping is undone.
    /// </summary>
    [Theory]
    [InlineData("{\"receiver\":\"ARManager\",\"operation\":\"StartAR\",\"argument\":\"P03Panorama\"}", "StartAR", "P03Panorama")]
    [InlineData("{\"operation\":\"ReturnFromARScene\"}", "ReturnFromARScene", "")]
    [InlineData("{\"receiver\":\"ARManager\",\"operation\":\"SetDemoMode\",\"argument\":null}", "SetDemoMode", "")]
    [InlineData("{\"receiver\":\"ARManager\",\"operation\":\"SetLBARCcnfig\",\"argument\":\"{\\\"LBARScene\\\":\\\"ARGame\\\"}\"}", "SetLBARCcnfig", "{\"LBARScene\":\"ARGame\"}")]
    public void Host_messages_are_read(string line, string operation, string argument)
    {
        var m = HostMessages.Parse(Encoding.UTF8.GetBytes(line), out _);
        Assert.NotNull(m);
        Assert.Equal(operation, m!.Operation);
        Assert.Equal(argument, m.Argument);
    }

    /// <summary>
    /// Three kinds of refusal: wrong shape or value type (malformed), a receiver other than
    /// ARManager, and a name outside the accepted operations. Names are matched by case, so startar
    /// is unknown; Quit and OnDestroy are refused by name as well.
    /// </summary>
    [Theory]
    [InlineData("not json", "malformed")]
    [InlineData("[\"StartAR\"]", "malformed")]
    [InlineData("{\"receiver\":\"ARManager\"}", "malformed")]
    [InlineData("{\"operation\":5}", "malformed")]
    [InlineData("{\"operation\":\"StartAR\",\"argument\":7}", "malformed")]
    [InlineData("{\"receiver\":\"Other\",\"operation\":\"StartAR\"}", "unknown receiver")]
    [InlineData("{\"operation\":\"Quit\"}", "unknown operation")]
    [InlineData("{\"operation\":\"OnDestroy\"}", "unknown operation")]
    [InlineData("{\"operation\":\"startar\"}", "unknown operation")]
    public void Anything_else_is_refused_with_a_reason(string line, string reason)
    {
        Assert.Null(HostMessages.Parse(Encoding.UTF8.GetBytes(line), out string error));
        Assert.Contains(reason, error);
    }
}

/// <summary>A headless runtime with a recording "ARManager" and a started socket server in a fresh folder.</summary>
public sealed class HostSocketRig : IDisposable
{
    /// <summary>
    /// The order matters: the scene must be registered before it is opened, and a frame runs before
    /// the server starts so that the receiver is in place when the first message comes.
    /// </summary>
    public HostSocketRig(string folderPrefix, RuntimeOptions? options = null, HostAnswerBounds? bounds = null)
    {
        Dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        Host = new HeadlessHost(options);
        Host.Runtime.SceneDirectory.Register("Receiver", s => Receiver = s.Create("ARManager").Add<RecordingReceiver>());
        Host.Open("Receiver").Step();
        Server = HostSocketServer.ForRuntime(Path.Combine(Dir, "run", "host.sock"), Host.Runtime, bounds);
        Server.Start();
    }

    /// <summary>Runs frames on this thread, as the program's loop does, until a client's work has ended; its result.</summary>
    public T Pump<T>(Task<T> work)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!work.IsCompleted && DateTime.UtcNow < deadline)
        {
            Host.Step();
            // Waits at most a millisecond, which keeps the loop from spinning and yet runs the
            // next frame soon. A task that fails during this wait throws here, wrapped in an
            // AggregateException.
            work.Wait(1);
        }
        Assert.True(work.IsCompleted, "no answer within a minute of frames");
        return work.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A socket file that nobody listens on, as a program that was killed leaves it (a .NET socket removes its file
    /// when disposed, so another program makes it).
    /// </summary>
    public static void LeaveStaleSocket(string path)
    {
        // The arguments go to perl without a shell, so $ARGV[0] is read by perl and is the path.
        // When the script ends the listener closes but its file stays. The file check below also
        // catches a perl that failed.
        using var p = System.Diagnostics.Process.Start("/usr/bin/perl", ["-MIO::Socket::UNIX", "-e", "IO::Socket::UNIX->new(Local => $ARGV[0], Listen => 1) or die \"$!\"", path])!;
        p.WaitForExit();
        Assert.True(File.Exists(path), "no socket file was left");
    }

    public string Dir { get; }
    public HeadlessHost Host { get; }
    public HostSocketServer Server { get; }
    public RecordingReceiver Receiver { get; private set; } = null!;

    public void Dispose()
    {
        // The server goes first so that no client can hand a message to a disposed runtime, and
        // the folder last because the socket lies in it.
        Server.Dispose();
        Host.Dispose();
        Directory.Delete(Dir, true);
    }
}

public class HostSocketTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder, runtime,
    /// server and empty list of calls.
    /// </summary>
    private readonly HostSocketRig _rig = new("vm-sock-");
    private string _dir => _rig.Dir;
    private HeadlessHost _host => _rig.Host;
    private HostSocketServer _server => _rig.Server;
    private RecordingReceiver _receiver => _rig.Receiver;

    public void Dispose() => _rig.Dispose();

    private Task<string> Send(string operation, string argument) =>
        HostSocketClient.SendAsync(_server.SocketPath, operation, argument, TimeSpan.FromSeconds(20));

    private static async Task<string> Exchange(Socket socket, byte[] bytes)
    {
        await socket.SendAsync(bytes, SocketFlags.None);
        return await ReadLine(socket);
    }

    /// <summary>
    /// Reads one byte at a time so that nothing of a following answer is swallowed. It ends at a
    /// line feed or when the server closes, so a closed connection gives an empty or partial
    /// string; after 20 seconds it throws. Decoding waits for the whole line because a character
    /// may take several bytes.
    /// </summary>
    private static async Task<string> ReadLine(Socket socket)
    {
        var bytes = new List<byte>();
        var buf = new byte[1];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (await socket.ReceiveAsync(buf, SocketFlags.None, cts.Token) == 1 && buf[0] != '\n') bytes.Add(buf[0]);
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private Socket Connect()
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(_server.SocketPath));
        return s;
    }

    [Fact]
    public void The_socket_is_private_to_its_owner()
    {
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_server.SocketPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(_server.SocketPath)!));
    }

    [Fact]
    public void A_message_is_answered_once_it_has_run_on_the_main_loop()
    {
        var send = Send("StartAR", "P03Panorama");
        // Without this wait the next two checks could pass merely because the message had not
        // arrived yet.
        Assert.True(SpinWait.SpinUntil(() => _server.AcceptedMessages == 1, TimeSpan.FromSeconds(20)));
        // Taken by the server, but nothing happens off the main loop, and so no answer yet.
        Assert.False(send.IsCompleted);
        Assert.Empty(_receiver.Calls);
        Assert.Equal("{\"ok\":true}", _rig.Pump(send));
        Assert.Equal([("StartAR", (string?)"P03Panorama")], _receiver.Calls);
    }

    [Fact]
    public async Task Malformed_oversized_and_unknown_messages_are_refused_and_change_nothing()
    {
        // The megabyte line is refused for its length, not for its time: on a starved machine it may take longer to
        // arrive than the deadline for a whole line (tested on its own).
        _server.LineDeadline = TimeSpan.FromMinutes(2);
        using var s = Connect();
        Assert.Contains("malformed", await Exchange(s, "{\"operation\":\n"u8.ToArray()));
        Assert.Contains("unknown operation", await Exchange(s, "{\"operation\":\"Quit\"}\n"u8.ToArray()));
        Assert.Contains("unknown receiver", await Exchange(s, "{\"receiver\":\"Camera\",\"operation\":\"StartAR\"}\n"u8.ToArray()));
        var big = Encoding.UTF8.GetBytes("{\"operation\":\"SetGameCcnfig\",\"argument\":\"" + new string('x', 1024 * 1024 + 10) + "\"}\n");
        Assert.Contains("too long", await Exchange(s, big));
        // The connection is still good after all that.
        Assert.Equal("{\"ok\":true}", _rig.Pump(Exchange(s, "{\"receiver\":\"ARManager\",\"operation\":\"SetDebugMode\",\"argument\":\"1\"}\r\n"u8.ToArray())));
        Assert.Equal([("SetDebugMode", (string?)"1")], _receiver.Calls);
    }

    [Fact]
    public async Task Silent_and_half_line_clients_hold_up_nobody()
    {
        using var silent = Connect();
        using var half = Connect();
        await half.SendAsync("{\"receiver\":\"ARManager\",\"oper"u8.ToArray(), SocketFlags.None);
        _host.Step(3);
        var answers = _rig.Pump(Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            HostSocketClient.SendAsync(_server.SocketPath, "SetUseAsynch", i % 2 == 0 ? "1" : "0", TimeSpan.FromSeconds(20)))));
        Assert.All(answers, a => Assert.Equal("{\"ok\":true}", a));
        // Only the number is checked, since clients that run at once may be served in any order.
        Assert.Equal(20, _receiver.Calls.Count);
        // The half line completes later and is then a message like any other.
        Assert.Equal("{\"ok\":true}", _rig.Pump(Exchange(half, "ation\":\"SetDemoMode\",\"argument\":\"0\"}\n"u8.ToArray())));
    }

    [Fact]
    public void A_second_server_on_the_same_path_is_refused_and_a_stale_socket_is_replaced()
    {
        using var second = HostSocketServer.ForRuntime(_server.SocketPath, _host.Runtime);
        var e = Assert.Throws<IOException>(second.Start);
        Assert.Contains("already listens", e.Message);

        // A socket file nobody listens on any more, as a crashed run leaves it.
        string stale = Path.Combine(_dir, "run", "stale.sock");
        HostSocketRig.LeaveStaleSocket(stale);
        using var third = HostSocketServer.ForRuntime(stale, _host.Runtime);
        third.Start();
        // Both servers feed the same runtime, so the rig's frames also run what the third server
        // takes.
        Assert.Equal("{\"ok\":true}", _rig.Pump(HostSocketClient.SendAsync(stale, "SetDemoMode", "1", TimeSpan.FromSeconds(20))));
    }

    // Inside the message's object: 15 arrays make 16 levels, the most there may be; 16 arrays are one too many.
    private const string Nested16 = "[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]";
    private const string Nested17 = "[" + Nested16 + "]";

    /// <summary>
    /// Covers a byte order mark, blank lines before the message (skipped without an answer, as the
    /// first answer line read is the message's), a last line ended by closing, and nesting on both
    /// sides of the limit. In refusals a quote around the echoed name is escaped, while a letter
    /// such as Ü is sent as it is.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"operation\":\"SetDemoMode\",\"argument\":\"1\"}\n", false, "{\"ok\":true}", "1")]
    [InlineData("\n\r\n \t \r\n{\"operation\":\"SetDemoMode\",\"argument\":\"2\"}\n", false, "{\"ok\":true}", "2")]
    [InlineData("{\"operation\":\"SetDemoMode\",\"argument\":\"3\"}", true, "{\"ok\":true}", "3")]
    [InlineData("{\"operation\":\"Nope\"", true, "{\"ok\":false,\"error\":\"malformed message: not a JSON object\"}", null)]
    [InlineData("{\"operation\":\"SetDemoMode\",\"argument\":\"4\",\"x\":" + Nested16 + "}\n", false, "{\"ok\":true}", "4")]
    [InlineData("{\"operation\":\"SetDemoMode\",\"argument\":\"5\",\"x\":" + Nested17 + "}\n", false, "{\"ok\":false,\"error\":\"malformed message: nested too deep (over 16 levels)\"}", null)]
    [InlineData("{\"operation\":\"Quit\"}\n", false, "{\"ok\":false,\"error\":\"unknown operation \\\"Quit\\\"\"}", null)]
    [InlineData("{\"operation\":\"Über\"}\n", false, "{\"ok\":false,\"error\":\"unknown operation \\\"Über\\\"\"}", null)]
    public async Task Lines_as_other_programs_write_them_get_the_answer_they_mean(string text, bool closeAfter, string answer, string? delivered)
    {
        using var s = Connect();
        await s.SendAsync(Encoding.UTF8.GetBytes(text), SocketFlags.None);
        // A client that has said all it will say: its last line needs no line end.
        if (closeAfter) s.Shutdown(SocketShutdown.Send);
        Assert.Equal(answer, _rig.Pump(ReadLine(s)));
        Assert.Equal(delivered is null ? [] : [("SetDemoMode", (string?)delivered)], _receiver.Calls);
    }

    [Fact]
    public void The_send_command_prints_the_answer_and_exits_by_it()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The command waits for its answer while the program's loop runs frames.
        int Send(params string[] args) => _rig.Pump(Task.Run(() => Cli.VelmoranCommand.Run(["send", .. args], output, error)));
        Assert.Equal(0, Send("--host-socket", _server.SocketPath, "StartAR", "P05P07SouthernCrater"));
        Assert.Equal("{\"ok\":true}", output.ToString().Trim());
        string file = Path.Combine(_dir, "config.json");
        File.WriteAllText(file, "{\"LBARScene\":\"ARGame\"}\n");
        // An argument that starts with @ names a file whose content is sent, trailing line feed
        // included, as the last assertion shows.
        Assert.Equal(0, Send("--host-socket", _server.SocketPath, "SetLBARCcnfig", "@" + file));
        // A refusal from the server and a missing server both exit with 1; the first is told on
        // the output, the second on the error writer.
        Assert.Equal(1, Send("--host-socket", _server.SocketPath, "Explode"));
        Assert.Contains("unknown operation", output.ToString());
        Assert.Equal(1, Send("--host-socket", Path.Combine(_dir, "nobody.sock"), "StartAR", "x"));
        Assert.Contains("no instance is running at " + Path.Combine(_dir, "nobody.sock"), error.ToString());
        Assert.Equal([("StartAR", (string?)"P05P07SouthernCrater"), ("SetLBARCcnfig", (string?)"{\"LBARScene\":\"ARGame\"}\n")], _receiver.Calls);
    }
}

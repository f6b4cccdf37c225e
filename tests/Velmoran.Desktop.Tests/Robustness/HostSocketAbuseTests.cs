using System.Net.Sockets;
using System.Text;
using Velmoran.Desktop.HostSocket;

namespace Velmoran.Desktop.Tests.Robustness;

/// <summary>
/// The real host socket server under abuse, with the main loop running frames on the test thread while clients
/// misbehave on others: a thousand connections at once, a 10 MiB line, a line that never ends, bytes that are not
/// UTF-8, a client that never reads its answers. Frames keep coming, memory stays bounded, well-behaved clients are
/// still answered, and the socket stays 0600 in a 0700 folder.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class HostSocketAbuseTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each starts with its own server
    /// and an empty list of calls.
    /// </summary>
    private readonly HostSocketRig _rig = new("vm-abuse-", new RuntimeOptions { SynchronousWrites = true });
    private HeadlessHost _host => _rig.Host;
    private HostSocketServer _server => _rig.Server;
    private RecordingReceiver _receiver => _rig.Receiver;

    public void Dispose() => _rig.Dispose();

    private Socket Connect()
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(_server.SocketPath));
        return s;
    }

    /// <summary>
    /// Reads one byte at a time so that nothing of a following answer is swallowed. A connection
    /// closed before the line end gives what came so far, an empty string if nothing did. After the
    /// timeout, 30 s unless given, the receive is cancelled and throws.
    /// </summary>
    private static async Task<string> ReadLine(Socket socket, TimeSpan? timeout = null)
    {
        var bytes = new List<byte>();
        var buf = new byte[1];
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(30));
        while (await socket.ReceiveAsync(buf, SocketFlags.None, cts.Token) == 1 && buf[0] != '\n') bytes.Add(buf[0]);
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static byte[] Line(string operation, string argument) => Encoding.UTF8.GetBytes(HostMessages.ToLine(operation, argument) + "\n");

    /// <summary>Steps frames on this thread until <paramref name="work"/> ends; the number of frames run meanwhile.</summary>
    private int FramesWhile(Task work, int minFrames = 3)
    {
        int frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Runs on until the work is done and minFrames are reached, so work that is already
        // complete still gets its three frames.
        while ((!work.IsCompleted || frames < minFrames) && DateTime.UtcNow < deadline)
        {
            _host.Step();
            frames++;
            Thread.Sleep(1);
        }
        Assert.True(work.IsCompleted, "the clients did not finish within a minute");
        // The work is complete here, so this does not block; it rethrows a client's own exception,
        // which would otherwise go unseen.
        work.GetAwaiter().GetResult();
        return frames;
    }

    /// <summary>Steps frames until <paramref name="work"/> ends; its result.</summary>
    private T Await<T>(Task<T> work)
    {
        FramesWhile(work);
        return work.GetAwaiter().GetResult();
    }

    /// <summary>Lets a background client end after it was told to stop.</summary>
    private static void Finish(Task work) => work.Wait(TimeSpan.FromSeconds(10));

    /// <summary>A well-behaved client is answered and its message reaches the receiver between frames.</summary>
    private void AssertStillServed(string argument)
    {
        var send = HostSocketClient.SendAsync(_server.SocketPath, "SetDebugMode", argument, TimeSpan.FromSeconds(30));
        Assert.Equal(HostMessages.OkAnswer, Await(send));
        // The answer can arrive before the message is delivered; two more frames bring it to the
        // receiver.
        _host.Step(2);
        Assert.Contains(("SetDebugMode", (string?)argument), _receiver.Calls);
    }

    private void AssertPrivate()
    {
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_server.SocketPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(_server.SocketPath)!));
    }

    /// <summary>
    /// Objects with finalizers are only freed by a collection after those have run, hence the
    /// second Collect. The tests call this twice before the abuse: the first call settles what
    /// earlier work left behind, and the second gives the figure to compare with.
    /// </summary>
    private static long ManagedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    [Fact]
    public void A_thousand_connections_at_once_are_each_answered_or_refused_and_the_frames_go_on()
    {
        const int clients = 1000;
        // Many client tasks raise these counters at once, hence Interlocked; they are read plainly
        // only after FramesWhile has seen the whole flood end.
        int answered = 0, busy = 0, dropped = 0;
        var flood = Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                await s.ConnectAsync(new UnixDomainSocketEndPoint(_server.SocketPath));
                await s.SendAsync(Line("SetUseAsynch", (i % 2).ToString(System.Globalization.CultureInfo.InvariantCulture)), SocketFlags.None);
                // Three outcomes are accepted: ok, a busy refusal, or a connection closed without
                // an answer, which reads as an empty string or throws SocketException. Another
                // text fails the test through FramesWhile.
                string answer = await ReadLine(s);
                if (answer == HostMessages.OkAnswer) Interlocked.Increment(ref answered);
                else if (answer.Contains("busy")) Interlocked.Increment(ref busy);
                else if (answer.Length == 0) Interlocked.Increment(ref dropped);
                else throw new Xunit.Sdk.XunitException($"unexpected answer {answer}");
            }
            catch (SocketException) { Interlocked.Increment(ref dropped); }
        })));
        int frames = FramesWhile(flood);

        Assert.True(frames >= 3);
        // Each client raises exactly one counter, so the sum has to be 1000.
        Assert.Equal(clients, answered + busy + dropped);
        Assert.True(answered >= HostSocketServer.MaxClients, $"only {answered} of {clients} were served");
        // Every message that was answered "ok" reaches the receiver, none twice, none lost.
        _host.Step(2);
        // The equality works both ways: a call whose client got no ok breaks it just as an ok
        // without a call does.
        Assert.Equal(answered, _receiver.Calls.Count(c => c.Operation == "SetUseAsynch"));
        // The server notices closed connections on its own threads, a little after the clients
        // have gone, so the count is polled and not read once.
        Assert.True(SpinWait.SpinUntil(() => _server.ClientCount == 0, TimeSpan.FromSeconds(10)), $"{_server.ClientCount} clients still counted");
        AssertStillServed("1");
        AssertPrivate();
    }

    [Fact]
    public void A_ten_mebibyte_line_is_refused_with_bounded_memory_and_the_connection_stays_usable()
    {
        ManagedMemory();
        long before = ManagedMemory();
        using var s = Connect();
        var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        var exchange = Task.Run(async () =>
        {
            // The opening here and the closing after the loop make the line well-formed JSON, so
            // its length is the only ground for refusing it.
            await s.SendAsync("{\"operation\":\"SetGameCcnfig\",\"argument\":\""u8.ToArray(), SocketFlags.None);
            for (int i = 0; i < 160; i++) await s.SendAsync(chunk, SocketFlags.None); // 10 MiB
            await s.SendAsync("\"}\n"u8.ToArray(), SocketFlags.None);
            // The answer is read only after the whole line is sent. The server therefore has to go
            // on taking bytes past its limit, or the sends would stall.
            return await ReadLine(s);
        });
        Assert.Contains("too long", Await(exchange));
        long growth = ManagedMemory() - before;
        // The limit is below the 10 MiB sent, so a server that kept the line would fail here.
        Assert.True(growth < 8 * 1024 * 1024, $"the server kept {growth / 1024} KiB after a 10 MiB line");
        Assert.DoesNotContain(_receiver.Calls, c => c.Operation == "SetGameCcnfig");

        // The same connection is used again, which shows that the tail of the refused line is not
        // taken for the start of the next message.
        var next = Task.Run(async () =>
        {
            await s.SendAsync(Line("SetDemoMode", "1"), SocketFlags.None);
            return await ReadLine(s);
        });
        Assert.Equal(HostMessages.OkAnswer, Await(next));
        _host.Step(2);
        Assert.Contains(("SetDemoMode", (string?)"1"), _receiver.Calls);
    }

    [Fact]
    public void A_line_that_never_ends_holds_up_nobody_and_keeps_no_more_than_a_message()
    {
        // Long enough to stream 48 MiB; how the line's deadline ends it is a test of its own.
        _server.LineDeadline = TimeSpan.FromMinutes(5);
        ManagedMemory();
        long before = ManagedMemory();
        using var endless = Connect();
        // The chunk holds no line end, so however many are sent, they belong to one line.
        var chunk = Encoding.ASCII.GetBytes(new string('{', 64 * 1024));
        using var stop = new CancellationTokenSource();
        long sent = 0;
        var streaming = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await endless.SendAsync(chunk, SocketFlags.None, stop.Token);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (OperationCanceledException) { }
        });
        // No frames are stepped during this wait, so the bytes have to be read away from the main
        // loop. The proper client comes in at 24 MiB, and the wait for 48 MiB shows that the
        // stream went on after it.
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref sent) > 24L * 1024 * 1024, TimeSpan.FromSeconds(60)), "the endless line stalled");
        AssertStillServed("0");
        Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref sent) > 48L * 1024 * 1024, TimeSpan.FromSeconds(60)), "the endless line stalled");
        // Measured before the stream is stopped, while the line is still open; after the
        // connection ends, its buffers could already be gone.
        long growth = ManagedMemory() - before;
        stop.Cancel();
        Finish(streaming);
        Assert.True(growth < 8 * 1024 * 1024, $"the server kept {growth / 1024} KiB of an endless line");
        // Only the message from AssertStillServed may have arrived; nothing of the endless line
        // counts as a message.
        Assert.Equal(0, _receiver.Calls.Count(c => c.Operation != "SetDebugMode"));
    }

    [Fact]
    public void Clients_that_trickle_a_line_byte_by_byte_are_cut_at_its_deadline_so_others_are_served()
    {
        _server.LineDeadline = TimeSpan.FromSeconds(1);
        var slow = TakeEveryPlace();
        using var stop = new CancellationTokenSource();
        // Each sends a byte of its line now and then, never the line end: every byte would restart an idle timeout.
        var trickles = slow.Select(s => Task.Run(async () =>
        {
            try
            {
                await s.SendAsync("{"u8.ToArray(), SocketFlags.None, stop.Token);
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(200, stop.Token);
                    await s.SendAsync(" "u8.ToArray(), SocketFlags.None, stop.Token);
                }
            }
            catch (OperationCanceledException) { }
            catch (SocketException) { }
        })).ToList();
        var answers = slow.Select(s => ReadLine(s)).ToList();
        try
        {
            SendOnceAPlaceIsFree();
            Assert.All(Await(Task.WhenAll(answers)), a => Assert.Equal(HostMessages.ErrorAnswer("message not complete within 1 s"), a));
            Assert.True(_host.LogCapture.Contains("a message was not complete within 1 s"));
        }
        finally
        {
            stop.Cancel();
            foreach (var s in slow) s.Dispose();
            foreach (var t in trickles) Finish(t);
        }
        _host.Step(2);
        Assert.Equal([("SetDebugMode", (string?)"1")], _receiver.Calls);
    }

    /// <summary>
    /// Clients that hold every place: each is counted by the server before it misbehaves, so none can be let go before
    /// the last has its place (a client that has sent nothing keeps it for a minute); one more is refused as busy.
    /// </summary>
    private List<Socket> TakeEveryPlace()
    {
        var clients = Enumerable.Range(0, HostSocketServer.MaxClients).Select(_ => Connect()).ToList();
        Assert.True(SpinWait.SpinUntil(() => _server.ClientCount == HostSocketServer.MaxClients, TimeSpan.FromSeconds(30)),
            $"{_server.ClientCount} of {HostSocketServer.MaxClients} clients counted");
        using var oneMore = Connect();
        Assert.Contains("busy", Await(ReadLine(oneMore)));
        return clients;
    }

    /// <summary>
    /// Sends SetDebugMode 1 again and again until a place is let go and it is answered ok. A client refused as busy
    /// may see its connection closed before its line is out.
    /// </summary>
    private void SendOnceAPlaceIsFree()
    {
        string answer = "";
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (answer != HostMessages.OkAnswer && DateTime.UtcNow < deadline)
        {
            var send = HostSocketClient.SendAsync(_server.SocketPath, "SetDebugMode", "1", TimeSpan.FromSeconds(30));
            try { answer = Await(send); }
            catch (SocketException) { answer = "closed"; }
            if (answer != HostMessages.OkAnswer) Thread.Sleep(200);
        }
        Assert.Equal(HostMessages.OkAnswer, answer);
    }

    /// <summary>A line written as text in which %XX stands for the raw byte XX.</summary>
    private static byte[] RawLine(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            // "%c3%28" becomes the two bytes 0xC3 0x28: the two digits are read as hex, and i
            // skips them. Other characters are cut to one byte, so the text has to be ASCII, and a
            // percent sign itself has to be written %25.
            if (text[i] == '%') { bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16)); i += 2; }
            else bytes.Add((byte)text[i]);
        }
        bytes.Add((byte)'\n');
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("%ff%fe%fd")]
    [InlineData("{\"operation\":\"%c3%28\"}")]
    [InlineData("{\"operation\":\"StartAR\",\"argument\":\"%ed%a0%80\"}")]
    [InlineData("{\"receiver\":\"%f8%88%80%80%80\",\"operation\":\"StartAR\"}")]
    [InlineData("{\"operation\":\"StartAR\",\"argument\":\"\\ud800\"}")]
    [InlineData("{\"operation\":\"SetGameCcnfig\",\"argument\":\"%80\"}")]
    [InlineData("%00%00%00%00")]
    public void Bytes_that_are_not_utf8_are_refused_with_an_answer_and_the_connection_stays_usable(string text)
    {
        var line = RawLine(text);
        using var s = Connect();
        // The second message goes out only after the refusal has been read, so the two answers
        // cannot be confused.
        var exchange = Task.Run(async () =>
        {
            await s.SendAsync(line, SocketFlags.None);
            string refused = await ReadLine(s);
            await s.SendAsync(Line("SetDemoMode", "0"), SocketFlags.None);
            return (refused, await ReadLine(s));
        });
        var (refused, accepted) = Await(exchange);
        Assert.StartsWith("{\"ok\":false,\"error\":\"malformed", refused);
        Assert.Equal(HostMessages.OkAnswer, accepted);
        _host.Step(2);
        Assert.Equal([("SetDemoMode", (string?)"0")], _receiver.Calls);
        // One bad line gives exactly one log entry, and the good message after it adds none.
        Assert.Equal(1, _host.LogCapture.Lines.Count(l => l.Text.StartsWith("Host socket: refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void Clients_that_never_read_their_answers_are_disconnected_so_they_cannot_keep_every_place()
    {
        _server.SendTimeout = TimeSpan.FromSeconds(1);
        var refused = "{\"operation\":\"Nope\"}\n"u8.ToArray();
        var batch = new byte[refused.Length * 1000];
        for (int i = 0; i < 1000; i++) refused.CopyTo(batch, i * refused.Length);
        var deaf = TakeEveryPlace();
        using var stop = new CancellationTokenSource();
        var floods = deaf.Select(s => Task.Run(async () =>
        {
            try { while (!stop.IsCancellationRequested) await s.SendAsync(batch, SocketFlags.None, stop.Token); }
            catch (OperationCanceledException) { }
            catch (SocketException) { }
        })).ToList();
        try
        {
            // Every place is held by a client whose answers pile up unread; they are let go one by one.
            SendOnceAPlaceIsFree();
            Assert.True(_host.LogCapture.Contains("did not read its answers"));
        }
        finally
        {
            stop.Cancel();
            foreach (var s in deaf) s.Dispose();
            foreach (var f in floods) Finish(f);
        }
        AssertStillServed("0");
    }

    [Fact]
    public void A_client_that_never_reads_its_answers_holds_up_nobody_and_memory_stays_bounded()
    {
        ManagedMemory();
        long before = ManagedMemory();
        using var deaf = Connect();
        // A small receive buffer fills after few unread answers, so the server's own sends are
        // held up sooner.
        deaf.ReceiveBufferSize = 4096;
        // Messages pipelined without ever reading an answer, until the socket pushes back.
        var line = Line("SetUseAsynch", "1");
        var batch = new byte[line.Length * 1000];
        for (int i = 0; i < 1000; i++) line.CopyTo(batch, i * line.Length);
        using var stop = new CancellationTokenSource();
        long sent = 0;
        var flooding = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await deaf.SendAsync(batch, SocketFlags.None, stop.Token);
                    Interlocked.Add(ref sent, 1000);
                }
            }
            catch (OperationCanceledException) { }
            catch (SocketException) { }
        });
        // Let it run until the server stops taking its messages (its answers are not read).
        long last = -1;
        // A round is ten frames with 5 ms pauses; the loop ends when a whole round passes without
        // another batch going out. Starting last at -1 makes sure that the first round runs, and
        // 200 rounds are the limit.
        for (int round = 0; round < 200 && Interlocked.Read(ref sent) != last; round++)
        {
            last = Interlocked.Read(ref sent);
            for (int f = 0; f < 10; f++) { _host.Step(); Thread.Sleep(5); }
        }
        // Tells a real standstill from a loop that only ran out of rounds while the client was
        // still sending.
        Assert.Equal(last, Interlocked.Read(ref sent));
        AssertStillServed("1");
        // SetUseAsynch is a valid operation, so the growth also includes the calls the receiver
        // has noted, besides what the server holds for the connection.
        long growth = ManagedMemory() - before;
        Assert.True(growth < 16 * 1024 * 1024, $"the server kept {growth / 1024} KiB for a client that does not read");
        stop.Cancel();
        deaf.Dispose();
        Finish(flooding);
        // The client has to be disposed first; the server then learns of it on its own threads, so
        // its place is waited for.
        Assert.True(SpinWait.SpinUntil(() => _server.ClientCount == 0, TimeSpan.FromSeconds(10)), "the deaf client's slot was not freed when it left");
        AssertPrivate();
    }
}

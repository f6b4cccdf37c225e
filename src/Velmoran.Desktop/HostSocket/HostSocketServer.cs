using System.Net.Sockets;
using System.Text;

namespace Velmoran.Desktop.HostSocket;

/// <summary>
/// Receives host messages on a Unix-domain socket (mode 0600 in a folder of mode 0700, see <see cref="SocketPlace"/>):
/// one JSON object a line, each answered with one line once the main loop has applied it (<see cref="PendingHostMessage"/>),
/// or refused with the reason; blank lines are skipped. Only clients of this program's own user are served. Every client is served on
/// its own, and a line has a deadline from its first byte, so a client that sends nothing or trickles half a line
/// holds up neither the program nor other clients, and keeps a place a bounded time (a minute idle, seconds for a line).
/// </summary>
public sealed class HostSocketServer : IDisposable
{
    public const int MaxClients = 32;
    /// <summary>A client that sends nothing for this long is disconnected.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(60);
    /// <summary>A line must be complete this long after its first byte, or the client is answered so and disconnected.</summary>
    public TimeSpan LineDeadline { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>A client that does not take its answer within this time is disconnected, so it cannot keep a place for ever.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private readonly Func<HostMessage, CancellationToken, Task<string>> _answer;
    private readonly Logger _log;
    private readonly CancellationTokenSource _stop = new();
    private Socket? _listener;
    private SafeFolderHandle? _folder;
    private int _clients;
    private Task? _acceptLoop;

    /// <param name="answer">Hands an accepted message to the main loop and gives its answer line; called on a socket thread.</param>
    public HostSocketServer(string path, Func<HostMessage, CancellationToken, Task<string>> answer, Logger log)
    {
        SocketPath = Path.GetFullPath(path);
        _answer = answer;
        _log = log;
    }

    /// <summary>A server that posts messages to a runtime's main loop, where they reach "ARManager", and answers once they ran.</summary>
    public static HostSocketServer ForRuntime(string path, Runtime runtime, HostAnswerBounds? bounds = null) =>
        new(path, (m, cancel) => HostMessages.Post(runtime, m, bounds).AnswerWithinBoundsAsync(cancel), runtime.Log);

    public string SocketPath { get; }
    public int ClientCount => Volatile.Read(ref _clients);
    public int AcceptedMessages => Volatile.Read(ref _accepted);
    private int _accepted;

    /// <summary>Binds and starts listening. Throws <see cref="IOException"/> with a one-line reason when it cannot.</summary>
    public void Start()
    {
        if (!OperatingSystem.IsLinux()) throw new IOException("host messages need Linux's Unix-domain sockets");
        var folder = SocketPlace.OpenPrivateFolder(SocketPath);
        string name = Path.GetFileName(SocketPath);
        // Reached through the open folder, so a folder swapped in after the checks is never the one used.
        string address = folder.PathOf(name) ?? SocketPath;
        try { RemoveStaleSocket(folder, name, address); }
        catch
        {
            folder.Dispose();
            throw;
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(address));
            File.SetUnixFileMode(address, PrivateFiles.FileMode);
            listener.Listen(256);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            folder.Dispose();
            throw new IOException($"cannot listen at {SocketPath}: {e.Message}");
        }
        // The folder stays open while the socket lives: a disposed socket removes its file by the address it was bound to.
        _folder = folder;
        _listener = listener;
        _acceptLoop = Task.Run(AcceptLoop);
        _log.Info($"Host messages: listening at {SocketPath}");
    }

    private void RemoveStaleSocket(SafeFolderHandle folder, string name, string address)
    {
        switch (UnixFiles.Inspect(folder, name)?.Kind)
        {
            case null: return;
            case FileKind.SymbolicLink:
                string target = new FileInfo(address).LinkTarget ?? "?";
                throw new IOException($"{SocketPath} is a symbolic link (to {target}), not a socket; remove it or choose another --host-socket");
            case FileKind.Socket: break;
            default: throw new IOException($"{SocketPath} exists and is not a socket; remove it or choose another --host-socket");
        }
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(address));
            throw new IOException($"another program already listens at {SocketPath}");
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            // Nobody listens: a socket left by an instance that ended abruptly.
            File.Delete(address);
        }
        catch (SocketException e)
        {
            throw new IOException($"{SocketPath} exists and cannot be used: {e.Message}");
        }
    }

    /// <summary>The longest pause between tries while accepting keeps failing (out of descriptors, say).</summary>
    public static readonly TimeSpan LongestAcceptPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan FirstAcceptPause = TimeSpan.FromMilliseconds(10);

    private async Task AcceptLoop()
    {
        var listener = _listener!;
        var pause = TimeSpan.Zero;
        long failures = 0;
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(_stop.Token); }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e)
            {
                // A failure that lasts (no descriptors left) is said once, and tried again after growing pauses,
                // so it neither floods the log nor spins the processor while clients wait in the backlog.
                if (failures++ == 0) _log.Warn($"Host socket: accept failed: {e.Message}; trying again with pauses of up to {LongestAcceptPause.TotalSeconds:0.#} s");
                pause = pause == TimeSpan.Zero ? FirstAcceptPause : TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestAcceptPause.Ticks));
                try { await Task.Delay(pause, _stop.Token); }
                catch (OperationCanceledException) { break; }
                continue;
            }
            if (failures > 0)
            {
                _log.Info($"Host socket: accepting again after {failures} failed {(failures == 1 ? "try" : "tries")}");
                failures = 0;
                pause = TimeSpan.Zero;
            }
            if (Interlocked.Increment(ref _clients) > MaxClients)
            {
                Interlocked.Decrement(ref _clients);
                _ = RefuseBusy(client);
                continue;
            }
            _ = Serve(client);
        }
    }

    private static async Task RefuseBusy(Socket client)
    {
        using (client)
        {
            try { await client.SendAsync(Encoding.UTF8.GetBytes(HostMessages.ErrorAnswer("busy: too many clients") + "\n"), SocketFlags.None); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
    }

    private async Task Serve(Socket client)
    {
        var buffer = new byte[16 * 1024];
        var line = new MemoryStream();
        bool overlong = false;
        long lineStarted = 0; // when the first byte of the line being read came; 0 between lines
        try
        {
            using (client)
            {
                if (!IsOwnUser(client)) { await Answer(client, HostMessages.ErrorAnswer("refused: this instance takes messages only from its own user")); return; }
                while (!_stop.IsCancellationRequested)
                {
                    var wait = lineStarted == 0 ? IdleTimeout : LineDeadline - TimeSpan.FromMilliseconds(Environment.TickCount64 - lineStarted);
                    using var timer = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    timer.CancelAfter(wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
                    int n;
                    try { n = await client.ReceiveAsync(buffer, SocketFlags.None, timer.Token); }
                    catch (OperationCanceledException)
                    {
                        if (lineStarted != 0 && !_stop.IsCancellationRequested)
                        {
                            // A line must be complete within its deadline, however slowly its bytes trickle in.
                            _log.Warn($"Host socket: a message was not complete within {LineDeadline.TotalSeconds:0.#} s; the client is disconnected");
                            await Answer(client, HostMessages.ErrorAnswer($"message not complete within {LineDeadline.TotalSeconds:0.#} s"));
                        }
                        break;
                    }
                    if (n <= 0)
                    {
                        // The client has finished writing: a last line without its line end is still a message.
                        if (lineStarted != 0 && (overlong ? TooLong : await Handle(Bytes(line))) is { } last) await Answer(client, last);
                        break;
                    }
                    int start = 0;
                    for (int i = 0; i < n; i++)
                    {
                        if (buffer[i] != (byte)'\n') continue;
                        if (!overlong) line.Write(buffer, start, i - start);
                        string? answer = overlong ? TooLong : await Handle(Bytes(line));
                        overlong = false;
                        line.SetLength(0);
                        lineStarted = 0;
                        start = i + 1;
                        if (answer is not null && !await Answer(client, answer)) return;
                    }
                    if (start < n && lineStarted == 0) lineStarted = Environment.TickCount64;
                    if (!overlong) line.Write(buffer, start, n - start);
                    if (!overlong && line.Length > HostMessages.MaxLineBytes + 1)
                    {
                        // Too long to be a message: what follows up to the line end is dropped, the line is refused.
                        overlong = true;
                        line.SetLength(0);
                    }
                }
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        finally { Interlocked.Decrement(ref _clients); }
    }

    private static string TooLong => HostMessages.ErrorAnswer("message too long (over 1 MiB)");

    private static ReadOnlyMemory<byte> Bytes(MemoryStream line) => line.GetBuffer().AsMemory(0, (int)line.Length);

    /// <summary>Sends one answer line; false when the client did not take it in time (it is then to be disconnected).</summary>
    private async Task<bool> Answer(Socket client, string answer)
    {
        using var sending = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        sending.CancelAfter(SendTimeout);
        try
        {
            await client.SendAsync(Encoding.UTF8.GetBytes(answer + "\n"), SocketFlags.None, sending.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            if (!_stop.IsCancellationRequested) _log.Warn("Host socket: a client did not read its answers; it is disconnected");
            return false;
        }
    }

    /// <summary>Whether the client runs as the user this program runs as; others are refused with one log line.</summary>
    private bool IsOwnUser(Socket client)
    {
        uint peer;
        try { peer = SocketUsers.PeerOf(client); }
        catch (SocketException e)
        {
            _log.Warn($"Host socket: refused a client whose user cannot be told: {e.Message}");
            return false;
        }
        if (peer == UnixFiles.CurrentUser) return true;
        _log.Warn($"Host socket: refused a client of {SocketUsers.Describe(peer)}");
        return false;
    }

    /// <summary>One line in (without its line end), its answer out once the main loop has run it; null for a blank line, which is not answered.</summary>
    private async Task<string?> Handle(ReadOnlyMemory<byte> bytes)
    {
        var message = Read(bytes, out bool blank, out string error);
        if (blank) return null;
        if (message is null)
        {
            _log.Warn($"Host socket: refused a message: {error}");
            return HostMessages.ErrorAnswer(error);
        }
        Interlocked.Increment(ref _accepted);
        return await _answer(message, _stop.Token);
    }

    private static HostMessage? Read(ReadOnlyMemory<byte> bytes, out bool blank, out string error)
    {
        var line = bytes.Span;
        if (line.StartsWith("\uFEFF"u8)) line = line[3..]; // a byte order mark, as some editors and tools write
        if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
        blank = line.Trim(" \t\r"u8).IsEmpty;
        error = "";
        return blank ? null : HostMessages.Parse(line, out error);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener?.Dispose(); } catch (SocketException) { }
        try { _acceptLoop?.Wait(1000); } catch (AggregateException) { }
        try { if (_listener is not null && File.Exists(SocketPath)) File.Delete(SocketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        _folder?.Dispose();
    }
}

using System.Net.Sockets;
using System.Text;
using Velmoran.Engine;

namespace Velmoran.Desktop.HostSocket;

/// <summary>
/// Receives host messages on a Unix-domain socket (mode 0600 in a folder of mode 0700): one JSON object a line, each
/// answered with one line once the main loop has applied it (<see cref="PendingHostMessage"/>), or refused with the reason. Every client is served on
/// its own, so a client that sends nothing or half a line holds up neither the program nor other clients.
/// </summary>
public sealed class HostSocketServer : IDisposable
{
    public const int MaxClients = 32;
    /// <summary>A client that sends nothing for this long is disconnected.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(60);
    /// <summary>A client that does not take its answer within this time is disconnected, so it cannot keep a place for ever.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private readonly Func<HostMessage, CancellationToken, Task<string>> _answer;
    private readonly Logger _log;
    private readonly CancellationTokenSource _stop = new();
    private Socket? _listener;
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

    /// <summary>$XDG_RUNTIME_DIR/velmoran/host.sock, or a private folder under the temporary folder.</summary>
    public static string DefaultPath()
    {
        string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string dir = !string.IsNullOrEmpty(runtimeDir) ? Path.Combine(runtimeDir, "velmoran") : Path.Combine(Path.GetTempPath(), "velmoran-" + Environment.UserName);
        return Path.Combine(dir, "host.sock");
    }

    /// <summary>Binds and starts listening. Throws <see cref="IOException"/> with a one-line reason when it cannot.</summary>
    public void Start()
    {
        if (OperatingSystem.IsWindows()) throw new IOException("host messages need Unix-domain sockets with file modes");
        if (Encoding.UTF8.GetByteCount(SocketPath) > 100) throw new IOException($"socket path too long for a Unix socket: {SocketPath}");
        string dir = Path.GetDirectoryName(SocketPath)!;
        try
        {
            // Only the owner may enter the folder: nobody else can reach the socket or replace it.
            var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, mode);
            var others = File.GetUnixFileMode(dir) & ~(mode | UnixFileMode.StickyBit | UnixFileMode.SetGroup | UnixFileMode.SetUser);
            if (others != 0)
            {
                // Our own folder is put right; a folder someone chose is never changed behind their back.
                if (dir == Path.GetDirectoryName(DefaultPath())) File.SetUnixFileMode(dir, mode);
                else throw new IOException($"{dir} is open to other users; the socket needs a folder only you can enter (mode 0700)");
            }
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"cannot make a private folder {dir}: {e.Message}");
        }
        RemoveStaleSocket();
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
            File.SetUnixFileMode(SocketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(256);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            throw new IOException($"cannot listen at {SocketPath}: {e.Message}");
        }
        _listener = listener;
        _acceptLoop = Task.Run(AcceptLoop);
        _log.Info($"Host messages: listening at {SocketPath}");
    }

    private void RemoveStaleSocket()
    {
        if (!File.Exists(SocketPath)) return;
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(SocketPath));
            throw new IOException($"another program already listens at {SocketPath}");
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            // Nobody listens: a socket left by an instance that ended abruptly. Only an empty node is removed, never data.
            if (new FileInfo(SocketPath).Length != 0) throw new IOException($"{SocketPath} exists and is not a socket");
            File.Delete(SocketPath);
        }
        catch (SocketException e)
        {
            throw new IOException($"{SocketPath} exists and cannot be used: {e.Message}");
        }
    }

    private async Task AcceptLoop()
    {
        var listener = _listener!;
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(_stop.Token); }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e) { _log.Warn($"Host socket: accept failed: {e.Message}"); continue; }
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
        try
        {
            using (client)
            {
                while (!_stop.IsCancellationRequested)
                {
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    idle.CancelAfter(IdleTimeout);
                    int n;
                    try { n = await client.ReceiveAsync(buffer, SocketFlags.None, idle.Token); }
                    catch (OperationCanceledException) { break; }
                    if (n <= 0) break;
                    int start = 0;
                    for (int i = 0; i < n; i++)
                    {
                        if (buffer[i] != (byte)'\n') continue;
                        if (!overlong) line.Write(buffer, start, i - start);
                        string answer = overlong ? HostMessages.ErrorAnswer("message too long (over 1 MiB)") : await Handle(line);
                        overlong = false;
                        line.SetLength(0);
                        start = i + 1;
                        using var sending = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                        sending.CancelAfter(SendTimeout);
                        try { await client.SendAsync(Encoding.UTF8.GetBytes(answer + "\n"), SocketFlags.None, sending.Token); }
                        catch (OperationCanceledException)
                        {
                            if (!_stop.IsCancellationRequested) _log.Warn("Host socket: a client did not read its answers; it is disconnected");
                            return;
                        }
                    }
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

    private async Task<string> Handle(MemoryStream line)
    {
        var message = Read(line, out string error);
        if (message is null)
        {
            _log.Warn($"Host socket: refused a message: {error}");
            return HostMessages.ErrorAnswer(error);
        }
        Interlocked.Increment(ref _accepted);
        return await _answer(message, _stop.Token);
    }

    private static HostMessage? Read(MemoryStream line, out string error)
    {
        var bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r') bytes = bytes[..^1];
        return HostMessages.Parse(bytes, out error);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener?.Dispose(); } catch (SocketException) { }
        try { _acceptLoop?.Wait(1000); } catch (AggregateException) { }
        try { if (_listener is not null && File.Exists(SocketPath)) File.Delete(SocketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

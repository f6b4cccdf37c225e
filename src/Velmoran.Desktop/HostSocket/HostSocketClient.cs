using System.Net.Sockets;
using System.Text;

namespace Velmoran.Desktop.HostSocket;

/// <summary>Sends one host message to a running program and reads its answer (what `velmoran send` does).</summary>
public static class HostSocketClient
{
    /// <summary>
    /// Connects, checks that the program at the other end runs as this user (the message goes to nobody else), sends
    /// the message and returns the answer line. Throws <see cref="IOException"/> with a sentence when nobody of this
    /// user answers there.
    /// </summary>
    public static async Task<string> SendAsync(string socketPath, string operation, string argument, TimeSpan timeout)
    {
        SocketPlace.CheckLength(socketPath);
        using var cts = new CancellationTokenSource(timeout);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try { await socket.ConnectAsync(new UnixDomainSocketEndPoint(socketPath), cts.Token); }
        catch (SocketException e) { throw new IOException(WhyNoConnection(socketPath, e)); }
        uint peer = SocketUsers.PeerOf(socket);
        if (peer != UnixFiles.CurrentUser)
            throw new IOException($"the socket {socketPath} is served by {SocketUsers.Describe(peer)}, not by you; the message was not sent");
        await socket.SendAsync(Encoding.UTF8.GetBytes(HostMessages.ToLine(operation, argument) + "\n"), SocketFlags.None, cts.Token);
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        while (true)
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token);
            if (n <= 0) break;
            int nl = Array.IndexOf(buffer, (byte)'\n', 0, n);
            answer.Write(buffer, 0, nl < 0 ? n : nl);
            if (nl >= 0 || answer.Length > 64 * 1024) break;
        }
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    private static string WhyNoConnection(string socketPath, SocketException e)
    {
        FileFacts? facts;
        try { facts = UnixFiles.Inspect(socketPath, followLinks: false); }
        catch (IOException) { facts = null; }
        if (facts is { Kind: FileKind.SymbolicLink })
            return $"no instance is running at {socketPath} (it is a symbolic link to {new FileInfo(socketPath).LinkTarget}, where nothing listens)";
        return e.SocketErrorCode switch
        {
            SocketError.AccessDenied => $"cannot reach {socketPath}: permission denied (it belongs to another user)",
            _ when facts is null => $"no instance is running at {socketPath} (there is no socket)",
            SocketError.ConnectionRefused => $"no instance is running at {socketPath} (its socket is left from a run that ended)",
            _ when facts is not { Kind: FileKind.Socket } => $"{socketPath} is not a socket",
            _ => $"cannot reach {socketPath}: {e.Message}",
        };
    }

    /// <summary>True when an answer line says {"ok":true}.</summary>
    public static bool IsOk(string answer)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(answer);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("ok", out var ok) && ok.ValueKind == System.Text.Json.JsonValueKind.True;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }
}

using System.Net.Sockets;
using System.Text;

namespace Velmoran.Desktop.HostSocket;

/// <summary>Sends one host message to a running program and reads its answer (what `velmoran send` does).</summary>
public static class HostSocketClient
{
    public static async Task<string> SendAsync(string socketPath, string operation, string argument, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(socketPath), cts.Token);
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

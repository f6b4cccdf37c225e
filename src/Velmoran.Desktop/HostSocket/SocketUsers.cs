using System.Globalization;
using System.Net.Sockets;

namespace Velmoran.Desktop.HostSocket;

/// <summary>Who is at the other end of a Unix-domain socket, and how a user is named in a message.</summary>
internal static class SocketUsers
{
    /// <summary>The user id of the process at the other end of a connected Unix-domain socket.</summary>
    public static uint PeerOf(Socket socket)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; } from SO_PEERCRED (SOL_SOCKET 1, option 17).
        Span<byte> cred = stackalloc byte[12];
        int n = socket.GetRawSocketOption(1, 17, cred);
        if (n < 8) throw new SocketException((int)SocketError.ProtocolOption);
        return BitConverter.ToUInt32(cred[4..8]);
    }

    /// <summary>"user NAME (uid N)", or "uid N" when the user has no name here.</summary>
    public static string Describe(uint uid)
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var parts = line.Split(':');
                if (parts.Length > 2 && parts[2] == uid.ToString(CultureInfo.InvariantCulture)) return $"user {parts[0]} (uid {uid})";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"uid {uid}";
    }
}

using System.Diagnostics;
using System.Net.Sockets;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// An X display that answers once: its first connection is passed on to an Xvfb of its own, every later one is closed
/// at once. So a program finds the display at its start and has lost it by the time it opens a window, as when its X
/// server ended or another server took its number, at the same point every run.
/// </summary>
internal sealed class OneConnectionDisplay : IDisposable
{
    private readonly Process _xvfb;
    private readonly Socket _listener;
    private readonly string _lockFile, _socketFile;
    private readonly string _xvfbSocket;
    private int _connections;

    private OneConnectionDisplay(Process xvfb, string xvfbSocket, Socket listener, int number, string lockFile, string socketFile)
    {
        _xvfb = xvfb;
        _xvfbSocket = xvfbSocket;
        _listener = listener;
        _lockFile = lockFile;
        _socketFile = socketFile;
        Name = $":{number}";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Connections made to it so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public static OneConnectionDisplay Start()
    {
        // Xvfb takes a free number itself and says which.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24" }) psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        string? said = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TheProgram.Patience).GetAwaiter().GetResult();
        Assert.True(int.TryParse(said, out int served), $"Xvfb gave no display number ({said})");
        // Its own number is claimed as X servers claim one: by making the number's lock file, which nobody else has.
        for (int number = 32000 + Environment.ProcessId % 997; ; number++)
        {
            string lockFile = $"/tmp/.X{number}-lock", socketFile = $"/tmp/.X11-unix/X{number}";
            try { using (new FileStream(lockFile, FileMode.CreateNew)) { } }
            catch (IOException) { continue; }
            if (File.Exists(socketFile)) { File.Delete(lockFile); continue; }
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketFile));
            listener.Listen(16);
            return new OneConnectionDisplay(xvfb, $"/tmp/.X11-unix/X{served}", listener, number, lockFile, socketFile);
        }
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref _connections) > 1)
            {
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => Relay(client));
        }
    }

    private async Task Relay(Socket client)
    {
        using (client)
        using (var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            try
            {
                await server.ConnectAsync(new UnixDomainSocketEndPoint(_xvfbSocket));
                using var a = new NetworkStream(client);
                using var b = new NetworkStream(server);
                await Task.WhenAny(a.CopyToAsync(b), b.CopyToAsync(a));
            }
            catch (Exception e) when (e is SocketException or IOException) { /* either side went */ }
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        File.Delete(_socketFile);
        File.Delete(_lockFile);
        if (!_xvfb.HasExited) _xvfb.Kill();
        _xvfb.WaitForExit();
        _xvfb.Dispose();
    }
}

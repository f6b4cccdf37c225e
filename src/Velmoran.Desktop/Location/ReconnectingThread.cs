namespace Velmoran.Desktop.Location;

/// <summary>
/// The background thread of a live position source: it connects (or opens the device), reads until the source is
/// gone, and tries again after a pause, until it is stopped, as a receiver daemon does. The pause starts at the
/// shortest, doubles after each try up to the longest, and is the shortest again after every connection; a source
/// that wants an even pace gives both the same. The source says what happened itself, once per state.
/// </summary>
internal sealed class ReconnectingThread(string name, Func<bool> connectAndRead) : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;

    /// <summary>Cancelled when the source is stopped; reads and connection attempts give up on it.</summary>
    public CancellationToken Stopping => _stop.Token;
    public bool IsStopping => _stop.IsCancellationRequested;

    /// <summary>The pause after <paramref name="previous"/>: doubling from the shortest, never over the longest.</summary>
    public static double NextPause(double previous, double shortest, double longest) =>
        Math.Min(longest, Math.Max(shortest, previous * 2));

    /// <summary>Starts the thread; <paramref name="connectAndRead"/> returns once the source is gone, true when it had connected.</summary>
    public void Start(double shortestPause, double longestPause)
    {
        _thread = new Thread(() => Run(shortestPause, longestPause)) { IsBackground = true, Name = name };
        _thread.Start();
    }

    private void Run(double shortest, double longest)
    {
        double pause = shortest;
        while (!_stop.IsCancellationRequested)
        {
            if (connectAndRead()) pause = shortest;
            if (_stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(pause))) break;
            pause = NextPause(pause, shortest, longest);
        }
    }

    /// <summary>Stops the thread: <paramref name="wake"/> ends a read that is waiting (closing what it waits on), then the thread is given 2 s to end.</summary>
    public void Stop(Action? wake = null)
    {
        _stop.Cancel();
        wake?.Invoke();
        _thread?.Join(2000);
    }

    public void Dispose() => Stop();
}

using System.Text;

namespace Velmoran.Desktop.Location;

/// <summary>
/// Positions from a live NMEA stream: a receiver's serial device, a pseudo-terminal or a FIFO. A background thread
/// reads sentences as they arrive and keeps the latest fix; reads never wait and are 0 until the first fix. When the
/// device goes away (unplugged, the FIFO's writer closed) it is opened again until it is back, as a receiver daemon does.
/// </summary>
public sealed class NmeaLiveLocation : ILocationProvider, IDisposable
{
    private const int MaxLine = 1024;
    /// <summary>Bytes read without one good sentence before the stream is said to be unreadable.</summary>
    private const int UnreadableAfter = 8192;

    private sealed record Position(double Latitude, double Longitude, double Accuracy);

    private readonly Logger _log;
    private readonly ReconnectingThread _reader;
    private readonly byte[] _buffer = new byte[4096];
    private readonly StringBuilder _line = new(MaxLine);
    private volatile Position? _position;
    private int _fixCount;
    private volatile bool _open;
    // On the reading thread: the device has been gone, and the last failure to open it that was said.
    private bool _lost;
    private string _lastFailure = "";

    public NmeaLiveLocation(string path, Logger log)
    {
        Path = path;
        _log = log;
        Description = $"nmea: {path} (live)";
        _reader = new ReconnectingThread("nmea", OpenAndRead);
    }

    public string Path { get; }
    public string Description { get; }
    public bool IsStarted { get; private set; }
    public bool IsOpen => _open;
    /// <summary>Sentences with a fix taken so far.</summary>
    public int FixCount => Volatile.Read(ref _fixCount);
    /// <summary>Pause before opening a device that has gone away again, seconds.</summary>
    public double ReopenPause { get; init; } = 0.5;

    public double Latitude => _position?.Latitude ?? 0;
    public double Longitude => _position?.Longitude ?? 0;
    public double Accuracy => _position?.Accuracy ?? 0;

    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        _reader.Start(ReopenPause, ReopenPause);
    }

    /// <summary>One opening of the device, on the reading thread: true when it opened, once the stream is gone.</summary>
    private bool OpenAndRead()
    {
        using var stream = UnixStream.Open(Path, out string error);
        if (stream is null)
        {
            if (error != _lastFailure) _log.Warn($"{Description}: cannot open: {error}; trying again");
            _lastFailure = error;
            _lost = true;
            return false;
        }
        _lastFailure = "";
        _open = true;
        _log.Info(_lost ? $"{Description}: open again" : $"{Description}: reading sentences as they arrive");
        ReadUntilGone(stream, _buffer, _line);
        _open = false;
        if (_reader.IsStopping) return true;
        if (!_lost) _log.Warn($"{Description}: the stream ended (device unplugged or its writer gone); opening it again when it is back");
        _lost = true;
        return true;
    }

    private void ReadUntilGone(UnixStream stream, byte[] buffer, StringBuilder line)
    {
        line.Clear();
        long withoutSentence = 0;
        bool warned = false;
        while (!_reader.IsStopping)
        {
            int n = stream.Read(buffer, 200);
            if (n < 0) return;
            for (int i = 0; i < n; i++)
            {
                byte b = buffer[i];
                if (b is (byte)'\n' or (byte)'\r')
                {
                    if (line.Length > 0 && TakeLine(line.ToString())) withoutSentence = 0;
                    line.Clear();
                }
                else if (line.Length < MaxLine) line.Append(b is >= 0x20 and < 0x7f ? (char)b : '?');
            }
            withoutSentence += n;
            if (!warned && withoutSentence > UnreadableAfter)
            {
                warned = true;
                string hint = stream.IsTerminal ? $" (is the line speed right? set it with: stty -F {Path} 9600, or the receiver's speed)" : "";
                _log.Warn($"{Description}: {UnreadableAfter} bytes without an NMEA sentence with a valid checksum{hint}");
            }
        }
    }

    /// <summary>Takes the fix of one line of text; true when the line held a sentence with a valid checksum.</summary>
    internal bool TakeLine(string text)
    {
        if (NmeaReader.TryParseLine(text) is not { } fix)
            return NmeaReader.HasValidChecksum(text);
        double accuracy = double.IsNaN(fix.Accuracy) ? _position?.Accuracy ?? 5 : fix.Accuracy;
        // Counted before the position is published, so whoever sees a position sees its count as well.
        Interlocked.Increment(ref _fixCount);
        _position = new Position(fix.Latitude, fix.Longitude, accuracy);
        return true;
    }

    public void Dispose() => _reader.Stop();
}

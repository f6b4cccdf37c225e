using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Velmoran.Desktop.Location;

/// <summary>
/// Positions from a gpsd daemon over its JSON protocol: after connecting it asks for reports with
/// <c>?WATCH={"enable":true,"json":true};</c> and takes latitude and longitude from TPV reports with a 2D or 3D fix.
/// With several receivers on the daemon it follows one: the device it was given, else the first that reports a fix.
/// A background thread does the talking and reconnects after short pauses; reads never wait, and they are 0 until
/// the first fix. A lost fix keeps the last position, as a phone's provider does. Each state is logged once.
/// </summary>
public sealed class GpsdLocation : ILocationProvider, IDisposable
{
    public const int DefaultPort = 2947;
    private const int MaxLine = 64 * 1024;
    /// <summary>gpsd refuses command lines longer than this.</summary>
    private const int MaxCommand = 80;

    private sealed record Position(double Latitude, double Longitude, double Accuracy);

    private readonly Logger _log;
    private readonly ReconnectingThread _reader;
    private readonly byte[] _watch;
    private volatile Position? _position;
    private int _fixCount;
    private volatile string? _following;
    private volatile bool _connected;
    private volatile TcpClient? _client;
    // Per connection, on the reading thread: what has been said already.
    private bool _sawJson, _hinted, _saidNoReceiver, _saidMissing;
    // On the reading thread: whether it has ever connected, and the last failure said (the same again, with no fix
    // in between, is not said again).
    private bool _everConnected, _failureSaid;
    private string? _lastFailure;

    public GpsdLocation(string host, int port, Logger log, string? device = null)
    {
        Host = host;
        Port = port;
        Device = string.IsNullOrEmpty(device) ? null : device;
        _log = log;
        Description = $"gpsd {host}:{port}";
        _watch = Encoding.ASCII.GetBytes(WatchCommand(Device) + "\n");
        _following = Device;
        _reader = new ReconnectingThread("gpsd", ConnectAndRead);
    }

    public string Host { get; }
    public int Port { get; }
    /// <summary>The receiver to follow, as gpsd names it (its device path); null: the first with a fix.</summary>
    public string? Device { get; }
    /// <summary>The receiver whose reports are taken; null until one reports a fix (or the one named).</summary>
    public string? Following => _following;
    public string Description { get; }
    public bool IsStarted { get; private set; }
    public bool IsConnected => _connected;
    /// <summary>TPV reports with a fix taken so far.</summary>
    public int FixCount => Volatile.Read(ref _fixCount);
    /// <summary>Longest pause between connection attempts, seconds: short, so a daemon that comes back is found at once.</summary>
    public double MaxBackoff { get; init; } = 1;
    /// <summary>First pause after a lost or refused connection, seconds.</summary>
    public double MinBackoff { get; init; } = 0.25;
    /// <summary>How long one connection attempt may take, seconds.</summary>
    public double ConnectTimeout { get; init; } = 3;

    public double Latitude => _position?.Latitude ?? 0;
    public double Longitude => _position?.Longitude ?? 0;
    public double Accuracy => _position?.Accuracy ?? 0;

    /// <summary>The WATCH command; it names the device only when the line stays within gpsd's limit (reports are filtered here anyway).</summary>
    internal static string WatchCommand(string? device)
    {
        const string plain = "?WATCH={\"enable\":true,\"json\":true};";
        if (device is null) return plain;
        string named = $"?WATCH={{\"enable\":true,\"json\":true,\"device\":\"{JsonEncodedText.Encode(device)}\"}};";
        return named.Length <= MaxCommand && named.All(c => c is >= ' ' and < '\x7f') ? named : plain;
    }

    /// <summary>The pause after <paramref name="previous"/>: doubling from the first, never over the longest.</summary>
    internal double NextBackoff(double previous) => ReconnectingThread.NextPause(previous, MinBackoff, MaxBackoff);

    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        _reader.Start(MinBackoff, MaxBackoff);
    }

    /// <summary>One connection, on the reading thread: true when it connected, once it is gone.</summary>
    private bool ConnectAndRead()
    {
        int fixesBefore = FixCount;
        bool reached = false, connected = false;
        try
        {
            using var client = new TcpClient();
            _client = client;
            using (var attempt = CancellationTokenSource.CreateLinkedTokenSource(_reader.Stopping))
            {
                attempt.CancelAfter(TimeSpan.FromSeconds(ConnectTimeout));
                try { client.ConnectAsync(Host, Port, attempt.Token).AsTask().Wait(attempt.Token); }
                catch (OperationCanceledException) when (!_reader.IsStopping)
                {
                    throw new IOException($"no answer within {ConnectTimeout:0.#} s");
                }
            }
            reached = true;
            KeepAlive(client.Client);
            using var stream = client.GetStream();
            stream.Write(_watch);
            _connected = connected = true;
            if (!_everConnected) _log.Info($"{Description}: connected{(Device is null ? "" : $"; following {Device}")}");
            else if (_failureSaid) _log.Info($"{Description}: connected again");
            _everConnected = true;
            _failureSaid = false;
            _sawJson = _hinted = _saidNoReceiver = _saidMissing = false;
            ReadReports(stream);
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or InvalidOperationException)
        {
            // Once connected, a reset, a broken pipe and an end of stream are one thing (the daemon let go), told
            // once however the next attempt meets it.
            string why = reached && Dropped(Inner(e)) ? "gpsd closed the connection" : Inner(e).Message;
            bool changed = why != _lastFailure || FixCount != fixesBefore;
            if (!_reader.IsStopping && changed)
            {
                _log.Warn($"{Description}: {why}; trying again");
                _failureSaid = true;
            }
            _lastFailure = why;
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) when (_reader.IsStopping) { }
        finally { _connected = false; }
        return connected;
    }

    /// <summary>A daemon that is silent because it has no receiver is fine; a peer that vanished is found by keep-alive probes.</summary>
    private static void KeepAlive(Socket? socket)
    {
        // Stopping disposes the client from another thread; its socket is then gone.
        ObjectDisposedException.ThrowIf(socket is null, typeof(TcpClient));
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 10);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 5);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 3);
        }
        catch (SocketException) { }
    }

    private static bool Dropped(Exception e) =>
        (e is IOException { InnerException: SocketException inner } ? inner : e as SocketException) is { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown }
        || e is IOException { Message: "gpsd closed the connection" };

    private static Exception Inner(Exception e) => e is AggregateException { InnerException: { } i } ? i : e;

    private void ReadReports(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var line = new MemoryStream();
        while (!_reader.IsStopping)
        {
            int n = stream.Read(buffer, 0, buffer.Length);
            if (n <= 0) throw new IOException("gpsd closed the connection");
            int start = 0;
            for (int i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                line.Write(buffer, start, i - start);
                HandleLine(line.GetBuffer().AsSpan(0, (int)line.Length));
                line.SetLength(0);
                start = i + 1;
            }
            line.Write(buffer, start, n - start);
            if (line.Length > MaxLine) throw new IOException("gpsd sent an overlong line");
        }
    }

    /// <summary>Takes one report line: a fix of the followed receiver, the daemon's list of receivers, or a hint when the peer is not gpsd.</summary>
    internal void HandleLine(ReadOnlySpan<byte> text)
    {
        text = text.Trim((byte)'\r').Trim((byte)' ');
        if (text.IsEmpty) return;
        // A report with bytes that are no UTF-8 is damaged: its strings could not be read. Skipped, as any damaged line.
        if (!System.Text.Unicode.Utf8.IsValid(text)) { if (!_sawJson) NotJson(text); return; }
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(text);
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException)
        {
            NotJson(text);
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { NotJson(text); return; }
            _sawJson = true;
            string? cls = root.TryGetProperty("class", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            switch (cls)
            {
                case "TPV": TakeFix(root); break;
                case "DEVICES": TakeDevices(root); break;
                case "DEVICE": TakeDevice(root); break;
                case "ERROR":
                    if (root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String)
                        _log.Warn($"{Description} says: {Clip(m.GetString() ?? "")}");
                    break;
            }
        }
    }

    private void TakeFix(JsonElement root)
    {
        if (Tpv(root) is not { } p) return;
        string? device = root.TryGetProperty("device", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
        if (device is not null)
        {
            string? following = _following;
            if (following is null)
            {
                _following = device;
                _log.Info($"{Description}: following {Clip(device)}, the first receiver with a fix");
            }
            else if (device != following) return;
        }
        // Counted before the position is published, so whoever sees a position sees its count as well.
        Interlocked.Increment(ref _fixCount);
        _position = new Position(p.Latitude, p.Longitude, p.Accuracy);
    }

    /// <summary>The daemon's receivers, listed when watching starts: none at all, or none by the name given, is said once.</summary>
    private void TakeDevices(JsonElement root)
    {
        if (!root.TryGetProperty("devices", out var list) || list.ValueKind != JsonValueKind.Array) return;
        var paths = new List<string>();
        foreach (var dev in list.EnumerateArray())
            if (dev.ValueKind == JsonValueKind.Object && dev.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String && p.GetString() is { } s)
                paths.Add(s);
        if (paths.Count == 0)
        {
            if (!_saidNoReceiver) _log.Info($"{Description}: gpsd has no receiver yet; waiting for one");
            _saidNoReceiver = true;
            return;
        }
        _saidNoReceiver = false;
        if (Device is not null && !paths.Contains(Device) && !_saidMissing)
        {
            _saidMissing = true;
            _log.Warn($"{Description}: gpsd has no receiver {Clip(Device)} (it has {Clip(string.Join(", ", paths))}); waiting for it");
        }
    }

    /// <summary>A receiver that gpsd closed: when it was the one followed without being named, the next with a fix is followed.</summary>
    private void TakeDevice(JsonElement root)
    {
        if (!root.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String) return;
        bool closed = root.TryGetProperty("activated", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetDouble(out double v) && v == 0;
        if (!closed || Device is not null || p.GetString() != _following) return;
        _log.Info($"{Description}: {Clip(_following ?? "")} is gone; following the next receiver with a fix");
        _following = null;
    }

    private void NotJson(ReadOnlySpan<byte> text)
    {
        if (_hinted) return;
        if (text[0] is (byte)'$' or (byte)'!')
        {
            _hinted = true;
            _log.Warn($"{Description} sends raw NMEA sentences, not gpsd's JSON reports: it is a receiver's NMEA feed, not gpsd. " +
                      $"Run gpsd on it (gpsd tcp://{Host}:{Port}) and give --location gpsd, or record it to a file for --location nmea:FILE");
        }
        else if (!_sawJson)
        {
            _hinted = true;
            _log.Warn($"{Description} does not answer in gpsd's JSON (it sent '{Clip(Encoding.UTF8.GetString(text))}'); is it gpsd?");
        }
    }

    /// <summary>Outside text for the log: printable and short.</summary>
    private static string Clip(string s)
    {
        var b = new StringBuilder(Math.Min(s.Length, 80));
        foreach (char ch in s)
        {
            if (b.Length >= 80) { b.Append('…'); break; }
            b.Append(char.IsControl(ch) ? '?' : ch);
        }
        return b.ToString();
    }

    /// <summary>Latitude, longitude and accuracy of a TPV report with a fix (mode 2 or 3); null for anything else.</summary>
    public static (double Latitude, double Longitude, double Accuracy)? ParseTpv(ReadOnlySpan<byte> json)
    {
        if (!System.Text.Unicode.Utf8.IsValid(json)) return null;
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String || cls.GetString() != "TPV") return null;
            return Tpv(root);
        }
        catch (JsonException) { return null; }
    }

    private static (double Latitude, double Longitude, double Accuracy)? Tpv(JsonElement root)
    {
        if (!root.TryGetProperty("mode", out var mode) || mode.ValueKind != JsonValueKind.Number || !mode.TryGetInt32(out int m) || m < 2) return null;
        if (!Number(root, "lat", out double lat) || !Number(root, "lon", out double lon)) return null;
        if (!GeoMath.IsValid(lat, lon) || lat == 0) return null;
        double acc = 0;
        if (Number(root, "eph", out double eph)) acc = eph;
        else if (Number(root, "epx", out double epx) && Number(root, "epy", out double epy)) acc = Math.Max(epx, epy);
        return (lat, lon, acc);
    }

    private static bool Number(JsonElement o, string name, out double v)
    {
        v = 0;
        return o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out v) && double.IsFinite(v);
    }

    // Closing the connection wakes a read that is waiting for the daemon.
    public void Dispose() => _reader.Stop(() => { try { _client?.Dispose(); } catch (ObjectDisposedException) { } });
}

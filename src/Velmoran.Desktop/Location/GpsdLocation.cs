using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velmoran.Engine;

namespace Velmoran.Desktop.Location;

/// <summary>
/// Positions from a gpsd daemon over its JSON protocol: after connecting it asks for reports with
/// <c>?WATCH={"enable":true,"json":true};</c> and takes latitude and longitude from TPV reports with a 2D or 3D fix.
/// A background thread does the talking and reconnects with growing pauses; reads never wait, and they are 0
/// until the first fix. A lost fix keeps the last position, as a phone's provider does.
/// </summary>
public sealed class GpsdLocation : ILocationProvider, IDisposable
{
    public const int DefaultPort = 2947;
    private const int MaxLine = 64 * 1024;
    private static readonly byte[] Watch = Encoding.ASCII.GetBytes("?WATCH={\"enable\":true,\"json\":true};\n");

    private sealed record Position(double Latitude, double Longitude, double Accuracy);

    private readonly Logger _log;
    private readonly CancellationTokenSource _stop = new();
    private volatile Position? _position;
    private Thread? _thread;
    private volatile bool _connected;
    private volatile TcpClient? _client;

    public GpsdLocation(string host, int port, Logger log)
    {
        Host = host;
        Port = port;
        _log = log;
        Description = $"gpsd {host}:{port}";
    }

    public string Host { get; }
    public int Port { get; }
    public string Description { get; }
    public bool IsStarted { get; private set; }
    public bool IsConnected => _connected;
    /// <summary>TPV reports with a fix taken so far.</summary>
    public int FixCount { get; private set; }
    /// <summary>Longest pause between connection attempts, seconds.</summary>
    public double MaxBackoff { get; init; } = 10;
    /// <summary>First pause after a lost or refused connection, seconds.</summary>
    public double MinBackoff { get; init; } = 0.5;

    public double Latitude => _position?.Latitude ?? 0;
    public double Longitude => _position?.Longitude ?? 0;
    public double Accuracy => _position?.Accuracy ?? 0;

    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "gpsd" };
        _thread.Start();
    }

    private void Run()
    {
        double backoff = MinBackoff;
        bool reported = false;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var client = new TcpClient();
                _client = client;
                client.ConnectAsync(Host, Port, _stop.Token).AsTask().Wait(_stop.Token);
                using var stream = client.GetStream();
                stream.ReadTimeout = 30000;
                stream.Write(Watch);
                _connected = true;
                if (reported) _log.Info($"{Description}: connected again");
                reported = false;
                backoff = MinBackoff;
                ReadReports(stream);
            }
            catch (Exception e) when (e is SocketException or IOException or AggregateException or InvalidOperationException)
            {
                if (!reported && !_stop.IsCancellationRequested)
                {
                    _log.Warn($"{Description}: {Inner(e).Message}; trying again");
                    reported = true;
                }
            }
            catch (OperationCanceledException) { break; }
            _connected = false;
            if (_stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(backoff))) break;
            backoff = Math.Min(MaxBackoff, backoff * 2);
        }
    }

    private static Exception Inner(Exception e) => e is AggregateException { InnerException: { } i } ? i : e;

    private void ReadReports(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var line = new MemoryStream();
        while (!_stop.IsCancellationRequested)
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

    /// <summary>Takes the position of one report line; anything else is ignored.</summary>
    internal void HandleLine(ReadOnlySpan<byte> json)
    {
        if (ParseTpv(json) is not { } p) return;
        _position = new Position(p.Latitude, p.Longitude, p.Accuracy);
        FixCount++;
    }

    /// <summary>Latitude, longitude and accuracy of a TPV report with a fix (mode 2 or 3); null for anything else.</summary>
    public static (double Latitude, double Longitude, double Accuracy)? ParseTpv(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String || cls.GetString() != "TPV") return null;
            if (!root.TryGetProperty("mode", out var mode) || mode.ValueKind != JsonValueKind.Number || !mode.TryGetInt32(out int m) || m < 2) return null;
            if (!Number(root, "lat", out double lat) || !Number(root, "lon", out double lon)) return null;
            if (!GeoMath.IsValid(lat, lon) || lat == 0) return null;
            double acc = 0;
            if (Number(root, "eph", out double eph)) acc = eph;
            else if (Number(root, "epx", out double epx) && Number(root, "epy", out double epy)) acc = Math.Max(epx, epy);
            return (lat, lon, acc);
        }
        catch (JsonException) { return null; }
    }

    private static bool Number(JsonElement o, string name, out double v)
    {
        v = 0;
        return o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out v) && double.IsFinite(v);
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Closing the connection wakes a read that is waiting for the daemon.
        try { _client?.Dispose(); } catch (ObjectDisposedException) { }
        _thread?.Join(2000);
    }
}

using Velmoran.Desktop.Location;
using Velmoran.Desktop.Outbox;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>What a simulated phone is made with.</summary>
public sealed class SimulatedPhoneOptions
{
    /// <summary>Where positions come from; null: the walker at <see cref="StartLatitude"/>, <see cref="StartLongitude"/>.</summary>
    public ILocationProvider? Location { get; init; }
    public double StartLatitude { get; init; } = SiteFacts.StartLatitude;
    public double StartLongitude { get; init; } = SiteFacts.StartLongitude;
    /// <summary>Seed of the walker's receiver noise; null: exact positions.</summary>
    public int? Seed { get; init; }
    public bool DenyPermissions { get; init; }
    /// <summary>The cameras give the depth of their picture, which hides AR content behind the valley (occlusion).</summary>
    public bool CameraDepth { get; init; } = true;
    /// <summary>Folder of the share outbox; null: shares are refused with a log line.</summary>
    public string? OutboxPath { get; init; }
    /// <summary>The outbox already opened from the data folder's descriptor; the share sheet keeps its own copy.</summary>
    public Velmoran.Engine.Storage.SafeFolderHandle? OutboxFolder { get; init; }
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public Logger Log { get; init; } = Logger.Default;
    /// <summary>Local time for naming shares; the runtime's clock once there is one.</summary>
    public Func<DateTime>? Now { get; init; }
    public float Declination { get; init; } = SiteFacts.Declination;
    /// <summary>The cameras the app gets, made from the simulated ones (real footage as the back camera); null: the simulated ones.</summary>
    public Func<SimulatedCameras, Logger, ICameraDevices>? Cameras { get; init; }
}

/// <summary>
/// The desktop's phone: a location source (the walker, or a real source), a pose (true heading, pitch, roll) that becomes
/// the gyroscope attitude and compass readings, cameras picturing the site, permissions, the outbox share sheet.
/// The loop that runs frames calls <see cref="Update"/> once before each frame.
/// </summary>
public sealed class SimulatedPhone : ISimulatedPhone, IDisposable
{
    private readonly SimulatedGyroscope _gyro = new();
    private readonly SimulatedCompass _compass = new();
    private readonly SimulatedCameras _cameras;
    private readonly WalkerLocation? _walker;
    private readonly ILocationProvider _location;
    private readonly Logger _log;
    private readonly Footage.FootageCameras? _footage;

    public SimulatedPhone(SimulatedPhoneOptions? options = null)
    {
        options ??= new SimulatedPhoneOptions();
        _log = options.Log;
        _cameras = new SimulatedCameras { GivesDepth = options.CameraDepth };
        Declination = options.Declination;
        if (options.Location is null) _walker = new WalkerLocation(options.StartLatitude, options.StartLongitude, options.Seed);
        else if (options.Location is WalkerLocation w) _walker = w;
        _location = _walker ?? options.Location!;
        IShareSheet share;
        if (options.OutboxPath is { } outbox)
        {
            // Before the phone is given its guide, shares are named by the real clock.
            var wallClock = new RealClock();
            var sheet = new OutboxShareSheet(outbox, _log, options.Now ?? (() => (GuideRuntime?.Clock ?? wallClock).Now), options.OutboxFolder);
            sheet.Notice += text => Notice?.Invoke(text);
            sheet.RecordFailure = (path, why) =>
            {
                if (GuideRuntime is { } runtime) runtime.Writer.RecordFailure(path, why);
                else _log.Error($"Could not save {Path.GetFileName(path)}: {why}");
            };
            ShareSheet = sheet;
            share = sheet;
        }
        else share = new RefusingShareSheet(_log);
        Permissions = new SimulatedPermissions(options.DenyPermissions, _log);
        var cameras = options.Cameras?.Invoke(_cameras, _log) ?? _cameras;
        _footage = cameras as Footage.FootageCameras;
        Devices = new DeviceSet
        {
            // As on a phone, the app gets a position and a camera only with the user's permission.
            Location = new PermittedLocation(_location, Permissions, _log),
            Gyroscope = _gyro,
            Compass = _compass,
            Cameras = new PermittedCameras(cameras, Permissions, _log),
            Permissions = Permissions,
            ShareSheet = share,
            Host = new LoggingHostActivity(_log),
            Clipboard = Clipboard,
            Platform = new DesktopPlatform(options.StreamingAssetsPath),
        };
        ApplyAttitude(0, 0, 0);
    }

    public DeviceSet Devices { get; }
    public SimulatedCameras Cameras => _cameras;
    public SimulatedPermissions Permissions { get; }
    public OutboxShareSheet? ShareSheet { get; }
    public DesktopClipboard Clipboard { get; } = new();
    /// <summary>The walker, when positions are simulated.</summary>
    public WalkerLocation? Walker => _walker;
    /// <summary>The guide the phone runs; its demo frame decides where on the site the cameras picture, its clock names the shares.</summary>
    public Runtime? GuideRuntime { get; set; }

    public double Latitude => _location.Latitude;
    public double Longitude => _location.Longitude;
    public double Accuracy => _location.Accuracy;
    public string LocationDescription => Devices.Location.Description;
    public bool CanWalk => _walker is not null;
    public bool IsWalking => _walker?.IsWalking ?? false;
    public bool CompassEnabled => _compass.Enabled;
    public double TrueLatitude => _walker?.TrueLatitude ?? _location.Latitude;
    public double TrueLongitude => _walker?.TrueLongitude ?? _location.Longitude;

    public float Heading { get; private set; }
    public float Pitch { get; private set; }
    public float Roll { get; private set; }
    public float Declination { get; }

    public event Action<string>? Notice;

    public void SetPosition(double latitude, double longitude)
    {
        if (_walker is null) { _log.Warn($"The position comes from {_location.Description}; it cannot be set"); return; }
        _walker.SetPosition(latitude, longitude);
    }

    public void MoveBy(double eastMetres, double northMetres) => _walker?.MoveBy(eastMetres, northMetres);

    public void WalkTo(double latitude, double longitude, double speed)
    {
        if (_walker is null) { _log.Warn($"The position comes from {_location.Description}; the walker cannot walk"); return; }
        _walker.WalkTo(latitude, longitude, speed);
    }

    public void StopWalking() => _walker?.StopWalking();

    /// <summary>The phone was turned by the user or a script (keys, drag, face, look-at), not only by the simulator.</summary>
    public bool TurnedOnPurpose { get; private set; }

    public void SetAttitude(float heading, float pitch, float roll = 0f)
    {
        TurnedOnPurpose = true;
        ApplyAttitude(heading, pitch, roll);
    }

    /// <summary>Turns the phone as a visitor would on their own (towards the content at a visit's start); not on purpose.</summary>
    public void TurnOnItsOwn(float heading, float pitch) => ApplyAttitude(heading, pitch, Roll);

    private void ApplyAttitude(float heading, float pitch, float roll)
    {
        Heading = VectorMath.Wrap360(heading);
        Pitch = Math.Clamp(pitch, -90f, 90f);
        Roll = roll;
        _gyro.Current = PhoneAttitude.GyroAttitude(Heading, Pitch, Roll, Declination);
        _compass.True = Heading;
        _compass.Magnetic = VectorMath.Wrap360(Heading - Declination);
    }

    public void Update(Clock clock)
    {
        double time = clock.TimeExact;
        if (_location is IClockedLocation clocked) clocked.Update(time);
        _footage?.Update(clock);
        if (_cameras.Playing.Count == 0) return;
        // Where the viewer's place and heading enter the camera's picture, and nowhere else: the camera pictures the
        // site from where the guide shows the visitor standing (the demo frame) along the phone's pose.
        var (lat, lon) = PicturedFrom;
        _cameras.Update(clock, lat, lon, Heading, Pitch, Roll);
    }

    /// <summary>
    /// The site place the cameras picture from: where the phone truly is (before the first fix, the walker's start),
    /// moved into the demo frame, so that the picture shows the site from where the guide shows the visitor standing.
    /// </summary>
    public (double Latitude, double Longitude) PicturedFrom
    {
        get
        {
            double lat = _walker?.TrueLatitude ?? _location.Latitude, lon = _walker?.TrueLongitude ?? _location.Longitude;
            if (lat == 0 && lon == 0) { lat = SiteFacts.StartLatitude; lon = SiteFacts.StartLongitude; }
            return DemoFrame.Of(GuideRuntime).ToSite(lat, lon);
        }
    }

    public void Dispose()
    {
        _footage?.Dispose();
        (_location as IDisposable)?.Dispose();
        ShareSheet?.Dispose();
    }

    private sealed class RefusingShareSheet(Logger log) : IShareSheet
    {
        public void Share(string filePath, string subject, string title, string text) =>
            log.Warn($"Share of {Path.GetFileName(filePath)} not delivered: no outbox");
    }
}

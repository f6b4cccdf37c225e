namespace Velmoran.Desktop.Simulation;

/// <summary>The gyroscope of the simulated phone: the attitude for the phone's current pose, identity while switched off.</summary>
public sealed class SimulatedGyroscope : IGyroscope
{
    internal System.Numerics.Quaternion Current = System.Numerics.Quaternion.Identity;
    public bool Enabled { get; set; }
    public System.Numerics.Quaternion Attitude => Enabled ? Current : System.Numerics.Quaternion.Identity;
}

/// <summary>The compass: true heading of the phone, magnetic heading = true − declination; 0 while switched off.</summary>
public sealed class SimulatedCompass : ICompass
{
    internal float True, Magnetic;
    public bool Enabled { get; set; }
    public float TrueHeading => Enabled ? True : 0f;
    public float MagneticHeading => Enabled ? Magnetic : 0f;
}

/// <summary>Runtime permissions: all granted, or, when the user says so, none and every request refused.</summary>
public sealed class SimulatedPermissions(bool deny, Logger log) : IPermissions
{
    private readonly HashSet<string> _granted = deny ? [] : [PermissionNames.Camera, PermissionNames.FineLocation];
    public bool Denied { get; } = deny;
    public IReadOnlyCollection<string> Granted => _granted;

    public bool HasPermission(string permission) => _granted.Contains(permission);

    public void Request(string permission)
    {
        if (Denied) log.Info($"Permission {permission} requested: denied (--deny-permissions)");
        else _granted.Add(permission);
    }
}

/// <summary>Calls to the host activity: there is no host application on the desktop, so they are logged.</summary>
public sealed class LoggingHostActivity(Logger log) : IHostActivity
{
    public List<(string Method, string[] Arguments)> Calls { get; } = new();

    public void Call(string method, params string[] arguments)
    {
        Calls.Add((method, arguments));
        log.Info($"Host activity call: {method}({string.Join(", ", arguments)})");
    }
}

/// <summary>A clipboard the window may back with the system's; in memory until it does.</summary>
public sealed class DesktopClipboard : IClipboard
{
    private string? _text;
    /// <summary>The system clipboard, when a window provides one.</summary>
    public IClipboard? Backend { get; set; }
    public string? Text
    {
        get => Backend is { } b ? b.Text : _text;
        set { if (Backend is { } b) b.Text = value; else _text = value; }
    }
}

/// <summary>Facts about the desktop: not Android; read-only app files next to the program.</summary>
public sealed class DesktopPlatform(string streamingAssetsPath) : IPlatform
{
    public bool IsAndroid => false;
    public string DeviceModel => $"Velmoran desktop simulator ({Environment.OSVersion.Platform})";
    public string StreamingAssetsPath { get; } = streamingAssetsPath;
}

/*
 * Implements the device interfaces in memory, for running without hardware. Inputs such as
 * position, attitude and headings are set by the test and read back through the interface, while
 * shares, host calls and permission requests are collected in lists. The camera types work
 * together: FakeCameraDevices.Open finds a camera by name, builds a FakeCameraTexture and
 * remembers it, and that texture shows its native size only while playing.
 */
using System.Numerics;
using Velmoran.Engine.Graphics;

namespace Velmoran.Engine.Devices;

/// <summary>A position that tests set; reads 0 until started and given a position.</summary>
public sealed class FakeLocation : ILocationProvider
{
    private double _lat, _lon;
    public bool IsStarted { get; private set; }
    public int StartCount { get; private set; }
    /// <summary>
    /// Set(48, 11) before Start still reads 0; once Start has run, the stored 48 appears.
    /// </summary>
    public double Latitude => IsStarted ? _lat : 0;
    public double Longitude => IsStarted ? _lon : 0;
    /// <summary>
    /// Not tied to IsStarted, so it reads 3 even before Start.
    /// </summary>
    public double Accuracy { get; set; } = 3;
    public string Description => "test position";
    public void Start() { IsStarted = true; StartCount++; }
    public void Set(double lat, double lon) { _lat = lat; _lon = lon; }
}

public sealed class FakeGyroscope : IGyroscope
{
    public bool Enabled { get; set; }
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}

public sealed class FakeCompass : ICompass
{
    public bool Enabled { get; set; }
    public float MagneticHeading { get; set; }
    public float TrueHeading { get; set; }
}

public sealed class FakeCameraTexture : ICameraTexture
{
    public FakeCameraTexture(string name, int w, int h, int fps, int rotation, bool mirrored)
    {
        DeviceName = name; RequestedWidth = w; RequestedHeight = h; RequestedFps = fps;
        NativeWidth = w; NativeHeight = h;
        VideoRotationAngle = rotation; VideoVerticallyMirrored = mirrored;
        // Created at 16 by 16 and not resized here when Width and Height switch to the native
        // size.
        Texture = new Texture2D(16, 16, TextureFormat.Rgb24);
    }

    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFps { get; }
    /// <summary>The size the picture has once it plays.</summary>
    public int NativeWidth { get; set; }
    public int NativeHeight { get; set; }
    public int Width => IsPlaying ? NativeWidth : 16;
    public int Height => IsPlaying ? NativeHeight : 16;
    public int VideoRotationAngle { get; set; }
    public bool VideoVerticallyMirrored { get; set; }
    public bool IsPlaying { get; private set; }
    public bool DidUpdateThisFrame => IsPlaying;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public Texture2D Texture { get; }
    public bool IsReleased { get; private set; }
    /// <summary>
    /// Release wins over Play: once IsReleased is set, this assigns false.
    /// </summary>
    public void Play() => IsPlaying = !IsReleased;
    public void Stop() => IsPlaying = false;
    public void Release() { IsPlaying = false; IsReleased = true; }
}

public sealed class FakeCameraDevices : ICameraDevices
{
    public List<CameraDeviceInfo> List { get; } = [new("Back Camera", false), new("Front Camera", true)];
    public List<FakeCameraTexture> Opened { get; } = new();
    public int BackWidth { get; set; } = 640;
    public int BackHeight { get; set; } = 480;
    public int BackRotation { get; set; } = 90;
    public IReadOnlyList<CameraDeviceInfo> Devices => List;

    public ICameraTexture? Open(string deviceName, int width, int height, int fps)
    {
        var info = List.FirstOrDefault(d => d.Name == deviceName);
        // A failed search yields the default struct, recognisable by its null Name.
        if (info.Name is null) return null;
        // A front camera delivers whatever size was requested, while a back camera uses BackWidth
        // and BackHeight. These are copied at this point, so changing them later affects only
        // textures opened afterwards.
        var tex = info.IsFrontFacing
            ? new FakeCameraTexture(deviceName, width, height, fps, 270, false)
            : new FakeCameraTexture(deviceName, width, height, fps, BackRotation, false) { NativeWidth = BackWidth, NativeHeight = BackHeight };
        // Textures stay listed after Release, so a test can check IsReleased on them.
        Opened.Add(tex);
        return tex;
    }
}

public sealed class FakePermissions : IPermissions
{
    public HashSet<string> Granted { get; } = [PermissionNames.Camera, PermissionNames.FineLocation];
    public List<string> Requests { get; } = new();
    /// <summary>
    /// To simulate a refusal, set this to false and remove the name from Granted; Request then only
    /// logs.
    /// </summary>
    public bool GrantOnRequest { get; set; } = true;
    public bool HasPermission(string permission) => Granted.Contains(permission);
    public void Request(string permission)
    {
        // Logged before the grant and even if already granted, so repeated requests show up as
        // repeated entries.
        Requests.Add(permission);
        if (GrantOnRequest) Granted.Add(permission);
    }
}

public sealed record SharedItem(string FilePath, string Subject, string Title, string Text);

public sealed class FakeShareSheet : IShareSheet
{
    public List<SharedItem> Shared { get; } = new();
    /// <summary>
    /// The path is stored as text; the file need not exist.
    /// </summary>
    public void Share(string filePath, string subject, string title, string text) => Shared.Add(new(filePath, subject, title, text));
}

public sealed class FakeHostActivity : IHostActivity
{
    public List<(string Method, string[] Arguments)> Calls { get; } = new();
    /// <summary>
    /// Stores the argument array itself, so a caller that passes its own array and changes it later
    /// changes the record too.
    /// </summary>
    public void Call(string method, params string[] arguments) => Calls.Add((method, arguments));
}

public sealed class FakeClipboard : IClipboard
{
    public string? Text { get; set; }
}

public sealed class FakePlatform : IPlatform
{
    public bool IsAndroid { get; set; }
    public string DeviceModel { get; set; } = "Desktop simulator";
    public string StreamingAssetsPath { get; set; } = "";
}

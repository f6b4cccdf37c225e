using System.Numerics;

namespace Velmoran.Engine;

/// <summary>The device's satellite position. Latitude and longitude read 0 until a position is known.</summary>
public interface ILocationProvider
{
    void Start();
    bool IsStarted { get; }
    double Latitude { get; }
    double Longitude { get; }
    /// <summary>Horizontal accuracy in metres; 0 when unknown.</summary>
    double Accuracy { get; }
    /// <summary>Where positions come from, for the device panel ("simulated", "gpsd localhost:2947", ...).</summary>
    string Description { get; }
}

/// <summary>The gyroscope: its attitude in the sensor's own right-handed frame.</summary>
public interface IGyroscope
{
    bool Enabled { get; set; }
    Quaternion Attitude { get; }
}

public interface ICompass
{
    bool Enabled { get; set; }
    float MagneticHeading { get; }
    float TrueHeading { get; }
}

public readonly record struct CameraDeviceInfo(string Name, bool IsFrontFacing);

/// <summary>A live camera picture that a camera device fills while it plays.</summary>
public interface ICameraTexture
{
    string DeviceName { get; }
    int RequestedWidth { get; }
    int RequestedHeight { get; }
    int RequestedFps { get; }
    /// <summary>Current size; small placeholders until the first frame arrives.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>Degrees clockwise the picture must turn to be upright.</summary>
    int VideoRotationAngle { get; }
    bool VideoVerticallyMirrored { get; }
    bool IsPlaying { get; }
    bool DidUpdateThisFrame { get; }
    FilterMode FilterMode { get; set; }
    Texture2D Texture { get; }
    void Play();
    void Stop();
    /// <summary>
    /// Stops the picture for good and frees what the texture holds on the device (its worker, its buffers); the owner
    /// calls it when it is done with the texture, which then never plays again. Calling it twice is harmless.
    /// </summary>
    void Release();
}

public interface ICameraDevices
{
    IReadOnlyList<CameraDeviceInfo> Devices { get; }
    /// <summary>A live texture for a device; null when the name is unknown or the camera may not be used.</summary>
    ICameraTexture? Open(string deviceName, int width, int height, int fps);
}

public interface IPermissions
{
    bool HasPermission(string permission);
    void Request(string permission);
}

public static class PermissionNames
{
    public const string Camera = "android.permission.CAMERA";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
}

public interface IShareSheet
{
    /// <summary>Shares one file with a subject, title and text.</summary>
    void Share(string filePath, string subject, string title, string text);
}

/// <summary>Calls into the host application's activity.</summary>
public interface IHostActivity
{
    void Call(string method, params string[] arguments);
}

public interface IClipboard
{
    string? Text { get; set; }
}

/// <summary>Facts about the device the guide runs on.</summary>
public interface IPlatform
{
    bool IsAndroid { get; }
    string DeviceModel { get; }
    /// <summary>Folder of the read-only files shipped with the app.</summary>
    string StreamingAssetsPath { get; }
}

/// <summary>Every device interface the guide uses.</summary>
public sealed record DeviceSet
{
    public required ILocationProvider Location { get; init; }
    public required IGyroscope Gyroscope { get; init; }
    public required ICompass Compass { get; init; }
    public required ICameraDevices Cameras { get; init; }
    public required IPermissions Permissions { get; init; }
    public required IShareSheet ShareSheet { get; init; }
    public required IHostActivity Host { get; init; }
    public required IClipboard Clipboard { get; init; }
    public required IPlatform Platform { get; init; }

    /// <summary>Fakes for headless runs and tests: everything works, nothing is real.</summary>
    public static DeviceSet Headless() => new()
    {
        Location = new FakeLocation(),
        Gyroscope = new FakeGyroscope(),
        Compass = new FakeCompass(),
        Cameras = new FakeCameraDevices(),
        Permissions = new FakePermissions(),
        ShareSheet = new FakeShareSheet(),
        Host = new FakeHostActivity(),
        Clipboard = new FakeClipboard(),
        Platform = new FakePlatform(),
    };
}

/*
 * Bundles the device interfaces into one object that can be handed around whole. The required
 * members make the compiler reject an initializer that leaves a device out, and init keeps them
 * fixed afterwards. Headless builds new fakes on each call, so separate sets share no device
 * state.
 */
namespace Velmoran.Engine.Devices;

/// <summary>Every device interface the guide uses.</summary>
public sealed record DeviceSet
{
    /// <summary>
    /// Typed as the interface, so a test must cast to FakeLocation to call Set.
    /// </summary>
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

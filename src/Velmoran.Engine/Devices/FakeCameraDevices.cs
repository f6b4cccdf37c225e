/*
 * Simulates named cameras: Open looks the name up in List, builds a matching texture and keeps it
 * in Opened for later inspection.
 */
namespace Velmoran.Engine.Devices;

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
        // CameraDeviceInfo is a struct, so a failed search gives a default value whose Name is
        // null, not a null reference.
        if (info.Name is null) return null;
        var tex = info.IsFrontFacing
            ? new FakeCameraTexture(deviceName, width, height, fps, 270, false)
            : new FakeCameraTexture(deviceName, width, height, fps, BackRotation, false) { NativeWidth = BackWidth, NativeHeight = BackHeight };
        Opened.Add(tex);
        return tex;
    }
}

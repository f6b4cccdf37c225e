/*
 * Holds settable platform facts that start out describing a non-Android desktop simulator.
 */
namespace Velmoran.Engine.Devices;

public sealed class FakePlatform : IPlatform
{
    public bool IsAndroid { get; set; }
    public string DeviceModel { get; set; } = "Desktop simulator";
    public string StreamingAssetsPath { get; set; } = "";
}

namespace Velmoran.Engine.Devices;

/// <summary>Facts about the device the guide runs on.</summary>
public interface IPlatform
{
    bool IsAndroid { get; }
    string DeviceModel { get; }
    /// <summary>Folder of the read-only files shipped with the app.</summary>
    string StreamingAssetsPath { get; }
}

namespace Velmoran.Desktop.Simulation;

/// <summary>Facts about the desktop: not Android; read-only app files next to the program.</summary>
public sealed class DesktopPlatform(string streamingAssetsPath) : IPlatform
{
    public bool IsAndroid => false;
    public string DeviceModel => $"Velmoran desktop simulator ({Environment.OSVersion.Platform})";
    public string StreamingAssetsPath { get; } = streamingAssetsPath;
}

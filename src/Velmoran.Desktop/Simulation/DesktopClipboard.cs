namespace Velmoran.Desktop.Simulation;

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

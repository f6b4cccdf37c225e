using Velmoran.Desktop.Panels;

namespace Velmoran.Desktop.Window;

/// <summary>How the desktop window is opened.</summary>
public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "Velmoran";
    /// <summary>The phone screen in pixels; 0 takes the runtime's screen size.</summary>
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    /// <summary>Frames per second the window is held to; 0 runs as fast as it can.</summary>
    public int MaxFramesPerSecond { get; init; } = 60;
    /// <summary>Initial window size; 0 fits the phone picture into most of the monitor's height.</summary>
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    /// <summary>Where F12 saves screenshots; default "screenshots" in the data folder.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>Folder of the bundled font; default "Assets" beside the program.</summary>
    public string? AssetsFolder { get; init; }
    /// <summary>Markers, objects and circles the site map shows besides the visitor.</summary>
    public ISiteMapSource? SiteMap { get; init; }
    /// <summary>An offline MBTiles raster tile set drawn under the site map; null: the site plan alone.</summary>
    public string? Basemap { get; init; }
    public bool ShowDevicePanel { get; init; }
    public bool ShowSiteMap { get; init; }
    /// <summary>Where the window's place and size are kept between runs (a file of the data folder); null keeps nothing.</summary>
    public string? PlacementFile { get; init; }
    /// <summary>The window opened already (hidden, its renderer ready), for <see cref="DesktopWindow.Open"/> to take over.</summary>
    public WindowSurface? Surface { get; init; }
}

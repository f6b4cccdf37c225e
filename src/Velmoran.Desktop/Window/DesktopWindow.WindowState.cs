using Raylib_cs;

namespace Velmoran.Desktop.Window;

/// <summary>
/// The desktop window's place on the desktop (kept between runs) and its minimised and background states.
/// </summary>
public sealed partial class DesktopWindow
{
    /// <summary>
    /// Gives the window its place: the one kept from the last run when it still fits on a monitor, else the phone
    /// picture in most of the monitor's height (or the size asked for), centred.
    /// </summary>
    private void Place(int sw, int sh, int askedWidth, int askedHeight)
    {
        int count = Math.Max(1, Raylib.GetMonitorCount());
        var monitors = new List<ScreenRect>(count);
        for (int i = 0; i < count; i++) monitors.Add(MonitorRect(i));
        var monitor = MonitorRect(Raylib.GetCurrentMonitor());
        if (monitor.Width <= 0 || monitor.Height <= 0)
        {
            _runtime.Log.Warn("The monitor's size is unknown; the window keeps its first size and place");
            return;
        }
        bool asked = _options.WindowWidth > 0 && _options.WindowHeight > 0;
        ScreenRect? kept = !asked && _options.PlacementFile is { } file && WindowPlacement.Load(_runtime.Data, file, _runtime.Log) is { } saved
            ? WindowPlacement.Restore(saved, monitors) : null;
        var place = kept ?? (asked
            ? WindowPlacement.KeepOn(monitor, WindowPlacement.Centre(monitor, askedWidth, askedHeight))
            : WindowPlacement.Default(monitor, sw, sh));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _monitor = monitor;
        _runtime.Log.Info($"Window {place} on a monitor of {monitor.Width}x{monitor.Height}{(kept is null ? "" : " (as last time)")}");
    }

    private static ScreenRect MonitorRect(int monitor)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The window's place on the desktop now (its drawing area).</summary>
    public ScreenRect WindowRect
    {
        get
        {
            var at = Raylib.GetWindowPosition();
            return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    private void TrackMinimised()
    {
        bool min = Raylib.IsWindowMinimized();
        if (min == _minimised) return;
        _minimised = min;
        ApplyPause();
    }

    /// <summary>Sends the app to the background (true) or brings it back (false), as P does.</summary>
    public void SetBackground(bool background)
    {
        if (_background == background) return;
        _background = background;
        ApplyPause();
    }

    private void ApplyPause() => _runtime.SetPaused(_background || _minimised);

    private static void Resize(ScreenRect r)
    {
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
    }

    /// <summary>
    /// Keeps the window's place and size for the next run (without the width lent to the panels). The durable write is
    /// handed to the writer's thread, so the window, its pictures and its context are taken down meanwhile; the exit
    /// waits for it with every other accepted write (see <see cref="Runtime.FinishWrites"/>), and a write that fails is
    /// said in the log and at the exit as any other.
    /// </summary>
    private void SavePlacement()
    {
        if (_options.PlacementFile is not { } file || _runtime.Data.IsReadOnly || Raylib.IsWindowMinimized()) return;
        var r = WindowRect;
        r = r with { Width = Math.Max(WindowPlacement.MinSize, r.Width - _widenedBy) };
        if (r.Width < WindowPlacement.MinSize || r.Height < WindowPlacement.MinSize) return;
        _runtime.Writer.Enqueue(file, WindowPlacement.Encode(r));
    }
}

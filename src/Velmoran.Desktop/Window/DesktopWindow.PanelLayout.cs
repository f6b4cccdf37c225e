using System.Numerics;
using Raylib_cs;
using Velmoran.Desktop.Panels;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Window;

/// <summary>
/// Where the desktop window puts the phone picture, the panels' column and the content hint, and how window points
/// map to phone screen points.
/// </summary>
public sealed partial class DesktopWindow
{
    /// <summary>The phone picture's place in the window: x, y (top left), width, height in window pixels.</summary>
    public Vector4 PhoneViewport => Viewport(HintStripHeight);

    private Vector4 Viewport(float strip)
    {
        float ww = Raylib.GetScreenWidth() - PanelColumnWidth, wh = Raylib.GetScreenHeight() - strip;
        float sw = _runtime.Screen.Width, sh = _runtime.Screen.Height;
        float scale = MathF.Min(ww / sw, wh / sh);
        float w = sw * scale, h = sh * scale;
        return new Vector4(MathF.Floor((ww - w) / 2), MathF.Floor((wh - h) / 2), w, h);
    }

    /// <summary>
    /// Window pixels kept under the phone picture for the content hint during a geo AR visit, when neither the
    /// panels' column nor the margin beside the picture has room for it (a window just the phone's width).
    /// Kept for the whole visit, so the picture does not jump when the hint comes and goes.
    /// </summary>
    public float HintStripHeight
    {
        get
        {
            if (!ContentHint.IsFor(_runtime.Scene)) return 0;
            float scale = PanelScale;
            if (BesideHint(Viewport(0), scale) is not null) return 0;
            return MathF.Ceiling(ContentHintPanel.Size(scale).Y + 2 * PanelMargin * scale);
        }
    }

    /// <summary>How much larger than their own size the panels are drawn: they grow with the window, so their text stays readable.</summary>
    public float PanelScale => Math.Clamp(Raylib.GetScreenHeight() / 960f, 1f, 2.5f);

    private const float PanelMargin = 10;

    /// <summary>Window pixels at the right kept for the panels while one is shown; the phone picture never reaches into them.</summary>
    public float PanelColumnWidth => ShowDevicePanel || ShowSiteMap ? MathF.Ceiling((DevicePanel.Width + 2 * PanelMargin) * PanelScale) : 0;

    /// <summary>The device panel's and the site map's places in the window (zero size when hidden).</summary>
    public (Vector4 Device, Vector4 Map) PanelAreas =>
        LayOutPanels(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), PanelColumnWidth, PanelScale, ShowDevicePanel, ShowSiteMap, ContentHint.IsFor(_runtime.Scene));

    /// <summary>
    /// The panels in the column at the window's right: the device panel at the top, the site map under it down to the
    /// window's bottom, at least half the window's height where the column has that room. During a geo AR visit the
    /// map leaves room under it for the content hint, as long as it keeps that half.
    /// </summary>
    internal static (Vector4 Device, Vector4 Map) LayOutPanels(float windowWidth, float windowHeight, float column, float scale, bool device, bool map, bool hint)
    {
        float margin = PanelMargin * scale;
        float x = windowWidth - column + margin, y = margin, width = column - 2 * margin;
        var deviceArea = Vector4.Zero;
        if (device)
        {
            deviceArea = new Vector4(x, y, DevicePanel.Width * scale, DevicePanel.Height * scale);
            y += deviceArea.W + margin;
        }
        var mapArea = Vector4.Zero;
        if (map)
        {
            float height = MathF.Max(0, windowHeight - y - margin);
            float besideHint = height - ContentHintPanel.Size(scale).Y - margin;
            if (hint && besideHint >= windowHeight / 2) height = besideHint;
            // Whole pixels: the map's picture is then copied onto the window pixel for pixel.
            mapArea = new Vector4(MathF.Round(x), MathF.Round(y), MathF.Floor(width), MathF.Floor(height));
        }
        return (deviceArea, mapArea);
    }

    /// <summary>
    /// Widens the window when a panel opens and the letterbox beside the phone picture has no room for the column
    /// (keeping the window on its monitor), and gives the width back when the last panel closes.
    /// </summary>
    private void FitPanelColumn()
    {
        bool shown = ShowDevicePanel || ShowSiteMap;
        if (shown == _columnShown) return;
        _columnShown = shown;
        if (_monitor.Width <= 0 || Raylib.IsWindowMaximized() || Raylib.IsWindowFullscreen()) return;
        var now = WindowRect;
        if (shown && _widenedBy == 0)
        {
            float phoneWidth = now.Height * (float)_runtime.Screen.Width / _runtime.Screen.Height;
            int need = (int)MathF.Ceiling(PanelColumnWidth - (now.Width - phoneWidth));
            if (need <= 0) return;
            var wider = WindowPlacement.KeepOn(_monitor, now with { Width = now.Width + need });
            if (wider.Width <= now.Width) return;
            _widenedBy = wider.Width - now.Width;
            Resize(wider);
        }
        else if (!shown && _widenedBy > 0)
        {
            int width = Math.Max(WindowPlacement.MinSize, now.Width - _widenedBy);
            _widenedBy = 0;
            Resize(now with { Width = width });
        }
    }

    /// <summary>A window point as a phone screen point (pixels from the phone picture's bottom left).</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        var vp = PhoneViewport;
        float scale = vp.Z / _runtime.Screen.Width;
        return new Vector2((window.X - vp.X) / scale, _runtime.Screen.Height - (window.Y - vp.Y) / scale);
    }

    /// <summary>A phone screen point as a window point.</summary>
    public Vector2 ScreenToWindow(Vector2 screen)
    {
        var vp = PhoneViewport;
        float scale = vp.Z / _runtime.Screen.Width;
        return new Vector2(vp.X + screen.X * scale, vp.Y + (_runtime.Screen.Height - screen.Y) * scale);
    }

    private bool InsidePhone(Vector2 window)
    {
        var vp = PhoneViewport;
        return window.X >= vp.X && window.X < vp.X + vp.Z && window.Y >= vp.Y && window.Y < vp.Y + vp.W;
    }

    private bool OverPanel(Vector2 p) => (ShowSiteMap && _siteMap.Contains(p)) || (ShowDevicePanel && _devicePanel.Contains(p));

    /// <summary>
    /// Where the content hint goes: under the panels of the column when they leave room, else in the margin beside
    /// the phone picture, else in the strip kept under the picture (<see cref="HintStripHeight"/>). Never over the
    /// picture: photos and screenshots never hold it.
    /// </summary>
    private Vector4 PlaceHint(Vector4 vp, float scale)
    {
        if (BesideHint(vp, scale) is { } beside) return beside;
        var size = ContentHintPanel.Size(scale);
        float wh = Raylib.GetScreenHeight();
        return new Vector4(vp.X + (vp.Z - size.X) / 2, wh - HintStripHeight + PanelMargin * scale, size.X, size.Y);
    }

    /// <summary>A place for the hint in the panels' column or the margin beside the picture; null when neither has room.</summary>
    private Vector4? BesideHint(Vector4 vp, float scale)
    {
        float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight(), margin = PanelMargin * scale;
        var size = ContentHintPanel.Size(scale);
        if (PanelColumnWidth > 0)
        {
            var (deviceArea, mapArea) = PanelAreas;
            float below = MathF.Max(MathF.Max(deviceArea.Y + deviceArea.W, mapArea.Y + mapArea.W), 0) + margin;
            if (below + size.Y + margin <= wh) return new Vector4(ww - PanelColumnWidth + margin, below, size.X, size.Y);
        }
        float left = vp.X, right = ww - PanelColumnWidth - (vp.X + vp.Z);
        if (left >= size.X + 2 * margin) return new Vector4(vp.X - size.X - margin, vp.Y + vp.W * 0.4f, size.X, size.Y);
        if (right >= size.X + 2 * margin) return new Vector4(vp.X + vp.Z + margin, vp.Y + vp.W * 0.4f, size.X, size.Y);
        return null;
    }
}

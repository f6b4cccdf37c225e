using System.Numerics;
using Raylib_cs;

namespace Velmoran.Desktop.Window;

/// <summary>
/// Drawing the desktop window: the phone picture scaled into its place, the bars beside it, the panels and the
/// content hint.
/// </summary>
public sealed partial class DesktopWindow
{
    private bool _presented;
    private bool _pointSampled;
    private bool _shownOnce;

    /// <summary>Runs when the whole window is drawn, before it is shown (tests read the window's pixels here).</summary>
    internal Action? BeforeSwap { get; set; }

    /// <summary>Shows the phone picture and the panels, and ends the window frame.</summary>
    private void PresentAndSwap()
    {
        _presented = true;
        Present();
        BeforeSwap?.Invoke();
        double ms = _watch.Elapsed.TotalMilliseconds;
        LastFrameMilliseconds = ms;
        _frameMsAverage = _frameMsAverage == 0 ? ms : _frameMsAverage * 0.95 + ms * 0.05;
        Raylib.EndDrawing(); // shows the frame and polls the window system's events
        Input.Collect();
        if (_shownOnce) return;
        _shownOnce = true;
        // The moment the window first shows the phone: the start's end, in the log's own time.
        _runtime.Log.Info("First frame shown");
    }

    private void Present()
    {
        Raylib.BeginDrawing();
        var renderer = Renderer!;
        var painter = renderer.Painter;
        var vp = PhoneViewport;
        var target = renderer.Target.Texture;
        Rlgl.DisableBackfaceCulling();
        // The phone picture is opaque: only the bars beside it are filled, rather than clearing the whole window first
        // (a clear costs the software rasteriser as much as drawing). The bars overlap the picture by a pixel.
        var bar = new Raylib_cs.Color(28, 33, 31, 255);
        float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        var (deviceArea, mapArea) = PanelAreas;
        bool map = ShowSiteMap && mapArea.W > 0;
        painter.Rect(new Vector4(0, 0, vp.X + 1, wh), bar);
        // The site map fills its whole rectangle (its corners in the bars' colour): the bar leaves it out.
        _siteMap.Backdrop = bar;
        FillAround(painter, new Vector4(vp.X + vp.Z - 1, 0, ww - (vp.X + vp.Z) + 1, wh), map ? mapArea : Vector4.Zero, bar);
        painter.Rect(new Vector4(vp.X, 0, vp.Z, vp.Y + 1), bar);
        painter.Rect(new Vector4(vp.X, vp.Y + vp.W - 1, vp.Z, wh - (vp.Y + vp.W) + 1), bar);
        Rlgl.DrawRenderBatchActive();
        // Shown at its own size it is sampled point by point (the same picture, less work); scaled, smoothly.
        bool oneToOne = MathF.Abs(vp.Z - target.Width) < 0.5f && MathF.Abs(vp.W - target.Height) < 0.5f;
        if (oneToOne != _pointSampled)
        {
            Raylib.SetTextureFilter(target, oneToOne ? TextureFilter.Point : TextureFilter.Bilinear);
            _pointSampled = oneToOne;
        }
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target, new Rectangle(0, 0, target.Width, -target.Height),
            new Rectangle(vp.X, vp.Y, vp.Z, vp.W), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (_background || _minimised)
        {
            painter.Rect(vp, new Raylib_cs.Color(0, 0, 0, 150));
            float size = MathF.Max(14, vp.Z / 22);
            painter.Layout.Layout(renderer.Fonts.Regular, "In the background. Press P to return.", size, vp.Z - 20, vp.W, true, 1, 1);
            painter.DrawLaidOut(new Vector2(vp.X + 10, vp.Y), new Raylib_cs.Color(240, 240, 240, 255));
        }
        float scale = PanelScale;
        if (ShowDevicePanel) _devicePanel.Draw(painter, _runtime, _phone, _frameMsAverage, new Vector2(deviceArea.X, deviceArea.Y), scale);
        if (map) _siteMap.Draw(painter, _phone, mapArea, scale, _runtime);
        Hint.Update(_runtime);
        HintArea = Hint.Found ? PlaceHint(vp, scale) : Vector4.Zero;
        if (Hint.Found) _hintPanel.Draw(painter, Hint, new Vector2(HintArea.X, HintArea.Y), scale);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Fills <paramref name="r"/> except where <paramref name="hole"/> (inside it, or empty) lies: the bands above, below, left and right of it.</summary>
    private static void FillAround(Rendering.Painter2D painter, Vector4 r, Vector4 hole, Raylib_cs.Color color)
    {
        if (hole.Z <= 0 || hole.W <= 0) { painter.Rect(r, color); return; }
        float top = hole.Y, bottom = hole.Y + hole.W;
        painter.Rect(new Vector4(r.X, r.Y, r.Z, top - r.Y), color);
        painter.Rect(new Vector4(r.X, bottom, r.Z, r.Y + r.W - bottom), color);
        painter.Rect(new Vector4(r.X, top, hole.X - r.X, hole.W), color);
        painter.Rect(new Vector4(hole.X + hole.Z, top, r.X + r.Z - (hole.X + hole.Z), hole.W), color);
    }
}

using System.Numerics;
using Raylib_cs;
using EColor = Velmoran.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Draws the interface rectangles of the screen canvases: images (plain, rounded, circles, sprites, outlines), raw
/// images, texts, the looks of pressed, disabled and focused controls, input carets and selections, and the option
/// list of an open dropdown. Positions come from the engine's layout (pixels from the bottom left); raylib draws
/// from the top left, so y is turned once per rectangle.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly RColor Focus = new(31, 94, 74, 255);
    private static readonly RColor SelectionColor = new(127, 184, 230, 140);

    private enum Look { Normal, Pressed, Disabled, Focused }

    private readonly Painter2D _painter;
    private readonly GpuCache _gpu;
    private readonly Dictionary<UIGraphic, Look> _looks = new(64, ReferenceEqualityComparer.Instance);
    private Runtime _runtime = null!;
    private float _height;
    private Engine.UI.Rect _clip = Engine.UI.Rect.Infinite;

    public UiRenderer(Painter2D painter, GpuCache gpu)
    {
        _painter = painter;
        _gpu = gpu;
    }

    public void Begin(Runtime runtime, float screenHeight)
    {
        _runtime = runtime;
        _height = screenHeight;
        _clip = Engine.UI.Rect.Infinite;
        _hasDepthQuad = false;
        _looks.Clear();
        var list = runtime.UI.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var behaviours = list[i].Owner.Behaviours;
            for (int j = 0; j < behaviours.Count; j++)
            {
                if (behaviours[j] is not UISelectable { TargetGraphic: { } g } s) continue;
                var look = !s.Interactable ? Look.Disabled
                    : s.IsPressed ? Look.Pressed
                    : s is UIInputField { IsFocused: true } ? Look.Focused
                    : Look.Normal;
                if (look != Look.Normal) _looks[g] = look;
            }
        }
    }

    /// <summary>
    /// True when an opaque picture (a three-byte texture, fully opaque colour, unclipped, turned a whole number of
    /// quarter turns) among rectangles [<paramref name="from"/>, <paramref name="to"/>) covers the whole screen: the
    /// clear beneath it would never be seen.
    /// </summary>
    public static bool CoversScreen(IReadOnlyList<UIRect> list, int from, int to, float width, float height)
    {
        for (int i = from; i < to; i++)
        {
            var rect = list[i];
            if (rect.IsDestroyed || !rect.Owner.ActiveInHierarchy || rect.ClipRect.Width < 1e8f) continue;
            if (rect.Owner.Get<UIRawImage>() is not { Enabled: true, Texture: { Format: Engine.Graphics.TextureFormat.Rgb24 } } raw || raw.Color.A < 0.999f) continue;
            float turns = rect.ScreenRotation / 90f;
            if (MathF.Abs(turns - MathF.Round(turns)) > 0.0005f) continue;
            var s = rect.ScreenRect;
            float minX = s.X, maxX = s.XMax, minY = s.Y, maxY = s.YMax;
            if (((int)MathF.Round(turns) & 1) != 0)
            {
                // A quarter turn about the pivot swaps the rectangle's width and height around that point.
                float px = s.X + s.Width * rect.Pivot.X, py = s.Y + s.Height * rect.Pivot.Y;
                minX = px - (py - s.Y); maxX = px + (s.YMax - py);
                minY = py - (s.XMax - px); maxY = py + (px - s.X);
                if (minX > maxX) (minX, maxX) = (maxX, minX);
                if (minY > maxY) (minY, maxY) = (maxY, minY);
            }
            if (minX <= 0.5f && minY <= 0.5f && maxX >= width - 0.5f && maxY >= height - 0.5f) return true;
        }
        return false;
    }

    /// <summary>Ends any clipping (its state is kept here, so others end it through this).</summary>
    public void ClearClip() => SetClip(Engine.UI.Rect.Infinite);

    public void End()
    {
        SetClip(Engine.UI.Rect.Infinite);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Draw(IReadOnlyList<UIRect> list, int from, int to)
    {
        if (from >= to) return;
        // raylib queues geometry and applies GL state when the queue is sent, so what was queued
        // earlier must go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = from; i < to; i++)
        {
            var rect = list[i];
            if (rect.IsDestroyed || !rect.Owner.ActiveInHierarchy) continue;
            var behaviours = rect.Owner.Behaviours;
            // Rectangles with no enabled graphic are skipped before SetClip, because a scissor
            // change breaks the batch.
            bool any = false;
            for (int j = 0; j < behaviours.Count; j++)
                if (behaviours[j] is UIGraphic { Enabled: true }) { any = true; break; }
            if (!any) continue;
            SetClip(rect.ClipRect);
            bool rotated = MathF.Abs(rect.ScreenRotation % 360f) > 0.01f;
            if (rotated)
            {
                // The last matrix call acts on the points first: the pivot moves to the origin,
                // the rotation follows, then the pivot moves back. The angle is negated because y
                // points down here and up in the layout.
                var p = Pivot(rect);
                Rlgl.PushMatrix();
                Rlgl.Translatef(p.X, p.Y, 0);
                Rlgl.Rotatef(-rect.ScreenRotation, 0, 0, 1);
                Rlgl.Translatef(-p.X, -p.Y, 0);
            }
            // Graphics on one rectangle are drawn in the order of its behaviours, so a later one
            // covers an earlier one.
            for (int j = 0; j < behaviours.Count; j++)
            {
                switch (behaviours[j])
                {
                    case UIImage { Enabled: true } image: DrawImage(rect, image); break;
                    case UIRawImage { Enabled: true } raw: DrawRaw(rect, raw); break;
                    case UIText { Enabled: true } text: DrawText(rect, text); break;
                }
            }
            if (rotated) Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// The pivot in top-left coordinates: with screen height 1080, Y 100, height 200 and pivot 0.5,
    /// y is 1080 - 200 = 880.
    /// </summary>
    private Vector2 Pivot(UIRect rect)
    {
        var s = rect.ScreenRect;
        return new Vector2(s.X + s.Width * rect.Pivot.X, _height - (s.Y + s.Height * rect.Pivot.Y));
    }

    /// <summary>Screen rectangle (top-left origin) as x, y, width, height.</summary>
    private Vector4 TopLeft(Engine.UI.Rect s) => new(s.X, _height - s.YMax, s.Width, s.Height);

    /// <summary>
    /// Screen pixels per layout unit, used to scale radii, outlines and font sizes. A rectangle 300
    /// units wide shown 450 pixels wide gives 1.5. Height stands in when the width is near zero,
    /// and 1 when both are, which avoids dividing by zero.
    /// </summary>
    private static float PixelsPerUnit(UIRect rect)
    {
        if (rect.Rect.Width > 0.001f) return rect.ScreenRect.Width / rect.Rect.Width;
        if (rect.Rect.Height > 0.001f) return rect.ScreenRect.Height / rect.Rect.Height;
        return 1f;
    }

    private void SetClip(Engine.UI.Rect clip)
    {
        if (clip == _clip) return;
        _clip = clip;
        if (clip.Width >= 1e8f)
        {
            Raylib.EndScissorMode();
            return;
        }
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(_height - clip.YMax);
        int w = (int)MathF.Ceiling(clip.Width), h = (int)MathF.Ceiling(clip.Height);
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private RColor Tinted(UIGraphic g, EColor c)
    {
        if (_looks.TryGetValue(g, out var look))
        {
            // Focused leaves the colour as it is; DrawImage shows it through the outline.
            if (look == Look.Pressed) c = new EColor(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A);
            else if (look == Look.Disabled)
            {
                // Each channel moves halfway to the grey average, then is dimmed and lifted: pure
                // red (1, 0, 0) becomes about (0.68, 0.23, 0.23), at 60% of its alpha.
                float grey = (c.R + c.G + c.B) / 3f;
                c = new EColor((c.R + grey) * 0.5f * 0.9f + 0.08f, (c.G + grey) * 0.5f * 0.9f + 0.08f, (c.B + grey) * 0.5f * 0.9f + 0.08f, c.A * 0.6f);
            }
        }
        return Painter2D.ToRl(c);
    }

    private static Painter2D.Shape ShapeOf(ImageShape s) => s switch
    {
        ImageShape.Rounded => Painter2D.Shape.Rounded,
        ImageShape.Circle => Painter2D.Shape.Ellipse,
        _ => Painter2D.Shape.Rectangle,
    };

    private void DrawImage(UIRect rect, UIImage image)
    {
        var r = TopLeft(rect.ScreenRect);
        float ppu = PixelsPerUnit(rect);
        var color = Tinted(image, image.Color);
        var shape = ShapeOf(image.Shape);
        float radius = image.CornerRadius * ppu;
        if (image.Sprite is { } sprite)
        {
            if (image.PreserveAspect && sprite.Aspect > 0 && r.W > 0)
            {
                float aspect = sprite.Aspect;
                if (r.Z / r.W > aspect) { float w = r.W * aspect; r.X += (r.Z - w) / 2; r.Z = w; }
                else { float h = r.Z / aspect; r.Y += (r.W - h) / 2; r.W = h; }
            }
            var tex = _gpu.Texture(sprite.Texture);
            _gpu.SetWrap(sprite.Texture, TextureWrap.Clamp);
            // Engine textures are stored bottom row first: the top of the picture is the sprite's upper v.
            _painter.Fill(shape, r, radius, color, tex.Id, new Vector2(sprite.UvMin.X, sprite.UvMax.Y), new Vector2(sprite.UvMax.X, sprite.UvMin.Y));
        }
        else _painter.Fill(shape, r, radius, color);

        float outline = image.Outline * ppu;
        var outlineColor = image.OutlineColor;
        if (_looks.TryGetValue(image, out var look) && look == Look.Focused)
        {
            outline = MathF.Max(outline, 4 * ppu) * 1.4f;
            outlineColor = Engine.Graphics.Color.FromBytes(Focus.R, Focus.G, Focus.B);
        }
        if (outline > 0) _painter.Stroke(shape, r, radius, MathF.Max(1, outline), Tinted(image, outlineColor));
    }

    private void DrawRaw(UIRect rect, UIRawImage raw)
    {
        var r = TopLeft(rect.ScreenRect);
        var color = Tinted(raw, raw.Color);
        var uv = raw.UvRect;
        uint id = 0;
        if (raw.Texture is { } t)
        {
            id = _gpu.Texture(t).Id;
            _gpu.SetWrap(t, TextureWrap.Clamp);
        }
        // Texture coordinates grow upwards; the quad's top edge takes the rectangle's upper v.
        Vector2 tl = new(uv.X, uv.Y + uv.Height), tr = new(uv.X + uv.Width, uv.Y + uv.Height), br = new(uv.X + uv.Width, uv.Y), bl = new(uv.X, uv.Y);
        _painter.Quad(id, r, tl, tr, br, bl, color);
        // A camera picture with depth hides the AR content behind what it shows; an opaque one only (a faded one is no view).
        if (raw.Texture is { } shown && color.A == 255 && _gpu.Live is { } live && live.TryGetDepth(shown, out var depth))
        {
            bool rotated = MathF.Abs(rect.ScreenRotation % 360f) > 0.01f;
            _depthQuad = new DepthQuad(depth, r, tl, tr, br, bl, rotated ? Pivot(rect) : Vector2.Zero, rotated ? rect.ScreenRotation : 0f);
            _hasDepthQuad = true;
        }
    }

    /// <summary>Where a camera picture with depth was drawn this frame, to draw its depth the same way.</summary>
    private readonly record struct DepthQuad(Simulation.PictureDepth Depth, Vector4 Rect, Vector2 Tl, Vector2 Tr, Vector2 Br, Vector2 Bl, Vector2 Pivot, float Rotation);

    private DepthQuad _depthQuad;
    private bool _hasDepthQuad;
    private readonly SceneDepth _sceneDepth = new();

    /// <summary>A camera picture with depth was drawn this frame (see <see cref="WriteSceneDepth"/>).</summary>
    public bool HasSceneDepth => _hasDepthQuad;

    /// <summary>
    /// Writes the depth of this frame's camera picture into the frame's depth inside <paramref name="area"/> (pixels, top
    /// left origin): the 3D content drawn next is hidden where the valley is nearer. With <paramref name="overwrite"/>
    /// it replaces whatever depth is there, else the caller has cleared the depth there. Call with the 2D drawing's
    /// matrices. False when there is no such picture or its depth cannot be drawn.
    /// </summary>
    public bool WriteSceneDepth(Vector4 area, Camera camera, bool overwrite)
    {
        if (!_hasDepthQuad || camera.Orthographic || area.Z <= 0 || area.W <= 0) return false;
        var q = _depthQuad;
        if (!_sceneDepth.Begin(q.Depth, MathF.Max(0.001f, camera.NearClip), MathF.Max(camera.NearClip + 0.01f, camera.FarClip), overwrite)) return false;
        SetClip(new Engine.UI.Rect(area.X, _height - area.Y - area.W, area.Z, area.W));
        if (q.Rotation != 0)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(q.Pivot.X, q.Pivot.Y, 0);
            Rlgl.Rotatef(-q.Rotation, 0, 0, 1);
            Rlgl.Translatef(-q.Pivot.X, -q.Pivot.Y, 0);
        }
        _painter.Quad(q.Depth.Texture, q.Rect, q.Tl, q.Tr, q.Br, q.Bl, new RColor(255, 255, 255, 255));
        _sceneDepth.End();
        if (q.Rotation != 0) Rlgl.PopMatrix();
        ClearClip();
        return true;
    }

    private void DrawText(UIRect rect, UIText text)
    {
        var content = text.Text;
        var field = _runtime.UI.Focused;
        bool editing = field is not null && field.TextComponent == text && field.IsFocused;
        if (content.Length == 0 && !editing) return;
        var r = TopLeft(rect.ScreenRect);
        float ppu = PixelsPerUnit(rect);
        var face = text.Bold ? _painter.Fonts.Bold : _painter.Fonts.Regular;
        int align = (int)text.Alignment;
        var layout = _painter.Layout;
        layout.Layout(face, content, text.FontSize * ppu, r.Z, r.W, text.Wrap, align % 3, align / 3, text.BestFit);
        var color = Tinted(text, text.Color);
        var origin = new Vector2(r.X, r.Y);
        if (!editing)
        {
            _painter.DrawLaidOut(origin, color);
            return;
        }

        // The field being edited: keep the caret in view, show the selection under the text and a blinking caret.
        var f = field!;
        int caret = Math.Clamp(f.CaretPosition, 0, content.Length);
        var caretAt = layout.CaretPosition(caret);
        float shift = 0;
        if (!text.Wrap && layout.TextWidth > r.Z) shift = -MathF.Max(0, caretAt.X - (r.Z - 3 * ppu));
        var oldClip = _clip;
        SetClip(oldClip.Intersect(new Engine.UI.Rect(rect.ScreenRect.X - 4 * ppu, rect.ScreenRect.Y, rect.ScreenRect.Width + 8 * ppu, rect.ScreenRect.Height)));
        int a = Math.Min(f.CaretPosition, f.SelectionAnchor), b = Math.Max(f.CaretPosition, f.SelectionAnchor);
        if (b > a)
        {
            var glyphs = layout.Glyphs;
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (g.CharIndex < a || g.CharIndex >= b) continue;
                _painter.Rect(new Vector4(origin.X + g.X + shift, origin.Y + g.Y, g.Advance + 0.5f, layout.PixelSize), SelectionColor);
            }
        }
        _painter.DrawLaidOut(origin, color, shift);
        bool blinkOn = (_runtime.Clock.Time % 1.06f) < 0.53f;
        if (blinkOn && b == a)
            _painter.Rect(new Vector4(origin.X + caretAt.X + shift, origin.Y + caretAt.Y, MathF.Max(2, 3 * ppu), layout.PixelSize), color);
        SetClip(oldClip);
    }

    /// <summary>The option list of the open dropdown, on top of everything, where the engine takes its touches.</summary>
    public void DrawExpandedDropdown()
    {
        var dd = _runtime.UI.ExpandedDropdown;
        if (dd is null || dd.IsDestroyed || !dd.Owner.ActiveInHierarchy || dd.Options.Count == 0) return;
        var own = dd.Get<UIRect>();
        if (own is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        SetClip(Engine.UI.Rect.Infinite);
        float ppu = PixelsPerUnit(own);
        var first = _runtime.UI.DropdownOptionRect(dd, 0);
        var last = _runtime.UI.DropdownOptionRect(dd, dd.Options.Count - 1);
        float x0 = first.X, x1 = first.XMax;
        float y0 = MathF.Min(first.Y, last.Y), y1 = MathF.Max(first.YMax, last.YMax);
        var all = TopLeft(new Engine.UI.Rect(x0, y0, x1 - x0, y1 - y0));
        float radius = 18 * ppu;
        _painter.Fill(Painter2D.Shape.Rounded, all + new Vector4(0, 8 * ppu, 0, 0), radius, new RColor(0, 0, 0, 60));
        _painter.Fill(Painter2D.Shape.Rounded, all, radius, new RColor(255, 255, 255, 255));
        float fontSize = (dd.CaptionText?.FontSize ?? 40) * ppu;
        var textColor = Painter2D.ToRl(dd.CaptionText?.Color ?? EColor.Black);
        var face = _painter.Fonts.Regular;
        for (int i = 0; i < dd.Options.Count; i++)
        {
            var r = TopLeft(_runtime.UI.DropdownOptionRect(dd, i));
            if (i == dd.Value) _painter.Fill(Painter2D.Shape.Rounded, new Vector4(r.X + 6 * ppu, r.Y + 4 * ppu, r.Z - 12 * ppu, r.W - 8 * ppu), 14 * ppu, new RColor(31, 94, 74, 40));
            if (i > 0) _painter.Rect(new Vector4(r.X + 24 * ppu, r.Y, r.Z - 48 * ppu, MathF.Max(1, 2 * ppu)), new RColor(0, 0, 0, 28));
            float margin = 36 * ppu;
            _painter.Layout.Layout(face, dd.Options[i], fontSize, r.Z - 2 * margin, r.W, false, 0, 1, true);
            _painter.DrawLaidOut(new Vector2(r.X + margin, r.Y), textColor);
        }
        _painter.Stroke(Painter2D.Shape.Rounded, all, radius, MathF.Max(1, 3 * ppu), new RColor(31, 94, 74, 255));
    }

    public void Dispose() => _sceneDepth.Dispose();
}

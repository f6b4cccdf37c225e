using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmoran.Desktop.Rendering;

/// <summary>Billboards that nearer plates hide are left out before they are built.</summary>
public sealed unsafe partial class FrameRenderer
{
    private readonly CoverageGrid _coverage = new();

    /// <summary>Leave out billboards that nearer plates hide (on unless a comparison asks for everything drawn).</summary>
    internal bool LeaveOutHidden { get; set; } = true;

    /// <summary>Billboards drawn in the last frame after leaving out those hidden behind nearer plates.</summary>
    public int BillboardsShown { get; private set; }

    /// <summary>The screen rectangle (pixels, top left origin) that holds every billboard this frame draws.</summary>
    private Vector4 _shownBounds;

    /// <summary>
    /// Takes the billboards nearest first and marks those that nearer plates hide so well that drawing them would
    /// change no pixel (see <see cref="CoverageGrid"/>). Billboards that face the camera are rectangles on the
    /// screen; one turned its own way is always drawn and hides nothing.
    /// </summary>
    private void FindHidden()
    {
        var items = CollectionsMarshal.AsSpan(_billboards);
        _coverage.Reset(Width, Height);
        _shownBounds = Vector4.Zero;
        var whole = new Vector4(0, 0, Width, Height);
        int shown = 0;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref var b = ref items[i];
            b.Shows = true;
            float halfW, halfH, plate = 0, margin = 0;
            switch (b.Item)
            {
                case SpriteRenderer { FaceCamera: true } sr:
                {
                    var scale = sr.Transform.LossyScale;
                    float w = sr.Size.X * scale.X;
                    halfW = w / 2;
                    halfH = (sr.Size.Y > 0 ? sr.Size.Y * scale.Y : w / MathF.Max(1e-4f, sr.Sprite!.Aspect)) / 2;
                    break;
                }
                case TextMesh { FaceCamera: true } tm:
                {
                    var layout = _painter.Layout;
                    layout.Layout(_fonts.Regular, tm.Text, 96, 1e6f, 1e6f, false, 1, 0);
                    float k = tm.CharacterSize * tm.Transform.LossyScale.Y / layout.PixelSize;
                    float pad = tm.Background is null ? 0 : layout.PixelSize * 0.3f;
                    halfW = (layout.TextWidth / 2 + pad) * k;
                    halfH = (layout.TextHeight / 2 + pad) * k;
                    if (tm.Background is { } bg) plate = bg.A;
                    // Glyph boxes may reach a little past the laid-out line: they are tested with some room.
                    margin = 0.2f * layout.PixelSize * k;
                    break;
                }
                default:
                    shown++;
                    _shownBounds = whole; // turned its own way: not a plain rectangle on the screen
                    continue;
            }
            if (!ScreenBox(b.At, halfW + margin, halfH + margin, out var x0, out var y0, out var x1, out var y1))
            {
                shown++;
                _shownBounds = whole;
                continue;
            }
            if (LeaveOutHidden) b.Shows = _coverage.CanShow(x0, y0, x1, y1);
            if (!b.Shows) continue;
            shown++;
            // Where it may draw: its box with more room for glyphs (their depth test must see the meshes there).
            float more = 2 * margin * (x1 - x0) / MathF.Max(1e-6f, 2 * (halfW + margin));
            _shownBounds = Union(_shownBounds, new Vector4(x0 - more, y0 - more, x1 - x0 + 2 * more, y1 - y0 + 2 * more));
            if (plate > 0 && ScreenBox(b.At, halfW, halfH, out x0, out y0, out x1, out y1)) _coverage.Cover(x0, y0, x1, y1, plate);
        }
        BillboardsShown = shown;
    }

    /// <summary>The screen rectangle (pixels, top left origin) of a camera-facing rectangle at view point <paramref name="p"/>.</summary>
    private bool ScreenBox(Vector3 p, float halfW, float halfH, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float depth = _orthographic ? 1 : p.Z;
        if (depth <= _near) return false; // crossing the near plane: not a plain rectangle on the screen
        float sx = Width / 2f / (depth * _tanX), sy = Height / 2f / (depth * _tanY);
        float cx = Width / 2f + p.X * sx, cy = Height / 2f - p.Y * sy;
        x0 = cx - halfW * sx; x1 = cx + halfW * sx;
        y0 = cy - halfH * sy; y1 = cy + halfH * sy;
        return true;
    }
}

using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Flat drawing for the interface and the simulator's panels, in the target's pixels with the origin at the top
/// left: filled and outlined rectangles, rounded rectangles and ellipses (textured or plain), textured quads and
/// text. Shapes are built in a reused point buffer and sent through raylib's batch.
/// </summary>
internal sealed class Painter2D
{
    private Vector2[] _outer = new Vector2[256];
    private Vector2[] _inner = new Vector2[256];
    private readonly uint _white;

    public Painter2D(FontSet fonts)
    {
        Fonts = fonts;
        _white = Rlgl.GetTextureIdDefault();
        Layout = new TextLayout();
    }

    public FontSet Fonts { get; }
    public TextLayout Layout { get; }

    public static RColor ToRl(Engine.Graphics.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public enum Shape { Rectangle, Rounded, Ellipse }

    /// <summary>
    /// Fills a shape over <paramref name="r"/> (x, y top-left, w, h). With a texture, <paramref name="uvTopLeft"/> and
    /// <paramref name="uvBottomRight"/> are its coordinates at the rectangle's corners.
    /// </summary>
    public void Fill(Shape shape, Vector4 r, float radius, RColor color, uint texture = 0, Vector2 uvTopLeft = default, Vector2 uvBottomRight = default)
    {
        if (r.Z <= 0 || r.W <= 0 || color.A == 0) return;
        bool textured = texture != 0;
        // Shapes are cut into wide pieces and caps halved towards the rim rather than a fan of slivers from the
        // centre: the rasteriser then shades each block of pixels about once. The outline is the same.
        if (shape == Shape.Rounded && radius > 0.5f) { FillRounded(r, radius, color, textured ? texture : _white, textured, uvTopLeft, uvBottomRight); return; }
        if (shape == Shape.Ellipse) { FillEllipse(r, color, textured ? texture : _white, textured, uvTopLeft, uvBottomRight); return; }
        Rlgl.CheckRenderBatchLimit(6);
        RlBatch.Begin(DrawMode.Triangles, textured ? texture : _white);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Band(new Vector2(r.X, r.Y), new Vector2(r.X + r.Z, r.Y), new Vector2(r.X + r.Z, r.Y + r.W), new Vector2(r.X, r.Y + r.W), r, textured, uvTopLeft, uvBottomRight);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quadrilateral (corners clockwise from the top left) as two triangles.</summary>
    private static void Band(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector4 r, bool textured, Vector2 uv0, Vector2 uv1)
    {
        Vertex(a, r, textured, uv0, uv1); Vertex(d, r, textured, uv0, uv1); Vertex(c, r, textured, uv0, uv1);
        Vertex(a, r, textured, uv0, uv1); Vertex(c, r, textured, uv0, uv1); Vertex(b, r, textured, uv0, uv1);
    }

    /// <summary>
    /// A rounded rectangle: the middle band, the bands between the corners, and in each corner the triangle from its
    /// centre to the arc's ends with the arc's cap cut in halves (see <see cref="Cap"/>).
    /// </summary>
    private void FillRounded(Vector4 r, float radius, RColor color, uint texture, bool textured, Vector2 uv0, Vector2 uv1)
    {
        int n = Outline(Shape.Rounded, r, radius, _outer.AsSpan(), out _);
        int perCorner = n / 4;
        float rr = MathF.Min(radius, MathF.Min(r.Z, r.W) / 2);
        Rlgl.CheckRenderBatchLimit(18 + n * 3);
        RlBatch.Begin(DrawMode.Triangles, texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float x0 = r.X, x1 = r.X + rr, x2 = r.X + r.Z - rr, x3 = r.X + r.Z;
        float y0 = r.Y, y1 = r.Y + rr, y2 = r.Y + r.W - rr, y3 = r.Y + r.W;
        if (y2 > y1) Band(new(x0, y1), new(x3, y1), new(x3, y2), new(x0, y2), r, textured, uv0, uv1);
        if (x2 > x1)
        {
            Band(new(x1, y0), new(x2, y0), new(x2, y1), new(x1, y1), r, textured, uv0, uv1);
            Band(new(x1, y2), new(x2, y2), new(x2, y3), new(x1, y3), r, textured, uv0, uv1);
        }
        Span<Vector2> centres = [new(x1, y1), new(x2, y1), new(x2, y2), new(x1, y2)];
        for (int c = 0; c < 4; c++)
        {
            int first = c * perCorner, last = first + perCorner - 1;
            Vertex(centres[c], r, textured, uv0, uv1);
            Vertex(_outer[last], r, textured, uv0, uv1);
            Vertex(_outer[first], r, textured, uv0, uv1);
            Cap(first, last, r, textured, uv0, uv1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// An ellipse: the square between four points of its outline, then each quarter's cap cut in halves.
    /// </summary>
    private void FillEllipse(Vector4 r, RColor color, uint texture, bool textured, Vector2 uv0, Vector2 uv1)
    {
        int n = Outline(Shape.Ellipse, r, 0, _outer.AsSpan(), out _);
        int q = n / 4;
        Rlgl.CheckRenderBatchLimit(3 * n);
        RlBatch.Begin(DrawMode.Triangles, texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(_outer[0], r, textured, uv0, uv1); Vertex(_outer[2 * q], r, textured, uv0, uv1); Vertex(_outer[q], r, textured, uv0, uv1);
        Vertex(_outer[0], r, textured, uv0, uv1); Vertex(_outer[3 * q], r, textured, uv0, uv1); Vertex(_outer[2 * q], r, textured, uv0, uv1);
        for (int c = 0; c < 4; c++) Cap(c * q, c * q + q, r, textured, uv0, uv1, n);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Fills the cap between outline points <paramref name="first"/> and <paramref name="last"/> (indices into the
    /// outline, taken modulo <paramref name="count"/>) and the chord between them: the triangle to the middle point,
    /// then both halves the same way. The software rasteriser shades every 4 × 4 block a triangle touches, so a
    /// block cut by an inner edge is shaded twice: halving keeps the inner edges short and near the rim, where a fan
    /// from the centre (or thin bands) crosses the whole shape with them.
    /// </summary>
    private void Cap(int first, int last, Vector4 r, bool textured, Vector2 uv0, Vector2 uv1, int count = int.MaxValue)
    {
        if (last - first < 2) return;
        int mid = (first + last) / 2;
        Vertex(_outer[first % count], r, textured, uv0, uv1);
        Vertex(_outer[last % count], r, textured, uv0, uv1);
        Vertex(_outer[mid % count], r, textured, uv0, uv1);
        Cap(first, mid, r, textured, uv0, uv1, count);
        Cap(mid, last, r, textured, uv0, uv1, count);
    }

    /// <summary>
    /// Points around an ellipse: enough that the outline strays from the true curve by under a fifth of a pixel, a
    /// multiple of four so the quarters pair up.
    /// </summary>
    private static int EllipsePoints(Vector4 r)
    {
        float radius = MathF.Max(r.Z, r.W) / 2;
        int n = radius <= 0.2f ? 24 : (int)MathF.Ceiling(MathF.PI / MathF.Acos(1 - 0.2f / radius));
        return (Math.Clamp(n, 24, 160) + 3) / 4 * 4;
    }

    private static void Vertex(Vector2 p, Vector4 r, bool textured, Vector2 uv0, Vector2 uv1)
    {
        if (textured)
        {
            float tx = (p.X - r.X) / r.Z, ty = (p.Y - r.Y) / r.W;
            Rlgl.TexCoord2f(uv0.X + (uv1.X - uv0.X) * tx, uv0.Y + (uv1.Y - uv0.Y) * ty);
        }
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A band of <paramref name="thickness"/> pixels just inside the shape's edge.</summary>
    public void Stroke(Shape shape, Vector4 r, float radius, float thickness, RColor color)
    {
        if (r.Z <= 0 || r.W <= 0 || color.A == 0 || thickness <= 0) return;
        thickness = MathF.Min(thickness, MathF.Min(r.Z, r.W) / 2);
        int n = Outline(shape, r, radius, _outer.AsSpan(), out _);
        var inner = new Vector4(r.X + thickness, r.Y + thickness, r.Z - 2 * thickness, r.W - 2 * thickness);
        int m = Outline(shape, inner, MathF.Max(0, radius - thickness), _inner.AsSpan(), out _, n);
        if (m != n) return;
        Rlgl.CheckRenderBatchLimit(n * 6);
        RlBatch.Begin(DrawMode.Triangles, _white);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(_outer[i]); V(_inner[j]); V(_outer[j]);
            V(_outer[i]); V(_inner[i]); V(_inner[j]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void V(Vector2 p)
    {
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Points around the shape, clockwise on screen; <paramref name="forceCount"/> asks for a given count.</summary>
    private int Outline(Shape shape, Vector4 r, float radius, Span<Vector2> into, out bool ok, int forceCount = 0)
    {
        ok = true;
        switch (shape)
        {
            case Shape.Ellipse:
            {
                int n = forceCount > 0 ? forceCount : EllipsePoints(r);
                n = Math.Min(n, into.Length);
                float cx = r.X + r.Z / 2, cy = r.Y + r.W / 2;
                for (int i = 0; i < n; i++)
                {
                    float a = MathF.Tau * i / n;
                    into[i] = new Vector2(cx + MathF.Cos(a) * r.Z / 2, cy + MathF.Sin(a) * r.W / 2);
                }
                return n;
            }
            case Shape.Rounded when radius > 0.5f:
            {
                float rr = MathF.Min(radius, MathF.Min(r.Z, r.W) / 2);
                int seg = forceCount > 0 ? forceCount / 4 - 1 : Math.Clamp((int)(radius / 2.5f), 3, 20);
                seg = Math.Max(seg, 1);
                int k = 0;
                // Corner centres clockwise from the top left; each arc sweeps a quarter turn.
                Span<Vector2> centers = stackalloc Vector2[4]
                {
                    new(r.X + rr, r.Y + rr), new(r.X + r.Z - rr, r.Y + rr),
                    new(r.X + r.Z - rr, r.Y + r.W - rr), new(r.X + rr, r.Y + r.W - rr),
                };
                for (int c = 0; c < 4; c++)
                {
                    float start = MathF.PI + c * MathF.PI / 2;
                    for (int s = 0; s <= seg; s++)
                    {
                        float a = start + MathF.PI / 2 * s / seg;
                        into[k++] = centers[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
                    }
                }
                return k;
            }
            default:
            {
                if (forceCount > 4)
                {
                    // Same point count as a rounded outer edge: corners repeated.
                    int seg = forceCount / 4 - 1;
                    int k = 0;
                    Span<Vector2> corners = stackalloc Vector2[4]
                    {
                        new(r.X, r.Y), new(r.X + r.Z, r.Y), new(r.X + r.Z, r.Y + r.W), new(r.X, r.Y + r.W),
                    };
                    for (int c = 0; c < 4; c++)
                        for (int s = 0; s <= seg; s++) into[k++] = corners[c];
                    return k;
                }
                into[0] = new Vector2(r.X, r.Y);
                into[1] = new Vector2(r.X + r.Z, r.Y);
                into[2] = new Vector2(r.X + r.Z, r.Y + r.W);
                into[3] = new Vector2(r.X, r.Y + r.W);
                return 4;
            }
        }
    }

    /// <summary>A textured quad with free texture coordinates at each corner (top-left, top-right, bottom-right, bottom-left).</summary>
    public void Quad(uint texture, Vector4 r, Vector2 uvTL, Vector2 uvTR, Vector2 uvBR, Vector2 uvBL, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        RlBatch.Begin(DrawMode.Quads, texture == 0 ? _white : texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uvTL.X, uvTL.Y); Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.TexCoord2f(uvBL.X, uvBL.Y); Rlgl.Vertex2f(r.X, r.Y + r.W);
        Rlgl.TexCoord2f(uvBR.X, uvBR.Y); Rlgl.Vertex2f(r.X + r.Z, r.Y + r.W);
        Rlgl.TexCoord2f(uvTR.X, uvTR.Y); Rlgl.Vertex2f(r.X + r.Z, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Rect(Vector4 r, RColor color) => Fill(Shape.Rectangle, r, 0, color);

    public void Line(Vector2 a, Vector2 b, float thickness, RColor color) => Raylib.DrawLineEx(a, b, thickness, color);

    /// <summary>Draws the glyphs of the last layout with their box's top-left at <paramref name="origin"/>.</summary>
    public unsafe void DrawLaidOut(Vector2 origin, RColor color, float shiftX = 0, bool fakeBold = false)
    {
        var layout = Layout;
        ref var font = ref layout.Face.FontAt(layout.SizeIndex);
        float scale = layout.Scale;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var glyphs = layout.Glyphs;
        Rlgl.SetTexture(font.Texture.Id);
        int passes = fakeBold ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            float bx = pass * MathF.Max(1, layout.PixelSize / 28f);
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly var g = ref glyphs[i];
                var rec = font.Recs[g.Glyph];
                if (rec.Width <= 0 || rec.Height <= 0) continue;
                ref var info = ref font.Glyphs[g.Glyph];
                float x = origin.X + g.X + shiftX + bx + (info.OffsetX - pad) * scale;
                float y = origin.Y + g.Y + (info.OffsetY - pad) * scale;
                float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                Rlgl.CheckRenderBatchLimit(4);
                RlBatch.Begin(DrawMode.Quads, font.Texture.Id);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.Normal3f(0, 0, 1);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>One line of panel text at a pixel size; returns its width.</summary>
    public float Text(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, RColor color, bool bold = false)
    {
        Layout.Layout(bold ? Fonts.Bold : Fonts.Regular, text, pixelSize, 1e6f, 1e6f, false, 0, 0);
        DrawLaidOut(topLeft, color);
        return Layout.TextWidth;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold = false)
    {
        Layout.Layout(bold ? Fonts.Bold : Fonts.Regular, text, pixelSize, 1e6f, 1e6f, false, 0, 0);
        return Layout.TextWidth;
    }
}

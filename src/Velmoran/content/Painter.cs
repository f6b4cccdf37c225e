/*
 * Draws in software into a texture's RGBA bytes. The methods from Circle to Line describe their
 * form as a signed distance with a bounding box and hand it to Shape, which turns distance into
 * coverage; Polygon finds coverage row by row instead. Both end in Blend, which composites one
 * pixel, so later calls lie over earlier ones, while Clear overwrites. Done comes last, to apply
 * the pixels.
 */
using System.Numerics;

namespace Velmoran.Content;

/// <summary>
/// Paints procedural pictures (icons, portraits, slides, screens) into a texture with soft edges.
/// Coordinates are pixels with y up, like the texture's rows.
/// </summary>
public sealed class Painter
{
    public Painter(int width, int height) => Texture = new Texture2D(width, height, TextureFormat.Rgba32);
    /// <summary>
    /// Draws on the given texture itself, over what it already holds unless Clear is called first.
    /// </summary>
    public Painter(Texture2D target) => Texture = target;

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Marks the pixels changed and returns the texture.</summary>
    public Texture2D Done()
    {
        Texture.Apply();
        return Texture;
    }

    public Painter Clear(Color c)
    {
        var p = Texture.Pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = c.R8; p[i + 1] = c.G8; p[i + 2] = c.B8; p[i + 3] = c.A8; }
        return this;
    }

    /// <summary>Blends a colour into one pixel with coverage 0..1.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // The unsigned cast turns a negative coordinate into a huge one, so one comparison per
        // axis rejects both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        var p = Texture.Pixels;
        float da = p[i + 3] / 255f;
        // The old colour counts by its own alpha times what the new one leaves uncovered; dividing
        // by the resulting alpha keeps colours from darkening over transparent pixels. Red at 0.5
        // over an empty pixel stays full red, with alpha 127.
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        p[i] = (byte)Math.Clamp((c.R * 255 * a + p[i] * da * (1 - a)) / oa, 0, 255);
        p[i + 1] = (byte)Math.Clamp((c.G * 255 * a + p[i + 1] * da * (1 - a)) / oa, 0, 255);
        p[i + 2] = (byte)Math.Clamp((c.B * 255 * a + p[i + 2] * da * (1 - a)) / oa, 0, 255);
        p[i + 3] = (byte)Math.Clamp(oa * 255, 0, 255);
    }

    public Painter VerticalGradient(Color bottom, Color top)
    {
        for (int y = 0; y < Height; y++)
        {
            // A one-row texture takes the bottom colour, which avoids zero divided by zero.
            var c = Color.Lerp(bottom, top, Height == 1 ? 0 : (float)y / (Height - 1));
            for (int x = 0; x < Width; x++) Blend(x, y, c);
        }
        return this;
    }

    /// <summary>Fills wherever the signed distance (pixels, negative inside) says, with a one-pixel soft edge.</summary>
    public Painter Shape(Func<float, float, float> signedDistance, Color c, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width - 1, x1); y1 = Math.Min(Height - 1, y1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            // Measured at the pixel's centre: a distance of -0.5 gives full coverage, 0 gives half
            // and 0.5 none.
            float d = signedDistance(x + 0.5f, y + 0.5f);
            if (d < 0.5f) Blend(x, y, c, Math.Clamp(0.5f - d, 0, 1));
        }
        return this;
    }

    public Painter Circle(float cx, float cy, float r, Color c) =>
        Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, (int)(cx - r - 2), (int)(cy - r - 2), (int)(cx + r + 2), (int)(cy + r + 2));

    public Painter Ring(float cx, float cy, float r, float width, Color c) =>
        Shape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2, c,
            (int)(cx - r - width), (int)(cy - r - width), (int)(cx + r + width), (int)(cy + r + width));

    /// <summary>An ellipse turned by <paramref name="degrees"/> counter-clockwise.</summary>
    public Painter Ellipse(float cx, float cy, float rx, float ry, Color c, float degrees = 0)
    {
        float cos = MathF.Cos(degrees * VectorMath.Deg2Rad), sin = MathF.Sin(degrees * VectorMath.Deg2Rad);
        float m = MathF.Max(rx, ry);
        return Shape((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = (dx * cos + dy * sin) / rx, v = (-dx * sin + dy * cos) / ry;
            float k = MathF.Sqrt(u * u + v * v);
            // Exact for a circle, otherwise an approximation scaled by the shorter radius. With
            // radii 20 and 10, a point one pixel beyond the long end has k = 1.05 and a distance
            // of 0.5, so the edge is softer there.
            return (k - 1) * MathF.Min(rx, ry);
        }, c, (int)(cx - m - 2), (int)(cy - m - 2), (int)(cx + m + 2), (int)(cy + m + 2));
    }

    public Painter Rect(float x, float y, float w, float h, Color c, float radius = 0) =>
        Shape((px, py) =>
        {
            // Measures from an inner box shrunk by the radius, which rounds the corners. With w 10
            // and radius 2, a point 5 right of the centre gives qx = 5 - 3 = 2, and 2 - 2 = 0 lies
            // on the edge.
            float qx = MathF.Abs(px - (x + w / 2)) - (w / 2 - radius), qy = MathF.Abs(py - (y + h / 2)) - (h / 2 - radius);
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, c, (int)x - 1, (int)y - 1, (int)(x + w) + 1, (int)(y + h) + 1);

    public Painter Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y1);
        // The floor keeps a zero-length line from dividing by zero; it becomes a round dot.
        var ab = b - a; float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return Shape((x, y) =>
        {
            var p = new Vector2(x, y);
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            return Vector2.Distance(p, a + ab * t) - width / 2;
        }, c, (int)(MathF.Min(x0, x1) - width), (int)(MathF.Min(y0, y1) - width), (int)(MathF.Max(x0, x1) + width), (int)(MathF.Max(y0, y1) + width));
    }

    /// <summary>Fills a polygon (even-odd rule) given as x, y pairs.</summary>
    public Painter Polygon(Color c, params Vector2[] points)
    {
        if (points.Length < 3) return this;
        float minY = points.Min(p => p.Y), maxY = points.Max(p => p.Y);
        var xs = new List<float>();
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY + 1); y++)
        {
            float sy = y + 0.5f;
            xs.Clear();
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var p = points[i]; var q = points[j];
                // Counts a vertex shared by two edges consistently and skips horizontal edges, so
                // the division is never by zero and crossings come in pairs.
                if ((p.Y > sy) != (q.Y > sy)) xs.Add(p.X + (sy - p.Y) / (q.Y - p.Y) * (q.X - p.X));
            }
            xs.Sort();
            for (int k = 0; k + 1 < xs.Count; k += 2)
            {
                int a = Math.Max(0, (int)MathF.Floor(xs[k])), b = Math.Min(Width - 1, (int)MathF.Ceiling(xs[k + 1]));
                for (int x = a; x <= b; x++)
                {
                    // Softens the sides only: a span from 2.25 to 5.5 covers pixel 2 by 0.75,
                    // pixels 3 and 4 fully and pixel 5 by 0.5.
                    float cover = Math.Clamp(MathF.Min(x + 1 - xs[k], xs[k + 1] - x), 0, 1);
                    Blend(x, y, c, cover);
                }
            }
        }
        return this;
    }
}

using System.Numerics;

namespace Velmoran.Content.Ar;

/// <summary>Pictures of the site's AR content, painted once.</summary>
public static class SiteArt
{
    private static void Hills(Painter p, float baseY, float height, Color color, float phase)
    {
        var pts = new List<Vector2> { new(0, 0) };
        for (int i = 0; i <= 16; i++)
        {
            float x = p.Width * i / 16f;
            pts.Add(new Vector2(x, baseY + height * (0.5f + 0.5f * MathF.Sin(i * 0.9f + phase))));
        }
        pts.Add(new Vector2(p.Width, 0));
        p.Polygon(color, pts.ToArray());
    }

    /// <summary>Two panoramas of the valley, before and after the eruption, with a bar chart of the lake's depth.</summary>
    public static Texture2D ComparisonChart()
    {
        var p = new Painter(384, 220);
        p.Clear(Palette.Paper);
        // Top: the valley before, with terraces; bottom: today, with the lake.
        p.Rect(10, 116, 250, 94, Palette.Sky);
        p.Rect(10, 116, 250, 30, Palette.Moss);
        p.Polygon(Color.Hex("#8A9AA6"), new Vector2(10, 146), new Vector2(80, 190), new Vector2(150, 160), new Vector2(210, 200), new Vector2(260, 150), new Vector2(260, 146));
        for (int i = 0; i < 4; i++) p.Rect(110 + i * 6, 130 + i * 6, 50 - i * 12, 5, SiteContent.Salmon);
        for (int i = 0; i < 4; i++) p.Rect(170 + i * 6, 124 + i * 6, 46 - i * 12, 5, SiteContent.Sinter);
        p.Rect(10, 10, 250, 94, Palette.Sky);
        p.Rect(10, 10, 250, 30, Palette.Moss);
        p.Polygon(Color.Hex("#8A9AA6"), new Vector2(10, 40), new Vector2(80, 80), new Vector2(150, 56), new Vector2(210, 92), new Vector2(260, 46), new Vector2(260, 40));
        p.Ellipse(150, 30, 80, 12, Color.Hex("#4F8FC0"));
        // The bar chart: lake depth over time.
        p.Rect(276, 10, 98, 200, Palette.PaperDim, 6);
        float[] bars = [0.15f, 0.2f, 0.55f, 0.8f, 0.95f];
        for (int i = 0; i < bars.Length; i++) p.Rect(284 + i * 18, 20, 12, 170 * bars[i], i < 2 ? Palette.Sun : Palette.Forest);
        p.Line(280, 20, 370, 20, 2, Palette.Ink);
        return p.Done();
    }

    /// <summary>A lake seen from above, hot near the vents (red) and cool at the far shore (blue), with soft edges.</summary>
    public static Texture2D LakeTemperature()
    {
        var p = new Painter(256, 256);
        p.Clear(Color.Clear);
        var px = p.Texture.Pixels;
        (float X, float Y, float Heat)[] vents = [(90, 150, 1f), (160, 110, 0.8f), (120, 70, 0.6f)];
        for (int y = 0; y < 256; y++)
        for (int x = 0; x < 256; x++)
        {
            float dx = (x - 128) / 120f, dy = (y - 128) / 100f;
            float edge = 1 - MathF.Sqrt(dx * dx + dy * dy);
            if (edge <= 0) continue;
            float heat = 0;
            foreach (var v in vents)
            {
                float d = MathF.Sqrt((x - v.X) * (x - v.X) + (y - v.Y) * (y - v.Y));
                heat = MathF.Max(heat, v.Heat * MathF.Exp(-d / 45f));
            }
            var c = heat > 0.5f ? Color.Lerp(Palette.Sun, Palette.Danger, (heat - 0.5f) * 2) : Color.Lerp(Color.Hex("#2E6FB5"), Palette.Sun, heat * 2);
            int i = (y * 256 + x) * 4;
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = (byte)Math.Clamp(edge * 4 * 170, 0, 170);
        }
        return p.Done();
    }

    /// <summary>The colour scale of the lake overlay, from 15 °C to 60 °C.</summary>
    public static Texture2D TemperatureLegend()
    {
        var p = new Painter(256, 128);
        p.Clear(Palette.Shade);
        for (int x = 0; x < 220; x++)
        {
            float t = x / 219f;
            var c = t > 0.5f ? Color.Lerp(Palette.Sun, Palette.Danger, (t - 0.5f) * 2) : Color.Lerp(Color.Hex("#2E6FB5"), Palette.Sun, t * 2);
            p.Rect(18 + x, 40, 1.2f, 48, c);
        }
        for (int k = 0; k <= 3; k++) p.Rect(18 + k * 73, 30, 2, 68, Palette.White);
        return p.Done();
    }

    /// <summary>
    /// The Southern Crater's walls as its bowl wears them: across (u) once round the crater, down (v) from the rim (0)
    /// to the middle (1). Scrub at the rim, pale altered rock streaked down the walls, darker scree below and wet grey
    /// mud at the bottom. The streaks repeat exactly once round, so the seam does not show.
    /// </summary>
    public static Texture2D CraterWalls()
    {
        const int w = 512, h = 256, streaks = 48;
        var p = new Painter(w, h);
        var px = p.Texture.Pixels;
        var scrub = Color.Hex("#56603A");
        var pale = Color.Hex("#D8CBAE");
        var ochre = Color.Hex("#C29A62");
        var scree = Color.Hex("#7E6A58");
        var mud = Color.Hex("#5A554E");
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = (float)x / w, v = (float)y / (h - 1);
            // Streaks: value noise round the crater (periodic), stretched down the walls.
            float streak = PeriodicNoise(u * streaks, v * 3f, streaks) * 0.65f + PeriodicNoise(u * streaks * 4, v * 9f, streaks * 4) * 0.35f;
            var wall = Color.Lerp(pale, ochre, SmoothStep(0.35f, 0.75f, streak));
            var c = Color.Lerp(wall, scree, SmoothStep(0.35f, 0.6f, v + 0.15f * (streak - 0.5f)));
            c = Color.Lerp(c, mud, SmoothStep(0.6f, 0.8f, v));
            c = Color.Lerp(scrub, c, SmoothStep(0.015f, 0.06f, v + 0.03f * streak));
            float shade = 0.88f + 0.24f * PeriodicNoise(u * streaks * 8, v * 40f, streaks * 8);
            int i = (y * w + x) * 4;
            px[i] = (byte)Math.Clamp(c.R * shade * 255, 0, 255);
            px[i + 1] = (byte)Math.Clamp(c.G * shade * 255, 0, 255);
            px[i + 2] = (byte)Math.Clamp(c.B * shade * 255, 0, 255);
            px[i + 3] = 255;
        }
        return p.Done();
    }

    private static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp((t - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Value noise in 0..1 that repeats every <paramref name="period"/> cells along x.</summary>
    private static float PeriodicNoise(float x, float y, int period)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        static float Hash(int a, int b)
        {
            uint n = (uint)(a * 374761393 + b * 668265263);
            n = (n ^ (n >> 13)) * 1274126177u;
            return ((n ^ (n >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
        int x0 = ((xi % period) + period) % period, x1 = (x0 + 1) % period;
        float a00 = Hash(x0, yi), a10 = Hash(x1, yi), a01 = Hash(x0, yi + 1), a11 = Hash(x1, yi + 1);
        return a00 + (a10 - a00) * fx + (a01 - a00) * fy + (a00 - a10 - a01 + a11) * fx * fy;
    }

    /// <summary>An old photograph of the crater: a steaming lake in a steep bowl.</summary>
    public static Texture2D CraterImage()
    {
        var p = new Painter(300, 200);
        p.VerticalGradient(Color.Hex("#6B5A48"), Color.Hex("#D9CBB0"));
        p.Ellipse(150, 70, 130, 55, Color.Hex("#574536"));
        p.Ellipse(150, 60, 95, 32, Color.Hex("#7FA2A6"));
        for (int i = 0; i < 6; i++) p.Circle(110 + i * 16, 95 + i * 9, 14 + i * 3, new Color(1, 1, 1, 0.35f));
        p.Ring(150, 100, 140, 6, Color.Hex("#3A2E24"));
        return p.Done();
    }

    /// <summary>The visitor centre as it stood: a wooden guest house with a veranda.</summary>
    public static Texture2D VisitorCentreThen()
    {
        var p = new Painter(310, 210);
        p.VerticalGradient(Color.Hex("#C9B48E"), Color.Hex("#EFE3C8"));
        p.Rect(60, 40, 190, 90, Color.Hex("#8B6A48"));
        p.Polygon(Color.Hex("#5A3F2C"), new Vector2(45, 130), new Vector2(155, 185), new Vector2(265, 130));
        for (int i = 0; i < 5; i++) p.Rect(75 + i * 36, 75, 20, 30, Color.Hex("#E9DCC0"));
        p.Rect(140, 40, 30, 45, Color.Hex("#3B2A1D"));
        p.Rect(50, 30, 210, 10, Color.Hex("#6E5238"));
        Hills(p, 0, 25, Color.Hex("#9A8764"), 0.4f);
        return p.Done();
    }
}

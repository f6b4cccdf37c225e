using System.Numerics;
using Velmoran.Content;

namespace Velmoran.Menu;

/// <summary>The pictures of the onboarding slides and the menus, painted once when a scene is built.</summary>
public static class MenuArt
{
    public const int SlideWidth = 640;
    public const int SlideHeight = 520;

    /// <summary>Slide 1: a trail across the site from marker to marker, with the visitor on it.</summary>
    public static Texture2D WalkTheSite(Runtime runtime) => PictureCache.Get(runtime, "menu/walk", PaintWalk);

    /// <summary>Slide 2: a phone showing an animal in the camera view.</summary>
    public static Texture2D FindTheAnimals(Runtime runtime) => PictureCache.Get(runtime, "menu/find", PaintFind);

    /// <summary>Slide 3: a photo card with a score and a journal behind it.</summary>
    public static Texture2D TakePhotos(Runtime runtime) => PictureCache.Get(runtime, "menu/photo", PaintPhoto);

    /// <summary>The guide's round badge: a geyser plume over the lake.</summary>
    public static Texture2D Logo(Runtime runtime) => PictureCache.Get(runtime, "menu/logo", PaintLogo);

    /// <summary>A sprite sheet of eight frames, 4 across and 2 down: the geyser rising and falling, for a video screen.</summary>
    public static Texture2D GeyserSheet(Runtime runtime) => PictureCache.Get(runtime, "menu/geyser", PaintGeyser);

    /// <summary>The demo scene's information board.</summary>
    public static Texture2D DemoBoard(Runtime runtime) => PictureCache.Get(runtime, "menu/board", PaintBoard);

    private static Texture2D PaintGeyser()
    {
        const int tile = 128;
        var p = new Painter(tile * 4, tile * 2);
        p.Clear(Palette.Sky);
        for (int i = 0; i < 8; i++)
        {
            // Rows run top to bottom, tiles left to right; texture rows grow upward.
            int col = i % 4, row = 1 - i / 4;
            float x0 = col * tile, y0 = row * tile;
            p.Rect(x0, y0, tile, 34, Palette.Moss);
            float h = 20 + 80 * MathF.Sin((i + 0.5f) / 8f * MathF.PI);
            p.Polygon(Palette.White, new(x0 + 54, y0 + 34), new(x0 + 74, y0 + 34), new(x0 + 64 + h * 0.2f, y0 + 34 + h), new(x0 + 64 - h * 0.2f, y0 + 34 + h));
            p.Circle(x0 + 64, y0 + 34 + h, 10 + h * 0.12f, Palette.PaperDim);
            p.Rect(x0, y0, tile, tile, Color.Clear);
        }
        return p.Done();
    }

    private static Texture2D PaintBoard()
    {
        var p = new Painter(512, 384);
        p.Clear(Palette.Forest);
        p.Rect(16, 16, 480, 352, Palette.Paper, 18);
        p.Rect(40, 300, 300, 34, Palette.Forest, 10);
        p.Rect(40, 250, 420, 16, Palette.PaperDim, 8);
        p.Rect(40, 220, 380, 16, Palette.PaperDim, 8);
        p.Ellipse(150, 120, 100, 60, Color.Hex("#4FA3C7"));
        p.Polygon(Palette.White, new(300, 70), new(330, 70), new(345, 190), new(285, 190));
        p.Circle(420, 110, 40, Palette.Sun);
        return p.Done();
    }

    private static Painter Background()
    {
        var p = new Painter(SlideWidth, SlideHeight);
        p.Clear(Color.Clear);
        p.Rect(0, 0, SlideWidth, SlideHeight, Palette.Sky, 40);
        p.Shape((x, y) => y - (150 + 30 * MathF.Sin(x / 90f)), Palette.Moss, 0, 0, SlideWidth, SlideHeight);
        p.Circle(520, 430, 46, Palette.Sun);
        return p;
    }

    private static Texture2D PaintWalk()
    {
        var p = Background();
        // Hills and the trail
        p.Ellipse(150, 170, 190, 70, Palette.Forest);
        p.Ellipse(470, 180, 210, 60, Palette.ForestDark);
        var trail = new Vector2[] { new(60, 40), new(190, 110), new(330, 80), new(470, 150), new(560, 120) };
        for (int i = 0; i + 1 < trail.Length; i++)
            p.Line(trail[i].X, trail[i].Y, trail[i + 1].X, trail[i + 1].Y, 14, Palette.PaperDim);
        foreach (var m in new[] { trail[1], trail[3], trail[4] }) Pin(p, m.X, m.Y + 10, Palette.Coral);
        // The visitor
        p.Circle(trail[2].X, trail[2].Y + 70, 16, Palette.Ink);
        p.Rect(trail[2].X - 14, trail[2].Y + 10, 28, 50, Palette.Ink, 12);
        return p.Done();
    }

    private static Texture2D PaintFind()
    {
        var p = Background();
        // The phone
        p.Rect(190, 40, 260, 440, Palette.Ink, 36);
        p.Rect(206, 80, 228, 360, Palette.Sky, 10);
        p.Shape((x, y) => MathF.Max(y - (200 + 12 * MathF.Sin(x / 30f)), MathF.Max(206 - x, MathF.Max(x - 434, 80 - y))), Palette.Moss);
        // A bird in the view, with an aim frame round it
        p.Ellipse(320, 220, 55, 40, Palette.Ink);
        p.Line(350, 240, 372, 300, 14, Color.Hex("#2F7FD1"));
        p.Circle(376, 306, 16, Color.Hex("#2F7FD1"));
        p.Line(300, 185, 290, 150, 6, Palette.PaperDim);
        p.Line(330, 185, 340, 150, 6, Palette.PaperDim);
        foreach (var (x, y, dx, dy) in new[] { (250f, 150f, 1f, 1f), (410f, 150f, -1f, 1f), (250f, 350f, 1f, -1f), (410f, 350f, -1f, -1f) })
        {
            p.Line(x, y, x + 36 * dx, y, 8, Palette.Sun);
            p.Line(x, y, x, y + 36 * dy, 8, Palette.Sun);
        }
        return p.Done();
    }

    private static Texture2D PaintPhoto()
    {
        var p = Background();
        // The journal behind
        p.Rect(90, 90, 240, 300, Palette.ForestDark, 18);
        p.Rect(110, 110, 200, 260, Palette.Paper, 10);
        for (int i = 0; i < 5; i++) p.Rect(130, 320 - i * 46, 160, 14, Palette.PaperDim, 7);
        // The photo card in front, slightly turned
        p.Polygon(Palette.White, new(300, 70), new(540, 110), new(500, 430), new(260, 390));
        p.Polygon(Palette.Sky, new(318, 150), new(518, 184), new(490, 410), new(290, 376));
        p.Ellipse(405, 260, 50, 34, Palette.Ink);
        // Score stars
        for (int i = 0; i < 5; i++) Star(p, 330 + i * 40, 105 + i * 6, 15, i < 4 ? Palette.Sun : Palette.PaperDim);
        return p.Done();
    }

    private static Texture2D PaintLogo()
    {
        var p = new Painter(256, 256);
        p.Clear(Color.Clear);
        p.Circle(128, 128, 124, Palette.Forest);
        p.Circle(128, 128, 106, Palette.Sky);
        p.Shape((x, y) => MathF.Max(y - 100, Vector2.Distance(new(x, y), new(128, 128)) - 106), Palette.Moss);
        p.Ellipse(128, 96, 70, 14, Color.Hex("#4FA3C7"));
        p.Polygon(Palette.White, new(112, 98), new(144, 98), new(160, 200), new(128, 222), new(96, 200));
        return p.Done();
    }

    private static void Pin(Painter p, float x, float y, Color c)
    {
        p.Polygon(c, new(x - 18, y + 30), new(x + 18, y + 30), new(x, y));
        p.Circle(x, y + 36, 20, c);
        p.Circle(x, y + 36, 8, Palette.White);
    }

    private static void Star(Painter p, float cx, float cy, float r, Color c)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        p.Polygon(c, pts);
    }
}

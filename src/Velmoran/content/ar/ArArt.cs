/*
 * Paints each picture from back to front on a new Painter, so a later shape covers an earlier one
 * and the order of the calls matters. Positions and radii are shares of the requested size, with y
 * growing upwards from the bottom edge. The methods share no state, and each call paints again.
 */
using System.Numerics;

namespace Velmoran.Content.Ar;

/// <summary>Pictures of the AR screens (intro, start-up, stopped), painted once when their scene is built.</summary>
public static class ArArt
{
    /// <summary>A valley at dusk with a steaming vent: the intro's picture.</summary>
    public static Texture2D IntroLandscape(int width = 540, int height = 400)
    {
        var p = new Painter(width, height);
        p.VerticalGradient(Color.Hex("#F6C98B"), Color.Hex("#5C8FC7"));
        p.Circle(width * 0.78f, height * 0.72f, height * 0.09f, Color.Hex("#FFE7A8"));
        // The last two points run along the bottom edge, closing the ridge line into a filled area
        // whose foot the nearer layers then cover.
        p.Polygon(Color.Hex("#6E7F8E"), new Vector2(0, height * 0.35f), new Vector2(width * 0.28f, height * 0.68f),
            new Vector2(width * 0.5f, height * 0.45f), new Vector2(width * 0.72f, height * 0.62f), new Vector2(width, height * 0.38f),
            new Vector2(width, 0), new Vector2(0, 0));
        p.Polygon(Palette.Moss, new Vector2(0, height * 0.22f), new Vector2(width * 0.4f, height * 0.34f),
            new Vector2(width * 0.7f, height * 0.26f), new Vector2(width, height * 0.3f), new Vector2(width, 0), new Vector2(0, 0));
        p.Ellipse(width * 0.46f, height * 0.2f, width * 0.12f, height * 0.035f, Color.Hex("#EDEAE0"));
        // Each puff is higher, larger and fainter than the last: from i = 0 to 4 the alpha falls
        // from 0.75 to 0.31. It would drop below zero from i = 7.
        for (int i = 0; i < 5; i++)
            p.Circle(width * (0.46f + 0.02f * MathF.Sin(i * 1.7f)), height * (0.27f + i * 0.08f), height * (0.035f + i * 0.012f), new Color(1, 1, 1, 0.75f - i * 0.11f));
        p.Polygon(Palette.Forest, new Vector2(0, 0), new Vector2(0, height * 0.12f), new Vector2(width * 0.3f, height * 0.16f),
            new Vector2(width * 0.62f, height * 0.1f), new Vector2(width, height * 0.14f), new Vector2(width, 0));
        return p.Done();
    }

    /// <summary>A ring with a gap, turned by a <see cref="Spinner"/> while the start-up waits.</summary>
    public static Texture2D SpinnerRing(int size = 128)
    {
        var p = new Painter(size, size);
        p.Clear(Color.Clear);
        float c = size / 2f, r = size * 0.38f;
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.Tau;
            // Dividing by 23 lets the last dot reach alpha 1, while the angle divides by 24 so
            // that it does not land on the first. The jump from 1 to 0.15 between these neighbours
            // reads as the gap.
            float alpha = 0.15f + 0.85f * i / 23f;
            p.Circle(c + r * MathF.Cos(a), c + r * MathF.Sin(a), size * 0.06f, new Color(1, 1, 1, alpha));
        }
        return p.Done();
    }

    /// <summary>A map pin over a dashed circle: the viewing area that was left.</summary>
    public static Texture2D ViewingArea(int size = 320)
    {
        var p = new Painter(size, size);
        p.Clear(Color.Clear);
        float c = size / 2f;
        p.Circle(c, c * 0.8f, size * 0.36f, new Color(1, 1, 1, 0.18f));
        // Stepping by 2 draws every other twentieth of the circle: ten chords of 18 degrees, the
        // first from 0 to 18, with equal gaps.
        for (int i = 0; i < 20; i += 2)
        {
            float a0 = i / 20f * MathF.Tau, a1 = (i + 1) / 20f * MathF.Tau;
            float r = size * 0.36f;
            p.Line(c + r * MathF.Cos(a0), c * 0.8f + r * MathF.Sin(a0), c + r * MathF.Cos(a1), c * 0.8f + r * MathF.Sin(a1), 6, Palette.White);
        }
        p.Circle(c, c * 1.15f, size * 0.16f, Palette.Coral);
        // The triangle's tip points down to 0.62c, inside the dashed circle.
        p.Polygon(Palette.Coral, new Vector2(c - size * 0.12f, c * 1.05f), new Vector2(c + size * 0.12f, c * 1.05f), new Vector2(c, c * 0.62f));
        // Painted after both coral shapes, or they would hide it.
        p.Circle(c, c * 1.15f, size * 0.065f, Palette.White);
        return p.Done();
    }
}

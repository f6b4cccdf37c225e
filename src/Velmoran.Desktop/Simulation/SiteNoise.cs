/*
 * Hashes whole-number grid corners to repeatable values, blends smoothly between them, and sums
 * octaves of that blend, keeping no state.
 */
namespace Velmoran.Desktop.Simulation;

/// <summary>Smooth value noise in 0..1 for the site's shapes and colours; the same everywhere, every run.</summary>
public static class SiteNoise
{
    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeps 24 bits, which a float holds exactly, so both 0 and 1 can occur.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    public static float Hash01(float x, float y) => Hash((int)MathF.Floor(x), (int)MathF.Floor(y));

    public static float Value(float x, float y)
    {
        // Floor rather than a cast keeps fractions in 0..1 below zero: -0.25 gives cell -1,
        // fraction 0.75.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Fbm(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amp;
            norm += amp;
            amp *= 0.5f;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f - 9.7f;
        }
        // Dividing by the summed weights (0.875 for three octaves) keeps 0..1; zero octaves give
        // NaN.
        return sum / norm;
    }
}

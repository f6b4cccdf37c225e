using Velmoran.Engine;

namespace Velmoran.Desktop.Scripting;

/// <summary>
/// Compares a picture of the screen with a reference picture. A pixel differs when one of its colour channels is
/// further apart than <see cref="PixelThreshold"/>: small shifts in shading and the edges of antialiased text, which
/// differ between drawing on EGL and in a hidden window, stay below it; a moved control or another colour does not.
/// </summary>
public static class ScreenComparison
{
    /// <summary>A channel difference (of 255) at or below this is the same colour.</summary>
    public const int PixelThreshold = 24;

    /// <summary>
    /// The share of pixels that may differ when a script names none: a few thousand pixels of a phone screen, more
    /// than the edges of text drawn by two different OpenGL paths, less than any control that appears or moves.
    /// </summary>
    public const double DefaultTolerance = 0.005;

    /// <summary>The outcome: how many pixels differ, of how many, and a picture of where (null when the sizes differ).</summary>
    public sealed record Result(int Differing, int Total, string? SizeMismatch, Texture2D? Difference)
    {
        public double Share => Total == 0 ? 0 : (double)Differing / Total;
        public bool Within(double tolerance) => SizeMismatch is null && Share <= tolerance;
    }

    /// <summary>
    /// Compares <paramref name="actual"/> with <paramref name="reference"/>. The difference picture shows the actual
    /// screen dimmed and grey, with every differing pixel in full red, so a person sees at once what moved.
    /// </summary>
    public static Result Compare(Texture2D actual, Texture2D reference)
    {
        if (actual.Width != reference.Width || actual.Height != reference.Height)
            return new Result(0, actual.Width * actual.Height, $"the screen is {actual.Width}x{actual.Height}, the reference {reference.Width}x{reference.Height}", null);
        int w = actual.Width, h = actual.Height;
        var diff = new Texture2D(w, h, TextureFormat.Rgb24);
        byte[] a = actual.Pixels, r = reference.Pixels, d = diff.Pixels;
        int ab = actual.BytesPerPixel, rb = reference.BytesPerPixel;
        int differing = 0;
        for (int i = 0, n = w * h; i < n; i++)
        {
            int ai = i * ab, ri = i * rb, di = i * 3;
            int dr = Math.Abs(a[ai] - r[ri]), dg = Math.Abs(a[ai + 1] - r[ri + 1]), db = Math.Abs(a[ai + 2] - r[ri + 2]);
            if (Math.Max(dr, Math.Max(dg, db)) > PixelThreshold)
            {
                differing++;
                d[di] = 255; d[di + 1] = 0; d[di + 2] = 0;
            }
            else
            {
                byte grey = (byte)(40 + (a[ai] * 3 + a[ai + 1] * 6 + a[ai + 2]) / 40);
                d[di] = grey; d[di + 1] = grey; d[di + 2] = grey;
            }
        }
        diff.Apply();
        return new Result(differing, w * h, null, diff);
    }
}

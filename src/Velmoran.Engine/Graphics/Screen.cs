namespace Velmoran.Engine.Graphics;

/// <summary>The phone screen: its size in pixels and, after drawing, its picture.</summary>
public sealed class Screen
{
    internal Screen(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect => (float)Width / Height;

    /// <summary>Set by the drawing layer. Without one nothing is drawn and reads get <see cref="FillPlaceholder"/>.</summary>
    public IScreenSource? Source { get; set; }

    /// <summary>
    /// Someone will read the picture of the coming frame after it ends (a script's screenshot). A drawing layer that
    /// draws only the frames whose picture is read draws it; reads in the frame's end (photos) are drawn when they read.
    /// </summary>
    public bool IsPictureRequested { get; private set; }

    public void RequestPicture() => IsPictureRequested = true;

    internal void PictureDrawn() => IsPictureRequested = false;

    public void Resize(int width, int height) { Width = width; Height = height; }

    /// <summary>
    /// Reads part of the rendered picture into a texture; meant for end-of-frame tasks. True when it is a real picture,
    /// false when nothing can be drawn and the placeholder was read instead.
    /// </summary>
    public bool ReadPixels(int x, int y, int width, int height, Texture2D dest, int destX = 0, int destY = 0)
    {
        if (Source is not null) return Source.ReadPixels(x, y, width, height, dest, destX, destY);
        FillPlaceholder(Height, y, width, height, dest, destX, destY);
        return false;
    }

    /// <summary>
    /// The stand-in for a picture that cannot be drawn: a plain sky over plain ground, one colour per row, so that the
    /// guide's photo flow still has something to show. Never a picture of what the visitor sees.
    /// </summary>
    public static void FillPlaceholder(int screenHeight, int y, int width, int height, Texture2D dest, int destX, int destY)
    {
        int bpp = dest.BytesPerPixel;
        for (int row = 0; row < height; row++)
        {
            int dy = destY + row;
            if ((uint)dy >= (uint)dest.Height) continue;
            float t = (float)(y + row) / Math.Max(1, screenHeight);
            var c = t > 0.45f ? Color.Lerp(new Color(0.55f, 0.7f, 0.9f), new Color(0.3f, 0.5f, 0.85f), t) : new Color(0.35f, 0.45f, 0.25f);
            // One colour per row: write the first pixel, then copy it across in doubling runs.
            int x0 = Math.Max(0, destX), x1 = Math.Min(dest.Width, destX + width);
            if (x1 <= x0) continue;
            var run = dest.Pixels.AsSpan((dy * dest.Width + x0) * bpp, (x1 - x0) * bpp);
            run[0] = c.R8; run[1] = c.G8; run[2] = c.B8;
            if (bpp == 4) run[3] = 255;
            for (int filled = bpp; filled < run.Length; filled *= 2)
                run[..Math.Min(filled, run.Length - filled)].CopyTo(run[filled..]);
        }
    }
}

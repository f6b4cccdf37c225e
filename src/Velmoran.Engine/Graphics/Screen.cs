namespace Velmoran.Engine;

/// <summary>Reads pixels of the rendered phone picture; the drawing layer provides one.</summary>
public interface IScreenSource
{
    /// <summary>Copies the rectangle (x, y from the bottom left, in screen pixels) into <paramref name="dest"/> at (destX, destY).</summary>
    void ReadPixels(int x, int y, int width, int height, Texture2D dest, int destX, int destY);
}

/// <summary>The phone screen: its size in pixels and, after drawing, its picture.</summary>
public sealed class Screen
{
    internal Screen(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect => (float)Width / Height;

    /// <summary>Set by the drawing layer; headless runs fill reads with a plain sky-and-ground picture.</summary>
    public IScreenSource? Source { get; set; }

    public void Resize(int width, int height) { Width = width; Height = height; }

    /// <summary>Reads part of the rendered picture into a texture; meant for end-of-frame tasks.</summary>
    public void ReadPixels(int x, int y, int width, int height, Texture2D dest, int destX = 0, int destY = 0)
    {
        if (Source is not null) { Source.ReadPixels(x, y, width, height, dest, destX, destY); return; }
        int bpp = dest.BytesPerPixel;
        for (int row = 0; row < height; row++)
        {
            int dy = destY + row;
            if ((uint)dy >= (uint)dest.Height) continue;
            float t = (float)(y + row) / Math.Max(1, Height);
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

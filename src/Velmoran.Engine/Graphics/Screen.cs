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
            for (int col = 0; col < width; col++)
            {
                int dx = destX + col;
                if ((uint)dx >= (uint)dest.Width) continue;
                int i = (dy * dest.Width + dx) * bpp;
                dest.Pixels[i] = c.R8; dest.Pixels[i + 1] = c.G8; dest.Pixels[i + 2] = c.B8;
                if (bpp == 4) dest.Pixels[i + 3] = 255;
            }
        }
    }
}

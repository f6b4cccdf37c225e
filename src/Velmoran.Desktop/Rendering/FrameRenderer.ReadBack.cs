using ETexture = Velmoran.Engine.Graphics.Texture2D;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Reading the drawn picture back: rectangles for end-of-frame tasks (photos), the whole picture for screenshots.
/// </summary>
public sealed unsafe partial class FrameRenderer
{
    private byte[] _readBuffer = new byte[4096];

    /// <summary>Copies a rectangle of the last drawn picture (x, y from the bottom left) into a texture.</summary>
    public bool ReadPixels(int x, int y, int width, int height, ETexture dest, int destX, int destY)
    {
        // Only the part inside the picture is read; the rest of the destination is left as it was.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return true;
        // Four-byte rows: the driver copies them at memory speed (three-byte ones it converts pixel by pixel, slowly);
        // the alpha is dropped here.
        int need = w * h * 4;
        if (_readBuffer.Length < need) _readBuffer = new byte[need];
        if (!GlReadback.Read(_target.Id, x0, y0, w, h, _readBuffer)) return false;
        int bpp = dest.BytesPerPixel;
        var pixels = dest.Pixels;
        // Only the columns that land inside the destination are copied, row by row.
        int dx0 = destX + (x0 - x), c0 = Math.Max(0, -dx0), c1 = Math.Min(w, dest.Width - dx0);
        if (c1 <= c0) return true;
        for (int row = 0; row < h; row++)
        {
            int dy = destY + (y0 - y) + row;
            if ((uint)dy >= (uint)dest.Height) continue;
            var src = _readBuffer.AsSpan(row * w * 4 + c0 * 4, (c1 - c0) * 4);
            var dst = pixels.AsSpan((dy * dest.Width + dx0 + c0) * bpp, (c1 - c0) * bpp);
            if (bpp == 4)
            {
                src.CopyTo(dst);
                for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
            }
            else RgbaToRgb.Convert(src, dst, c1 - c0);
        }
        return true;
    }

    /// <summary>The whole picture as a new RGB texture (screenshots).</summary>
    public ETexture Capture()
    {
        var tex = new ETexture(Width, Height, TextureFormat.Rgb24);
        ReadPixels(0, 0, Width, Height, tex, 0, 0);
        tex.Apply();
        return tex;
    }
}

namespace Velmoran.Engine.Graphics;

public enum TextureFormat { Rgb24, Rgba32 }

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// CPU pixels, rows bottom to top (row 0 is the bottom of the picture, as texture coordinates grow upward).
/// <see cref="Version"/> grows on every change so the drawing layer uploads only changed pixels.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel];
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }
    public int BytesPerPixel => Format == TextureFormat.Rgb24 ? 3 : 4;
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; } = 1;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Marks the pixels changed (after writing into <see cref="Pixels"/>).</summary>
    public void Apply() => Version++;

    public void Resize(int width, int height, TextureFormat format)
    {
        if (width == Width && height == Height && format == Format) return;
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel];
        Version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * BytesPerPixel;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8;
        if (Format == TextureFormat.Rgba32) Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * BytesPerPixel;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Format == TextureFormat.Rgba32 ? Pixels[i + 3] : (byte)255);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++) SetPixel(x, y, c);
        Version++;
    }

    /// <summary>PNG bytes of the picture (top row first, as PNG stores it).</summary>
    public byte[] EncodeToPng() => PngCodec.Encode(this);

    /// <summary>Replaces the pixels with a decoded PNG; false (pixels untouched) when the bytes are no picture.</summary>
    public bool LoadImage(ReadOnlySpan<byte> png)
    {
        var decoded = PngCodec.Decode(png);
        if (decoded is null) return false;
        Width = decoded.Width;
        Height = decoded.Height;
        Format = decoded.Format;
        Pixels = decoded.Pixels;
        Version++;
        return true;
    }
}

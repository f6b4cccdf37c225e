namespace Velmoran.Photo;

/// <summary>Where a snapshot is read from the screen and how large the picture is.</summary>
public readonly record struct CaptureRegion(int X, int Y, int Width, int Height, int PictureWidth, int PictureHeight);

/// <summary>
/// Reads the square photo of what the visitor sees: on a portrait screen the vertically centred W × W square,
/// on a landscape screen the horizontally centred square that fits. The read rectangle is one pixel narrower than
/// the picture; the last column repeats its neighbour so the photo has no dark edge.
/// </summary>
public static class SnapshotCapture
{
    /// <summary>The region for a picture of <paramref name="width"/> × <paramref name="height"/> on a screen of the given size.</summary>
    public static CaptureRegion Region(int screenWidth, int screenHeight, int width, int height)
    {
        if (screenWidth > screenHeight)
        {
            int side = Math.Max(1, screenHeight);
            return new CaptureRegion((screenWidth - side) / 2, 0, side - 1, side, side, side);
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new CaptureRegion(0, (screenHeight - screenWidth) / 2, width - 1, height, width, height);
    }

    /// <summary>Reads the screen into a new 8-bit RGB picture; call from an end-of-frame task, after drawing.</summary>
    /// <param name="reuse">A picture nobody else holds any more (a photo that was not kept); read into it when it has the right size.</param>
    public static Texture2D Capture(Runtime runtime, int width, int height, Texture2D? reuse = null)
    {
        var screen = runtime.Screen;
        var region = Region(screen.Width, screen.Height, width, height);
        Texture2D picture;
        if (Fits(reuse, region)) picture = reuse!;
        else
        {
            var spares = runtime.Local<SpareSnapshot>();
            var spare = spares.Take();
            picture = Fits(spare, region) ? spare! : new Texture2D(region.PictureWidth, region.PictureHeight, TextureFormat.Rgb24) { Name = "snapshot" };
            spares.Prepare(region.PictureWidth, region.PictureHeight);
        }
        if (region.Width > 0) screen.ReadPixels(region.X, region.Y, region.Width, region.Height, picture, 0, 0);
        FillLastColumn(picture, region.Width);
        picture.Apply();
        return picture;
    }

    private static bool Fits(Texture2D? t, CaptureRegion region) =>
        t is { Format: TextureFormat.Rgb24 } && t.Width == region.PictureWidth && t.Height == region.PictureHeight;

    private static void FillLastColumn(Texture2D picture, int written)
    {
        if (written <= 0 || written >= picture.Width) return;
        int bpp = picture.BytesPerPixel, stride = picture.Width * bpp;
        var px = picture.Pixels;
        for (int y = 0, row = 0; y < picture.Height; y++, row += stride)
            for (int x = written; x < picture.Width; x++)
                Buffer.BlockCopy(px, row + (written - 1) * bpp, px, row + x * bpp, bpp);
    }
}

/// <summary>
/// A fresh picture of the last photo's size, made ready on a worker thread: allocating several megabytes and
/// touching their pages for the first time costs milliseconds that the frame of a photo should not pay.
/// Kept by the running guide, so its megabytes go with the runtime.
/// </summary>
internal sealed class SpareSnapshot : RuntimeLocal
{
    private Texture2D? _spare;
    private int _preparing;

    public Texture2D? Take() => Interlocked.Exchange(ref _spare, null);

    public void Prepare(int width, int height)
    {
        if (Interlocked.Exchange(ref _preparing, 1) == 1) return;
        _ = Task.Run(() =>
        {
            try
            {
                var t = new Texture2D(width, height, TextureFormat.Rgb24) { Name = "snapshot" };
                var px = t.Pixels;
                for (int i = 0; i < px.Length; i += 4096) px[i] = 0;
                Interlocked.Exchange(ref _spare, t);
            }
            catch (OutOfMemoryException) { /* the next photo allocates its own picture */ }
            finally { Volatile.Write(ref _preparing, 0); }
        });
    }
}

/*
 * Checks which centred square of the screen is read and how it lands in the picture. The theory
 * tests the arithmetic of Region alone; the fact runs Capture on a headless host whose screen is a
 * RecordingSource, which paints each pixel from its own coordinates so the assertions can tell
 * where it came from.
 */
using Velmoran.Photo;

namespace Velmoran.Tests.Photo;

public class CaptureTests
{
    [Theory]
    // screen, task size → source x, y, width, height and picture size
    [InlineData(1080, 1920, 1080, 1080, 0, 420, 1079, 1080, 1080)]
    [InlineData(720, 1280, 720, 720, 0, 280, 719, 720, 720)]
    [InlineData(1080, 1081, 1080, 1080, 0, 0, 1079, 1080, 1080)]   // (1081 − 1080) / 2 truncates to 0
    [InlineData(500, 500, 500, 500, 0, 0, 499, 500, 500)]
    [InlineData(1920, 1080, 1920, 1920, 420, 0, 1079, 1080, 1080)]  // landscape: the centred square that fits
    [InlineData(1281, 720, 1281, 1281, 280, 0, 719, 720, 720)]
    public void Region_of_the_square(int sw, int sh, int w, int h, int x, int y, int rw, int rh, int side)
    {
        // On a 1080 × 1920 screen the side is 1080, y is (1920 − 1080) / 2 = 420, and the width
        // read is 1079, one column short of the side.
        var r = SnapshotCapture.Region(sw, sh, w, h);
        Assert.Equal(new CaptureRegion(x, y, rw, rh, side, side), r);
    }

    private sealed class RecordingSource : IScreenSource
    {
        public (int X, int Y, int W, int H) Last;
        public bool ReadPixels(int x, int y, int width, int height, Texture2D dest, int destX, int destY)
        {
            Last = (x, y, width, height);
            for (int row = 0; row < height && row < dest.Height; row++)
                for (int col = 0; col < width && col < dest.Width; col++)
                    dest.SetPixel(destX + col, destY + row, new Color(col / 255f, (y + row) % 256 / 255f, 0.5f));
            return true;
        }
    }

    [Fact]
    public void Capture_reads_the_centred_square_into_an_rgb_picture_and_repeats_the_last_column()
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 200, ScreenHeight = 400, ThrowOnFailure = true, SynchronousWrites = true });
        var source = new RecordingSource();
        host.Runtime.Screen.Source = source;
        var picture = SnapshotCapture.Capture(host.Runtime, 200, 200);
        Assert.Equal((0, 100, 199, 200), source.Last);
        Assert.Equal(TextureFormat.Rgb24, picture.Format);
        Assert.Equal((200, 200), (picture.Width, picture.Height));
        // The read is 199 wide, so the source never paints column 199; equality with column 198
        // shows that Capture filled it.
        Assert.Equal(picture.GetPixel(198, 37), picture.GetPixel(199, 37));
        // Green carries the screen row: picture row 0 is screen row 100, painted as 100 / 255.
        Assert.Equal(100 % 256, picture.GetPixel(5, 0).G8);
    }
}

/*
 * Paints one of two procedural films into a single texture on the CPU. Creation draws a frame for
 * time 0, and after that each frame callback redraws once the deadline has passed. Every pixel is
 * computed from its position and the clock alone, so the films keep no state between frames.
 */
namespace Velmoran.Content.Ar;

/// <summary>What a <see cref="VideoScreen"/> shows.</summary>
public enum ScreenFilm { BubblingCrater, Seismograph }

/// <summary>A video screen: its texture is redrawn as a looping film, a few times a second, into the same pixels.</summary>
public sealed class VideoScreen : Behaviour
{
    public const float FrameSeconds = 1f / 12f;

    private float _nextFrame;

    public Texture2D Texture { get; } = new(160, 90, TextureFormat.Rgb24);
    public ScreenFilm Film { get; set; }
    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    protected override void OnCreate() => Draw(0);

    protected override void OnFrame()
    {
        if (Clock.Time < _nextFrame) return;
        // The deadline counts from now, not from the old deadline, so a long stall drops frames
        // instead of causing a burst of catch-up draws.
        _nextFrame = Clock.Time + FrameSeconds;
        Draw(Clock.Time);
    }

    private void Draw(float time)
    {
        var px = Texture.Pixels;
        int w = Texture.Width, h = Texture.Height;
        if (Film == ScreenFilm.BubblingCrater) DrawCrater(px, w, h, time);
        else DrawSeismograph(px, w, h, time);
        Texture.Apply();
        FramesDrawn++;
    }

    private static void Put(byte[] px, int w, int x, int y, byte r, byte g, byte b)
    {
        // Three bytes per pixel, row by row, which ties this to the Rgb24 format. There is no
        // bounds check, so callers must keep x and y inside the picture.
        int i = (y * w + x) * 3;
        px[i] = r; px[i + 1] = g; px[i + 2] = b;
    }

    /// <summary>A steaming crater lake: milky blue-grey water with bubbles rising and bursting, steam drifting above.</summary>
    private static void DrawCrater(byte[] px, int w, int h, float time)
    {
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float fy = (float)y / h;
            float r, g, b;
            if (fy < 0.55f)
            {
                float wave = 0.04f * MathF.Sin(x * 0.21f + time * 2.1f) * MathF.Sin(y * 0.33f - time * 1.4f);
                r = 0.42f + wave; g = 0.58f + wave; b = 0.62f + wave;
                for (int k = 0; k < 6; k++)
                {
                    // Each bubble has its own rate and offset so they do not pulse together:
                    // bubble 0 repeats every 2 seconds, bubble 5 about every 1.05.
                    float cycle = (time * (0.5f + 0.09f * k) + k * 0.37f) % 1f;
                    float cx = w * (0.12f + 0.15f * k), cy = h * 0.5f * (0.2f + 0.6f * ((k * 0.53f) % 1f));
                    float radius = 2f + 7f * cycle;
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    // Only a thin ring is lit, fading to nothing as the cycle ends, which hides
                    // the jump from radius 9 back to 2.
                    if (MathF.Abs(d - radius) < 1.2f) { r += 0.25f * (1 - cycle); g += 0.25f * (1 - cycle); b += 0.22f * (1 - cycle); }
                }
            }
            else
            {
                // Crater wall and sky with drifting steam.
                float rim = 0.55f + 0.08f * MathF.Sin(x * 0.07f);
                if (fy < rim + 0.1f) { r = 0.55f; g = 0.42f; b = 0.32f; }
                else { r = 0.55f + 0.3f * fy; g = 0.68f + 0.2f * fy; b = 0.85f; }
                float steam = MathF.Max(0, MathF.Sin(x * 0.09f + time * 0.8f + fy * 6f)) * (1 - fy) * 0.9f;
                r += (0.95f - r) * steam; g += (0.95f - g) * steam; b += (0.95f - b) * steam;
            }
            Put(px, w, x, y, ToByte(r), ToByte(g), ToByte(b));
        }
    }

    /// <summary>The monitoring station's trace: a scrolling seismograph line on a grid.</summary>
    private static void DrawSeismograph(byte[] px, int w, int h, float time)
    {
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            bool grid = x % 20 == 0 || y % 15 == 0;
            byte v = grid ? (byte)40 : (byte)14;
            Put(px, w, x, y, v, (byte)(v + 12), v);
        }
        float mid = h * 0.5f;
        int previous = (int)mid;
        for (int x = 0; x < w; x++)
        {
            // Time shifts the sample position, so the trace moves left 40 pixels a second.
            float t = time * 40f + x;
            float tremor = MathF.Sin(t * 0.31f) * 3f + MathF.Sin(t * 1.7f) * 2f;
            float burst = MathF.Max(0, MathF.Sin(t * 0.013f)) ;
            // Cubing keeps the line quiet between short bursts, where the swing grows up to
            // tenfold.
            burst *= burst * burst;
            int y = (int)Math.Clamp(mid + tremor * (1 + 9 * burst), 1, h - 2);
            int lo = Math.Min(previous, y), hi = Math.Max(previous, y);
            // Filling from the previous column's height keeps steep swings joined up.
            for (int k = lo; k <= hi; k++) Put(px, w, x, k, 120, 255, 140);
            previous = y;
        }
    }

    /// <summary>
    /// Clamping makes overbright values saturate: 1.2 gives 306, stored as 255 rather than wrapping
    /// to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);
}

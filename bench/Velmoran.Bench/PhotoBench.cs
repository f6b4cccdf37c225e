/*
 * Times the steps of saving a photo, each as a BenchmarkDotNet method working on data that Setup
 * prepares once. Setup captures a picture from a headless host, roughens it with PaintDetail, then
 * derives from it a top-down copy for StbImageWriteSharp and a finished PNG for the disk write.
 * The benchmarks only read these shared fields, so none depends on another having run; Cleanup
 * disposes the host.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using StbImageWriteSharp;
using Velmoran.Photo;

namespace Velmoran.Bench;

/// <summary>
/// The steps of saving a 1080 × 1080 photo, measured one by one: the screen read into a new picture, the PNG
/// encode with the engine's codec (two deflate levels) and with StbImageWriteSharp, and the durable write.
/// </summary>
[MemoryDiagnoser]
public class PhotoBench
{
    private const int Size = 1080;
    private HeadlessHost _host = null!;
    private Texture2D _photo = null!;
    private byte[] _topDownRgb = null!;
    private byte[] _png = null!;
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = true, ScreenWidth = Size, ScreenHeight = 1920 });
        _photo = SnapshotCapture.Capture(_host.Runtime, Size, Size);
        PaintDetail(_photo);
        _topDownRgb = new byte[_photo.Pixels.Length];
        int stride = Size * 3;
        // The picture holds its bottom row first and WritePng gets the top row first, so rows are
        // copied in reverse: y = 0 takes row 1079, from byte 1079 × 3240 = 3,495,960.
        for (int y = 0; y < Size; y++) Buffer.BlockCopy(_photo.Pixels, (Size - 1 - y) * stride, _topDownRgb, y * stride, stride);
        _png = PngCodec.Encode(_photo);
        _path = Path.Combine(_host.Runtime.Data.PersistentPath, "bench_best_Image.png");
    }

    // A photo is no flat colour: give it gradients and fine noise, as a camera picture has.
    private static void PaintDetail(Texture2D t)
    {
        // The fixed seed repeats the same noise, so the encoders are compared on the same picture
        // from run to run.
        var rng = new Random(7);
        var px = t.Pixels;
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            int i = (y * t.Width + x) * 3;
            int n = rng.Next(12);
            // Red gains one every 8 columns and starts over after 320; with noise of 0 to 11 that
            // adds at most 50. The clamp holds a bright pixel at 255, where the byte cast alone
            // would wrap it round to a dark one.
            px[i] = (byte)Math.Clamp(px[i] + (x >> 3) % 40 + n, 0, 255);
            px[i + 1] = (byte)Math.Clamp(px[i + 1] + (y >> 4) % 30 + n, 0, 255);
            px[i + 2] = (byte)Math.Clamp(px[i + 2] + ((x + y) >> 5) % 20 + n, 0, 255);
        }
        t.Apply();
    }

    [Benchmark(Description = "capture 1080x1080 (headless screen read)")]
    public Texture2D Capture() => SnapshotCapture.Capture(_host.Runtime, Size, Size);

    [Benchmark(Baseline = true, Description = "PNG encode: engine PngCodec, deflate fastest")]
    public byte[] EncodeEngineFastest() => PngCodec.Encode(_photo.Pixels, Size, Size, 3, bottomUp: true);

    [Benchmark(Description = "PNG encode: engine PngCodec, deflate optimal")]
    public byte[] EncodeEngineOptimal() => PngCodec.Encode(_photo.Pixels, Size, Size, 3, bottomUp: true, CompressionLevel.Optimal);

    [Benchmark(Description = "PNG encode: StbImageWriteSharp")]
    public long EncodeStb()
    {
        using var stream = new MemoryStream(1 << 20);
        new ImageWriter().WritePng(_topDownRgb, Size, Size, ColorComponents.RedGreenBlue, stream);
        return stream.Length;
    }

    [Benchmark(Description = "durable write of the PNG (fsync, rename, folder fsync)")]
    public bool DurableWrite() => _host.Runtime.Data.WriteAllBytes(_path, _png);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

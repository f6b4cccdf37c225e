using Velmoran.Engine;

namespace Velmoran.Desktop.Tests.Footage;

/// <summary>
/// A visit of the program with footage as the back camera: the camera feed shows the footage's frames turned
/// upright by their recorded rotation and filling the phone's screen, with the AR content drawn over them.
/// </summary>
// Headless runs of the program draw their pictures with the process's one drawing state: they run alone.
[Collection(ProcessWide.Name)]
public class FootageVisitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-footage-visit-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private Texture2D Visit(params string[] camera)
    {
        string script = Path.Combine(_dir, "visit.txt");
        string shot = Path.Combine(_dir, "shot.png");
        File.WriteAllLines(script, ["host StartAR P03Panorama", "press Play", "wait 3", "expect-scene P03Panorama", $"screenshot {shot}"]);
        var (code, _, err) = TheProgram.Run(["--headless", "--fast", "--no-host-socket", "--data-dir", Path.Combine(_dir, "data"), "--script", script, .. camera]);
        Assert.True(code == 0, err);
        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(picture);
        return picture!;
    }

    private string Log => File.ReadAllText(Path.Combine(_dir, "data", "log.txt"));

    [FactNeeding("ffmpeg", "ffprobe")]
    public void Upright_phone_footage_fills_the_screen_turned_upright_under_the_AR_content()
    {
        // The sensor's picture is landscape with a white top left quarter; held upright, the phone turns it a quarter
        // clockwise, so the white quarter is the top right of what the visitor sees.
        string video = TestVideos.Marked(_dir, 320, 240, "270", seconds: 8);
        var screen = Visit("--camera", $"video:{video}");
        Assert.Equal("white", VideoCameraTests.ColourAt(screen, 1000, 400));
        Assert.Equal("red", VideoCameraTests.ColourAt(screen, 80, 400));
        Assert.Equal("red", VideoCameraTests.ColourAt(screen, 1000, 1700));
        Assert.Equal("red", VideoCameraTests.ColourAt(screen, 80, 1700));
        // The picture fills the screen: the footage reaches every edge.
        foreach (var (x, y) in new[] { (2, 960), (1077, 960), (540, 1917) })
            Assert.Contains(VideoCameraTests.ColourAt(screen, x, y), new[] { "red", "white" });
        // The AR content is drawn over it: the middle of the screen holds colours of neither.
        int other = 0;
        for (int y = 700; y < 1100; y += 10)
            for (int x = 300; x < 800; x += 10)
                if (VideoCameraTests.ColourAt(screen, x, y) is not ("red" or "white")) other++;
        Assert.True(other > 200, $"{other} points of AR content over the footage");
        Assert.Contains("The back camera shows the video", Log);
    }

    [Fact]
    public void A_missing_video_is_one_sentence_and_the_visit_goes_on_with_the_valley()
    {
        var screen = Visit("--camera", $"video:{Path.Combine(_dir, "lost.mp4")}");
        Assert.Contains($"The camera cannot show the video {Path.Combine(_dir, "lost.mp4")}: there is no such file; it shows the simulated valley instead", Log);
        // The valley's sky and ground, not a black or empty picture.
        var sky = screen.GetPixel(540, screen.Height - 1 - 400);
        Assert.True(sky.B8 > 120 && sky.B8 > sky.R8, $"sky {sky}");
    }
}

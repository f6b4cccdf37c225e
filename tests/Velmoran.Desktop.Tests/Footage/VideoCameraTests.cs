using Velmoran.Desktop.Footage;
using Velmoran.Desktop.Simulation;
using Velmoran.Engine;

namespace Velmoran.Desktop.Tests.Footage;

/// <summary>
/// Real footage as the phone's back camera, on videos made by ffmpeg: the frame shown is the one of the clock's
/// moment (with the offset), at the footage's own size, with its rotation reported and not applied; footage that
/// cannot be read leaves the valley, with one sentence.
/// </summary>
public class VideoCameraTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-footage-").FullName;
    private readonly Logger _log = new();
    private readonly LogCapture _lines;

    public VideoCameraTests() => _lines = _log.Capture();

    public void Dispose() => Directory.Delete(_dir, true);

    private (ICameraDevices Cameras, SimulatedCameras Valley) Open(string spec, double offset = 0, bool virtualClock = true)
    {
        var valley = new SimulatedCameras();
        var parsed = CameraSpec.Parse(spec, out string why);
        Assert.True(parsed is not null, why);
        var cameras = FootageCameras.For(valley, parsed!, offset, virtualClock, _log);
        // On a loaded machine ffmpeg can take seconds to start: the frames waited for are what is checked, not its speed.
        if (cameras is FootageCameras footage) footage.FrameWaitBound = TimeSpan.FromMinutes(2);
        return (cameras, valley);
    }

    private static readonly Dictionary<string, (int R, int G, int B)> Rgb = new()
    {
        ["red"] = (255, 0, 0), ["lime"] = (0, 255, 0), ["blue"] = (0, 0, 255), ["yellow"] = (255, 255, 0),
        ["magenta"] = (255, 0, 255), ["cyan"] = (0, 255, 255), ["white"] = (255, 255, 255),
    };

    /// <summary>The named colour nearest the pixel (x, y from the top left of the picture; rows are stored bottom up).</summary>
    internal static string ColourAt(Texture2D t, int x, int yFromTop)
    {
        var c = t.GetPixel(x, t.Height - 1 - yFromTop);
        return Rgb.MinBy(k => Math.Pow(k.Value.R - c.R8, 2) + Math.Pow(k.Value.G - c.G8, 2) + Math.Pow(k.Value.B - c.B8, 2)).Key;
    }

    [FactNeeding("ffmpeg", "ffprobe")]
    public void The_frame_shown_is_the_footages_frame_of_the_clocks_moment_with_the_offset()
    {
        string video = TestVideos.ColourSteps(_dir);
        var (cameras, _) = Open($"video:{video}", offset: 0.5);
        var footage = Assert.IsType<FootageCameras>(cameras);
        var camera = Assert.IsType<VideoCameraTexture>(cameras.Open(SimulatedCameras.BackName, 640, 640, 30));
        camera.Play();
        Assert.Equal(16, camera.Width); // a camera that is starting has no picture yet

        // Frames of the clock at 60 a second; the footage's own run from 0.5 s on, one colour a second.
        var seen = new List<(double Clock, string Colour)>();
        for (int frame = 0; frame <= 60 * 5; frame++)
        {
            double t = frame / 60.0;
            footage.UpdateAt(t);
            if (frame % 30 == 15) seen.Add((t, ColourAt(camera.Texture, 80, 60)));
        }
        Assert.Equal(160, camera.Width);
        Assert.Equal(120, camera.Height);
        Assert.Equal(0, camera.VideoRotationAngle);
        foreach (var (clock, colour) in seen)
        {
            double at = clock + 0.5;
            // Beside a change of colour the nearest frame may be either side of it.
            if (Math.Abs(at - Math.Round(at)) < 0.06) continue;
            Assert.Equal(TestVideos.Colours[(int)Math.Floor(at)], colour);
        }
        Assert.True(camera.FrameCount >= 40, $"{camera.FrameCount} frames shown of 50");

        camera.Release();

        // A clock that runs ahead of the footage skips frames instead of falling behind: a frame every 0.35 s
        // shows the frame of its moment, and the ones between are dropped.
        var hurried = Assert.IsType<VideoCameraTexture>(cameras.Open(SimulatedCameras.BackName, 640, 640, 30));
        hurried.Play();
        for (double t = 0; t < 5.3; t += 0.35)
        {
            footage.UpdateAt(t);
            double at = t + 0.5;
            if (Math.Abs(at - Math.Round(at)) >= 0.06) Assert.Equal(TestVideos.Colours[(int)Math.Floor(at)], ColourAt(hurried.Texture, 80, 60));
        }
        Assert.True(hurried.Decoder!.Dropped > 5, $"{hurried.Decoder.Dropped} frames dropped");
        hurried.Release();
    }

    [FactNeeding("ffmpeg", "ffprobe")]
    public void A_frame_in_real_time_never_waits_for_the_decoder()
    {
        string video = TestVideos.ColourSteps(_dir);
        var (cameras, _) = Open($"video:{video}", virtualClock: false);
        var footage = Assert.IsType<FootageCameras>(cameras);
        var camera = cameras.Open(SimulatedCameras.BackName, 640, 640, 30)!;
        camera.Play();
        // The decoder is started by this frame: a frame that waited for it would have a picture already.
        footage.UpdateAt(0);
        Assert.Equal(16, camera.Width);
        Assert.False(camera.DidUpdateThisFrame);
        camera.Release();
    }

    /// <summary>The rotation tag as ffmpeg writes it, and the turn the camera reports (clockwise, as a phone's sensor does).</summary>
    [TheoryNeeding("ffmpeg", "ffprobe")]
    [InlineData(160, 120, "", 0)]
    [InlineData(160, 120, "270", 90)] // a phone held upright
    [InlineData(160, 120, "90", 270)]
    [InlineData(160, 120, "180", 180)]
    [InlineData(120, 160, "", 0)] // recorded upright as it is
    public void Frames_come_at_their_own_size_with_their_rotation_reported_not_applied(int width, int height, string rotate, int clockwise)
    {
        string video = TestVideos.Marked(_dir, width, height, rotate);
        var (cameras, _) = Open($"video:{video}");
        var footage = Assert.IsType<FootageCameras>(cameras);
        var camera = cameras.Open(SimulatedCameras.BackName, 640, 640, 30)!;
        camera.Play();
        for (int frame = 0; frame < 30; frame++) footage.UpdateAt(frame / 60.0);
        Assert.Equal(width, camera.Width);
        Assert.Equal(height, camera.Height);
        Assert.Equal(clockwise, camera.VideoRotationAngle);
        Assert.False(camera.VideoVerticallyMirrored);
        // The white quarter is where the sensor had it: the top left of the stored picture.
        Assert.Equal("white", ColourAt(camera.Texture, width / 4, height / 4));
        Assert.Equal("red", ColourAt(camera.Texture, width * 3 / 4, height / 4));
        Assert.Equal("red", ColourAt(camera.Texture, width / 4, height * 3 / 4));
        camera.Release();
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "video:{dir}/nothing-here.mp4", "there is no such file" },
        { "video:{dir}", "it is a folder" },
        { "video:{dir}/notes.mp4", "it cannot be read" },
        { "video:{tail}", "it cannot be read" },
        { "v4l2:{dir}/no-such-video9", "there is no such device" },
        { "v4l2:{dir}/notes.mp4", "cannot be read" },
    };

    [TheoryNeeding("ffmpeg", "ffprobe")]
    [MemberData(nameof(Unusable))]
    public void Footage_that_cannot_be_shown_is_one_sentence_and_the_valley(string spec, string reason)
    {
        File.WriteAllText(Path.Combine(_dir, "notes.mp4"), "not a video at all\n");
        // An MP4 whose index is at its end, cut in half: nothing says what is in it.
        string tail = TestVideos.Cut(TestVideos.Marked(_dir, 160, 120, "", faststart: false), 0.5);
        var (cameras, valley) = Open(spec.Replace("{dir}", _dir).Replace("{tail}", tail));
        Assert.Same(valley, cameras);
        var warning = Assert.Single(_lines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("The camera cannot show", warning.Text);
        Assert.Contains(reason, warning.Text);
        Assert.EndsWith("it shows the simulated valley instead", warning.Text);
        Assert.IsType<SimulatedCameraTexture>(cameras.Open(SimulatedCameras.BackName, 640, 640, 30));
    }

    [FactNeeding("ffmpeg", "ffprobe")]
    public void Footage_cut_mid_visit_is_one_log_line_and_the_valley_from_there()
    {
        // Its index at the front says 6 s; the pictures stop about half way.
        string cut = TestVideos.Cut(TestVideos.Busy(_dir), 0.5);
        var (cameras, valley) = Open($"video:{cut}");
        var footage = Assert.IsType<FootageCameras>(cameras);
        var camera = Assert.IsType<VideoCameraTexture>(cameras.Open(SimulatedCameras.BackName, 640, 640, 30));
        camera.Play();
        int frame = 0;
        for (; frame <= 60 * 6 && !camera.ShowsValley; frame++) footage.UpdateAt(frame / 60.0);
        Assert.True(camera.ShowsValley);
        Assert.InRange(frame / 60.0, 1.5, 5); // footage was shown until the cut
        Assert.True(camera.FrameCount > 10);
        var warning = Assert.Single(_lines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("the file is cut or damaged", warning.Text);
        Assert.Contains("simulated valley", warning.Text);
        // The valley now draws into the texture the camera feed shows.
        Assert.Same(camera.Texture, Assert.Single(valley.Playing).Texture);
        Assert.Same(valley.Playing[0], SimulatedCameraTexture.ForTexture(camera.Texture));
        camera.Release();
        Assert.Empty(valley.Playing);
    }

    [FactNeeding("ffmpeg", "ffprobe")]
    public void Footage_that_ends_keeps_its_last_frame_and_says_so_once()
    {
        string video = TestVideos.ColourSteps(_dir);
        var (cameras, _) = Open($"video:{video}", offset: 4);
        var footage = Assert.IsType<FootageCameras>(cameras);
        var camera = Assert.IsType<VideoCameraTexture>(cameras.Open(SimulatedCameras.BackName, 640, 640, 30));
        camera.Play();
        for (int frame = 0; frame <= 60 * 4; frame++) footage.UpdateAt(frame / 60.0);
        Assert.False(camera.ShowsValley);
        Assert.Equal("cyan", ColourAt(camera.Texture, 80, 60));
        Assert.Single(_lines.Texts, t => t.Contains("the footage ended at", StringComparison.Ordinal));
        Assert.DoesNotContain(_lines.Lines, l => l.Level != LogLevel.Info);
        camera.Release();
    }
}

/*
 * Checks the simulated phone a desktop visit runs on (a walking location source, a camera,
 * permissions and a share sheet that writes folders) and the feature list of the site map. Each
 * test builds its own objects and drives time by hand: a walker gets the seconds elapsed through
 * Update, a phone gets a clock, either one the test leaves alone or that of a headless host moved
 * on by Step. Results are read back from the same objects or, for shares, from a temporary
 * directory.
 */
using System.Text.Json;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Outbox;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Tests;

public class SimulationTests
{
    private const double Lat = -40.2270, Lon = 175.9120;

    [Fact]
    public void The_walker_reads_zero_until_started_then_its_place()
    {
        var w = new WalkerLocation(Lat, Lon);
        Assert.Equal(0, w.Latitude);
        Assert.Equal(0, w.Longitude);
        w.Start();
        Assert.Equal(Lat, w.Latitude);
        Assert.Equal(Lon, w.Longitude);
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(0, 100)]
    [InlineData(-30, 40)]
    public void Moving_by_metres_moves_that_far_on_the_ground(double east, double north)
    {
        var w = new WalkerLocation(Lat, Lon);
        w.Start();
        w.MoveBy(east, north);
        // Delta turns the two positions back into metres east and north, so the move is checked as
        // a round trip through degrees. One decimal place is compared, which leaves room for
        // rounding in the conversion.
        var (e, n) = GeoMath.Delta(Lat, Lon, w.Latitude, w.Longitude);
        Assert.Equal(east, e, 1);
        Assert.Equal(north, n, 1);
        // The site map measures the same ground: a walk is as long on the map as on the ground.
        var onMap = Velmoran.Desktop.Panels.SiteMapPanel.Offset(Lat, Lon, w.Latitude, w.Longitude);
        Assert.Equal(east, onMap.X, 1);
        Assert.Equal(north, onMap.Y, 1);
    }

    [Fact]
    public void A_walk_goes_at_its_speed_and_ends_at_the_place()
    {
        var clock = new ManualTime();
        var w = new WalkerLocation(Lat, Lon);
        w.Start();
        // The target lies 14 m due north, which takes 10 s at 1.4 m/s. The updates at 5 s and 11 s
        // therefore fall on either side of the arrival.
        var (tLat, tLon) = GeoMath.Offset(Lat, Lon, 0, 14);
        w.WalkTo(tLat, tLon, 1.4);
        // Update takes the time since the start and not a step, so this call at 0 gives the walk
        // its starting moment. At 5 s the walker has gone 5 x 1.4 = 7 m.
        w.Update(clock.Next(0));
        w.Update(clock.Next(5));
        Assert.True(w.IsWalking);
        Assert.Equal(7, GeoMath.Distance(Lat, Lon, w.Latitude, w.Longitude), 1);
        // At 11 s the speed alone would give 15.4 m, so the walk has to stop at the target and not
        // run past it. Nine decimals of a degree are about a tenth of a millimetre.
        w.Update(clock.Next(11));
        Assert.False(w.IsWalking);
        Assert.Equal(tLat, w.Latitude, 9);
        Assert.Equal(tLon, w.Longitude, 9);
    }

    [Fact]
    public void Seeded_noise_stays_within_a_few_metres_repeats_for_a_seed_and_drops_out_now_and_then()
    {
        // Walks nowhere for 900 seconds, one update a second, with a new walker for each call, so
        // two lists can only agree through the seed.
        List<(double, double)> Run(int seed, out bool droppedOut)
        {
            var w = new WalkerLocation(Lat, Lon, seed);
            w.Start();
            var list = new List<(double, double)>();
            droppedOut = false;
            for (int s = 0; s < 900; s++)
            {
                w.Update(s);
                // A drop-out passes again, so it is gathered over the whole run; the state after
                // the last update alone could miss it.
                droppedOut |= w.InDropout;
                list.Add((w.Latitude, w.Longitude));
                // The 9 m limit holds at each second, those in a drop-out included.
                Assert.InRange(GeoMath.Distance(Lat, Lon, w.Latitude, w.Longitude), 0, 9);
            }
            return list;
        }
        var a = Run(7, out bool dropA);
        var b = Run(7, out _);
        var c = Run(8, out _);
        // Positions are compared in order and as exact doubles: the same seed has to repeat the
        // whole sequence, not just stay near it.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.True(dropA, "no drop-out in 15 minutes");
        Assert.True(a.Distinct().Count() > 100, "the error does not wander");
    }

    [Fact]
    public void The_back_camera_delivers_640_by_480_rotated_90_frames_only_while_playing()
    {
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        var clock = new VirtualClock();
        var cams = phone.Devices.Cameras;
        Assert.Equal(["Back Camera", "Front Camera"], cams.Devices.Select(d => d.Name));
        // The size asked for here is not the size delivered: the frames below are 640 x 480
        // whatever the request, and a name that is not in the device list opens as null.
        var tex = cams.Open("Back Camera", 1280, 720, 30)!;
        Assert.Null(cams.Open("Nope", 1, 1, 1));
        Assert.Equal(90, tex.VideoRotationAngle);
        phone.Update(clock);
        Assert.False(tex.DidUpdateThisFrame);
        // Until the first frame arrives the texture reports a width of 16, so its real size can be
        // read only after an update that delivered a frame.
        Assert.Equal(16, tex.Width);
        tex.Play();
        // The test does not advance the clock, so the first frame after Play comes with the very
        // next update and does not wait out a frame interval.
        phone.Update(clock);
        Assert.True(tex.DidUpdateThisFrame);
        Assert.Equal((640, 480), (tex.Width, tex.Height));
        tex.Stop();
        int version = tex.Texture.Version;
        phone.Update(clock);
        Assert.False(tex.DidUpdateThisFrame);
        Assert.Equal(version, tex.Texture.Version);
    }

    [Fact]
    public void Frames_come_at_most_fifteen_a_second_and_cost_no_allocation()
    {
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        using var host = new HeadlessHost();
        var tex = (SimulatedCameraTexture)phone.Devices.Cameras.Open("Back Camera", 640, 480, 30)!;
        tex.Play();
        // Warmed up over a few painted frames first: what is measured is the steady frame, not first-use set-up.
        for (int i = 0; i < 10; i++) { host.Step(); phone.SetAttitude(-i, 0); phone.Update(host.Runtime.Clock); }
        // This counter covers the current thread only, so work done by other threads does not
        // disturb the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int painted = 0;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            phone.SetAttitude(i, 0);
            phone.Update(host.Runtime.Clock);
            if (tex.DidUpdateThisFrame) painted++;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        // 120 steps make two seconds, so a step is 1/60 s, and 15 frames a second give about 30
        // deliveries although 30 a second were asked for. The range allows for where the first one
        // falls.
        Assert.InRange(painted, 28, 31); // two seconds
        // The allowance is under 9 bytes a step, less than the smallest object, so a single
        // allocation in each step would already fail.
        Assert.True(after - before < 1024, $"{after - before} bytes allocated");
    }

    [Fact]
    public void A_run_that_never_shows_the_camera_takes_its_frames_but_paints_no_pixel()
    {
        // The picture is the GPU's, drawn only where a frame shows it: headless frames that show nothing cost a pose.
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        using var host = new HeadlessHost();
        var tex = (SimulatedCameraTexture)phone.Devices.Cameras.Open("Back Camera", 640, 480, 30)!;
        tex.Play();
        phone.Update(host.Runtime.Clock);
        int version = tex.Texture.Version;
        // Kept to compare with the last shot, which works only because a new frame replaces the
        // shot and leaves this one as it was.
        var first = tex.Shot;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            phone.SetAttitude(i * 3, 0);
            phone.Update(host.Runtime.Clock);
        }
        Assert.Equal(version, tex.Texture.Version);
        Assert.All(tex.Texture.Pixels, b => Assert.Equal(0, b));
        // One frame before the loop and about 15 in its 60 steps (one second) give 16, with one
        // either way for rounding.
        Assert.InRange(tex.FrameCount, 15, 17);
        Assert.NotEqual(first.View, tex.Shot.View);
        // Frames are about 0.067 s apart, so the latest shot may lag the clock by that much; 0.1 s
        // covers it.
        Assert.Equal(host.Runtime.Clock.Now, tex.Shot.LocalTime, TimeSpan.FromSeconds(0.1));
        // The camera behind a plain texture is found by the identity of that texture, and a
        // texture that belongs to no camera gives null.
        Assert.Same(tex, SimulatedCameraTexture.ForTexture(tex.Texture));
        Assert.Null(SimulatedCameraTexture.ForTexture(new Texture2D(4, 4)));
    }

    [Fact]
    public void Permissions_are_granted_unless_denied()
    {
        var granted = new SimulatedPhone(new SimulatedPhoneOptions());
        Assert.True(granted.Devices.Permissions.HasPermission(PermissionNames.Camera));
        var denied = new SimulatedPhone(new SimulatedPhoneOptions { DenyPermissions = true });
        // With permissions denied, asking does not change the answer: the request returns and the
        // permission is still missing.
        denied.Devices.Permissions.Request(PermissionNames.FineLocation);
        Assert.False(denied.Devices.Permissions.HasPermission(PermissionNames.FineLocation));
        Assert.False(granted.Devices.Platform.IsAndroid);
    }

    [Fact]
    public void A_share_becomes_an_outbox_folder_with_the_file_and_share_json()
    {
        var dir = Directory.CreateTempSubdirectory("velmoran-share-").FullName;
        var photo = Path.Combine(dir, "ghost1.png");
        File.WriteAllBytes(photo, [1, 2, 3]);
        var log = new Logger();
        var capture = log.Capture();
        // The fixed clock makes the folder name predictable: date, time and a running number, here
        // 20260601-100000-001.
        var phone = new SimulatedPhone(new SimulatedPhoneOptions { OutboxPath = Path.Combine(dir, "outbox"), Log = log, Now = () => new DateTime(2026, 6, 1, 10, 0, 0) });
        var notices = new List<string>();
        phone.Notice += notices.Add;
        phone.Devices.ShareSheet.Share(photo, "My visit", "Tui", "Found a tui \"here\"");
        // A share whose file does not exist must not throw. It leaves one logged error, no folder
        // and no notice, which is why the checks below expect exactly one of each after two
        // shares.
        phone.Devices.ShareSheet.Share(Path.Combine(dir, "missing.png"), "s", "t", "x");
        var shares = Directory.GetDirectories(Path.Combine(dir, "outbox"));
        var folder = Assert.Single(shares);
        Assert.Equal("20260601-100000-001", Path.GetFileName(folder));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "ghost1.png")));
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "share.json")));
        Assert.Equal("My visit", json.RootElement.GetProperty("subject").GetString());
        Assert.Equal("Tui", json.RootElement.GetProperty("title").GetString());
        // The quotation marks have to survive being escaped in the JSON and parsed back.
        Assert.Equal("Found a tui \"here\"", json.RootElement.GetProperty("text").GetString());
        Assert.Equal("ghost1.png", json.RootElement.GetProperty("fileName").GetString());
        Assert.Single(notices);
        Assert.True(capture.Contains("Shared \"Tui\""));
        Assert.Single(capture.Errors);
    }

    /// <summary>Seconds handed to a location source, as the frame loop would.</summary>
    private sealed class ManualTime
    {
        /// <summary>
        /// Hands back the time it is given and keeps no state, so the caller alone must keep the
        /// times rising.
        /// </summary>
        public double Next(double t) => t;
    }
}

public class SiteMapFeatureTests
{
    [Fact]
    public void Objects_viewing_areas_and_marker_ranges_are_on_the_map()
    {
        var map = new SiteMapFeatures();
        var into = new List<Velmoran.Desktop.Panels.MapFeature>();
        map.CollectFeatures(into);
        Assert.Equal(map.Features.Count, into.Count);
        // Labelled with the names a visitor reads, never the ids.
        Assert.Contains(into, f => f.Label == "The valley then and now" && f.Id == "ComparisonChart1");
        Assert.Contains(into, f => f.Label == "Tui" && f.Id == "ghost1");
        // The pattern skips features without a label; only those that have one are held to the
        // rule.
        Assert.DoesNotContain(into, f => f.Label is { } l && (l.StartsWith("ghost", StringComparison.Ordinal) || l == f.Id));
        // Ring radii are expected to be scaled by the cosine of the site's latitude. At 40
        // degrees, for example, that is about 0.77, and 30 and 40 would become 23 and 30.6.
        double cos = Math.Cos(Velmoran.Geo.VelmoranSite.Centre.Latitude * Math.PI / 180);
        var rings = into.Where(f => f.Kind == Velmoran.Desktop.Panels.MapFeatureKind.Ring).Select(f => f.RadiusMetres).Distinct().OrderBy(r => r).ToArray();
        // Floats are compared exactly, so the features have to scale in double and round to float
        // once, as here.
        Assert.Equal([(float)(30 * cos), (float)(40 * cos)], rings);
        // The video screen has no viewing area of its own.
        Assert.Equal(Velmoran.Geo.LBARGlobalSettings.SiteObjectTable.Count(r => r.LocationRestriction), into.Count(f => f.Kind == Velmoran.Desktop.Panels.MapFeatureKind.Area));
    }
}

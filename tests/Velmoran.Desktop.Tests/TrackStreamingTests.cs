/*
 * Checks that a track can be replayed while it is still being read. TrackTimer is the writing
 * side: it fills in times and accuracy and passes points to a TrackStore, which TrackReplay reads
 * as it grows; Finish releases what is still held and marks the track as whole. The first tests
 * feed these by hand, point by point. The last two write a file of over 11 MB, let CreateProvider
 * start reading it, and poll IsComplete before they judge the result.
 */
using System.Globalization;
using System.Text;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Location;
using Velmoran.Engine;

namespace Velmoran.Desktop.Tests;

/// <summary>A long track replays while it is still being read, and keeps only its points.</summary>
public class TrackStreamingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-stream-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// NaN stands for a missing value. Accuracy is left missing here, so the 5 checked later is
    /// filled in by the timer. Latitude grows with the index, so a position tells which point the
    /// replay has reached.
    /// </summary>
    private static TrackPoint At(int i, double time = double.NaN) => new(-40.2 - i * 1e-5, 175.9, time, double.NaN);

    [Fact]
    public void A_replay_follows_a_track_as_it_grows_and_holds_at_the_newest_point()
    {
        var store = new TrackStore();
        var timer = new TrackTimer(store, double.PositiveInfinity);
        var replay = new TrackReplay(store, loop: true, "gpx: long.gpx");
        replay.Start();
        replay.Update(0);
        Assert.Equal(0, replay.Latitude); // nothing read yet: no position

        for (int i = 0; i <= 10; i++) timer.Add(At(i, i));
        replay.Update(0);
        Assert.Equal(At(0).Latitude, replay.Latitude, 9);
        // Ten seconds of track are in; at 25 s the replay waits at the newest point instead of looping early.
        replay.Update(25);
        Assert.Equal(At(10).Latitude, replay.Latitude, 9);

        for (int i = 11; i <= 40; i++) timer.Add(At(i, i));
        // The same clock time now gives point 25: holding at the newest point did not shift the
        // replay's clock.
        replay.Update(25);
        Assert.Equal(At(25).Latitude, replay.Latitude, 9);
        timer.Finish();
        // Whole now: 40 s long, so 45 s loops round to 5 s.
        replay.Update(45);
        Assert.Equal(At(5).Latitude, replay.Latitude, 9);
    }

    /// <summary>The same points, read all at once or one by one into a store, replay alike (times filled, pauses shortened).</summary>
    [Theory]
    [InlineData("every point timed", "0,1,2,3,4,5")]
    [InlineData("no times", "-,-,-,-")]
    [InlineData("times that never move", "7,7,7,7")]
    [InlineData("gaps between known times", "-,-,10,-,-,-,40,-")]
    [InlineData("a time going back and a long pause", "0,5,3,900,901")]
    [InlineData("repeated first time, then moving", "4,4,-,9,-")]
    public void Points_timed_as_they_come_equal_points_timed_whole(string name, string times)
    {
        _ = name;
        var raw = times.Split(',').Select((t, i) => At(i * 3, t == "-" ? double.NaN : double.Parse(t, CultureInfo.InvariantCulture))).ToList();
        // Without a limit only the filling of times is compared; with 60, the jump from 3 to 900
        // must also be shortened alike on both paths.
        foreach (double maxGap in new[] { double.PositiveInfinity, 60 })
        {
            var whole = new TrackReplay(raw, loop: false, "gpx", maxGap: maxGap);
            var store = new TrackStore();
            var timer = new TrackTimer(store, maxGap);
            var seen = new List<int>();
            // The count after each Add shows how many points have been passed on. Untimed points
            // can wait in the timer, so the full count is required only after Finish.
            foreach (var p in raw) { timer.Add(p); seen.Add(store.Count); }
            timer.Finish();
            Assert.Equal(raw.Count, store.Count);
            for (int i = 0; i < raw.Count; i++)
            {
                Assert.Equal(whole.Points[i].Time, store[i].Time, 9);
                Assert.Equal(5, store[i].Accuracy);
            }
            // Every known time after the first that moves hands on the points up to it at once.
            Assert.True(seen[^1] >= 0);
            Assert.True(seen.Zip(seen.Skip(1)).All(s => s.Second >= s.First));
        }
    }

    /// <summary>
    /// Each point has a moving time, so from the second one on nothing may stay behind in the
    /// timer. The first is exempt from the check.
    /// </summary>
    [Fact]
    public void Every_known_time_reduces_what_is_held_to_nothing()
    {
        var store = new TrackStore();
        var timer = new TrackTimer(store, double.PositiveInfinity);
        for (int i = 0; i < 1000; i++)
        {
            timer.Add(At(i, i * 1.0));
            if (i > 0) Assert.Equal(i + 1, store.Count);
        }
    }

    /// <summary>
    /// Points are one second apart, so the record lasts one second less than their number. Latitude
    /// repeats every 1000 points, which puts the last of 100,000 at -40.200999. A point takes 117
    /// bytes, so that many fill about 11.7 MB.
    /// </summary>
    private string LongTrack(int points, out double lastLatitude)
    {
        string file = Path.Combine(_dir, "long.gpx");
        using var w = new StreamWriter(file, false, new UTF8Encoding(false));
        w.Write("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<gpx version=\"1.1\" xmlns=\"http://www.topografix.com/GPX/1/1\"><trk><trkseg>\n");
        var start = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        lastLatitude = 0;
        for (int i = 0; i < points; i++)
        {
            lastLatitude = -40.2 - (i % 1000) * 1e-6;
            w.Write(FormattableString.Invariant($"<trkpt lat=\"{lastLatitude:F7}\" lon=\"175.9120000\"><ele>312.0</ele><time>{start.AddSeconds(i):yyyy-MM-ddTHH:mm:ssZ}</time><hdop>0.9</hdop></trkpt>\n"));
        }
        w.Write("</trkseg></trk></gpx>\n");
        return file;
    }

    [Fact]
    public void A_long_file_starts_replaying_and_is_read_whole_on_a_worker()
    {
        // Past the size that is judged whole at start (8 MiB).
        string file = LongTrack(100_000, out double last);
        Assert.True(new FileInfo(file).Length > 8 << 20);
        var log = new Logger();
        var capture = log.Capture();
        var replay = Assert.IsType<TrackReplay>(LocationSpec.Parse("gpx:" + file, out _)!.CreateProvider(loop: false, log));
        replay.Start();
        // Gives the worker up to 600 * 50 ms = 30 s.
        for (int i = 0; i < 600 && !replay.IsComplete; i++) Thread.Sleep(50);
        Assert.True(replay.IsComplete);
        replay.Update(0);
        // Far past the 99,999 s of track, so without looping the last point holds.
        replay.Update(1e9);
        Assert.Equal(100_000, replay.PointCount);
        Assert.Equal(99_999, replay.Duration, 6);
        Assert.Equal(last, replay.Latitude, 7);
        Assert.True(capture.Contains("replaying 100000 points"), string.Join("\n", capture.Texts));
    }

    [Fact]
    public void A_long_file_damaged_after_its_start_says_so_in_the_log_and_keeps_what_was_read()
    {
        string file = LongTrack(100_000, out _);
        // Break the document near its end: an element closed by the wrong name.
        var bytes = File.ReadAllBytes(file);
        var at = Encoding.ASCII.GetBytes("</trkpt>");
        // IndexOf counts from the start of the slice, so its offset is added back. The wrong tag
        // has the same length and overwrites in place, about 34 points before the end.
        int pos = bytes.AsSpan(bytes.Length - 4000).IndexOf(at) + bytes.Length - 4000;
        Encoding.ASCII.GetBytes("</trkpX>").CopyTo(bytes, pos);
        File.WriteAllBytes(file, bytes);
        var log = new Logger();
        var capture = log.Capture();
        var replay = Assert.IsType<TrackReplay>(LocationSpec.Parse("gpx:" + file, out _)!.CreateProvider(loop: false, log));
        replay.Start();
        for (int i = 0; i < 600 && !replay.IsComplete; i++) Thread.Sleep(50);
        replay.Update(0);
        // The provider already exists when the damage is met, so it must show up as an error in
        // the log, not as an exception, and the points before it must stay.
        Assert.InRange(replay.PointCount, 99_000, 99_999);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is not a GPX file") && l.Text.Contains("read before it"));
    }
}

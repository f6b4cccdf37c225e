/*
 * Feeds made-up position samples to WalkCompressor and checks the few motion steps it hands to its
 * callback. Compress turns legs into timed samples and returns the collected steps, and the theory
 * compares their kinds, lengths, speeds and joints with those legs. The curve test samples a
 * quarter circle itself, at an even rate, and measures how far each sample lies from the nearest
 * chord. Both feed samples in rising time and call Flush last, before they look at the steps.
 */
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Recording;

namespace Velmoran.Desktop.Tests.Recording;

public class WalkCompressorTests
{
    private const double Lat = -40.2270, Lon = 175.9120;

    /// <summary>One leg of a sampled walk: metres east and north at a speed (0: standing for the leg's seconds), or a jump.</summary>
    public sealed record Leg(double East, double North, double Speed, double Seconds = 0, bool Jump = false);

    /// <summary>Samples legs one after another at uneven frame times (as a window's frames come), as the recorder does.</summary>
    private static List<MotionStep> Compress(params Leg[] legs)
    {
        var steps = new List<MotionStep>();
        var c = new WalkCompressor(steps.Add);
        double lat = Lat, lon = Lon, t = 0;
        // The fixed seed gives the same frame times on each run, so a failure can be repeated.
        var rng = new Random(7);
        c.Add(lat, lon, t);
        foreach (var leg in legs)
        {
            if (leg.Jump)
            {
                // The whole offset falls within one frame: 300 m in 1/60 s is 18,000 m/s. Unlike a
                // walk leg, the sample does not set targetWalk.
                t += 1 / 60.0;
                (lat, lon) = GeoMath.Offset(lat, lon, leg.East, leg.North);
                c.Add(lat, lon, t);
                continue;
            }
            if (leg.Speed == 0)
            {
                double end = t + leg.Seconds;
                // Standing repeats one position while time goes on, about 120 samples for 2 s.
                while (t < end) { t += 1 / 60.0; c.Add(lat, lon, t); }
                continue;
            }
            double length = Math.Sqrt(leg.East * leg.East + leg.North * leg.North), done = 0;
            // Samples are placed between these fixed ends, not from the sample before, so rounding
            // does not add up along the leg.
            var (toLat, toLon) = GeoMath.Offset(lat, lon, leg.East, leg.North);
            double fromLat = lat, fromLon = lon;
            while (done < length)
            {
                // Frames last between 0.8 and 1.2 sixtieths of a second, about 13 to 20 ms.
                double dt = (0.8 + 0.4 * rng.NextDouble()) / 60.0;
                t += dt;
                // The last sample is cut to the leg's end, so it may cover less than speed times
                // dt. Over a 10 m leg of some 7 s this lowers the mean speed by under 0.3 %, well
                // within the 3 % the test allows.
                done = Math.Min(length, done + leg.Speed * dt);
                (lat, lon) = done >= length ? (toLat, toLon) : GeoMath.Offset(fromLat, fromLon, leg.East * done / length, leg.North * done / length);
                c.Add(lat, lon, t, targetWalk: true);
            }
        }
        c.Flush();
        return steps;
    }

    /// <summary>
    /// The expected text has W for a walk and J for a jump, in order; a pause has no letter and
    /// only splits two walks.
    /// </summary>
    public static TheoryData<string, Leg[], string> Walks => new()
    {
        { "one straight walk", [new(0, 40, 1.4)], "W" },
        { "a corner", [new(0, 30, 1.4), new(20, 0, 1.4)], "W W" },
        { "walking, then running the same way", [new(0, 20, 1.4), new(0, 30, 4)], "W W" },
        { "a pause between two walks", [new(0, 10, 1.4), new(0, 0, 0, 2), new(0, 10, 1.4)], "W W" },
        { "a jump", [new(0, 10, 1.4), new(300, 0, 0, Jump: true), new(10, 0, 1.4)], "W J W" },
        { "a walk to a place far away at a great speed is no jump", [new(0, 800, 40)], "W" },
        { "a zigzag", [new(5, 5, 1.4), new(5, -5, 1.4), new(5, 5, 1.4), new(5, -5, 1.4)], "W W W W" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Samples_become_few_straight_stretches_at_their_speed(string _, Leg[] legs, string expected)
    {
        var steps = Compress(legs);
        Assert.Equal(expected, string.Join(' ', steps.Select(s => s.Kind == MotionKind.Walk ? "W" : "J")));
        // Every stretch ends where its leg ends and has that leg's speed; the next one starts there.
        int walk = 0;
        // Pauses and jumps have speed 0 and are left out, so the nth leg here belongs to the nth
        // walk step.
        foreach (var leg in legs.Where(l => l.Speed > 0))
        {
            var s = steps.Where(x => x.Kind == MotionKind.Walk).ElementAt(walk++);
            double length = Math.Sqrt(leg.East * leg.East + leg.North * leg.North);
            Assert.InRange(s.Distance, length - 0.01, length + 0.01);
            Assert.InRange(s.Speed, leg.Speed * 0.97, leg.Speed * 1.03);
        }
        for (int i = 1; i < steps.Count; i++)
        {
            // A gap in time is allowed, as a pause leaves one; an overlap is not, apart from
            // rounding.
            Assert.True(steps[i].FromTime >= steps[i - 1].ToTime - 1e-9);
            if (steps[i].Kind == MotionKind.Walk && steps[i - 1].Kind == MotionKind.Walk)
                Assert.True(GeoMath.Distance(steps[i - 1].ToLatitude, steps[i - 1].ToLongitude, steps[i].FromLatitude, steps[i].FromLongitude) < 1e-6);
        }
    }

    [Fact]
    public void A_curve_becomes_chords_that_keep_within_the_tolerance()
    {
        var steps = new List<MotionStep>();
        var c = new WalkCompressor(steps.Add);
        var points = new List<(double Lat, double Lon)>();
        // A quarter circle of 20 m radius at 1.4 m/s.
        for (int i = 0; i <= 1200; i++)
        {
            // The arc is about 31.4 m long, so 1200 steps are some 2.6 cm and 18.7 ms each.
            double a = Math.PI / 2 * i / 1200.0;
            var p = GeoMath.Offset(Lat, Lon, 20 * Math.Sin(a), 20 - 20 * Math.Cos(a));
            points.Add(p);
            c.Add(p.Item1, p.Item2, i * (31.4 / 1200.0 / 1.4) , targetWalk: false);
        }
        c.Flush();
        Assert.InRange(steps.Count, 3, 40);
        Assert.All(steps, s => Assert.Equal(MotionKind.Walk, s.Kind));
        // No walked point is farther than the tolerance (and a little) from the chord it was folded into.
        foreach (var (lat, lon) in points)
        {
            double best = double.MaxValue;
            foreach (var s in steps)
            {
                var (ae, an) = GeoMath.Delta(s.FromLatitude, s.FromLongitude, lat, lon);
                var (be, bn) = GeoMath.Delta(s.FromLatitude, s.FromLongitude, s.ToLatitude, s.ToLongitude);
                // f is the point's projection on the chord as a fraction of its length, held to
                // 0..1 so that beyond an end the distance is to that end. For a chord (4, 0) and a
                // point (5, 1), 20/16 becomes 1 and the distance is 1.41. A chord without length
                // gives 0, the distance to its start.
                double len2 = be * be + bn * bn, f = len2 > 0 ? Math.Clamp((ae * be + an * bn) / len2, 0, 1) : 0;
                best = Math.Min(best, Math.Sqrt(Math.Pow(ae - f * be, 2) + Math.Pow(an - f * bn, 2)));
            }
            Assert.True(best <= WalkCompressor.Tolerance + 0.02, $"a point lies {best:F3} m off the recorded walk");
        }
    }
}

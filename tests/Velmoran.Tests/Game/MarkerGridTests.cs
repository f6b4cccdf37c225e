/*
 * Checks MarkerGrid against brute force: Near and Nearest must agree with a plain distance test
 * over all slots of the same store. Store fills a MarkerStore from a seeded random spread, and the
 * theory probes it 40 times per spread with changing points, radii, counts and view cones. Seeds
 * are fixed, so a failing probe can be repeated.
 */
using System.Numerics;
using System.Text;
using Velmoran.Game;

namespace Velmoran.Tests.Game;

/// <summary>The grid over a large game's markers finds what a look at every marker finds.</summary>
public sealed class MarkerGridTests
{
    /// <summary>A store of <paramref name="count"/> markers at scene places spread as <paramref name="spread"/> gives them.</summary>
    private static MarkerStore Store(int count, int seed, Func<Random, Vector2> spread)
    {
        var store = new MarkerStore();
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var p = spread(random);
            // The checks treat 0 to count - 1 as the slots, so new ids must receive them without
            // gaps.
            int slot = store.Put(Encoding.UTF8.GetBytes("m" + i), 0, 0, 0, 0, default, default, default);
            store.SetScene(slot, p.X, p.Y);
        }
        return store;
    }

    private static Vector2 Place(MarkerStore s, int slot) => new(s.SceneXAt(slot), s.SceneZAt(slot));

    public static TheoryData<string, int> Spreads => new()
    {
        { "even", 20_000 },
        { "clustered", 20_000 },
        { "far outliers", 5_000 },
        { "few", 3 },
    };

    /// <summary>
    /// Each spread strains the cells differently: evenly filled, a dozen crowded spots, or about
    /// one marker in a hundred up to two million units away.
    /// </summary>
    private static Func<Random, Vector2> SpreadOf(string name) => name switch
    {
        "even" => r => new Vector2(r.NextSingle() * 3000 - 1500, r.NextSingle() * 3000 - 1500),
        "clustered" => r => new Vector2(r.Next(4) * 400 + r.NextSingle() * 20, r.Next(3) * 500 + r.NextSingle() * 20),
        "far outliers" => r => r.Next(100) == 0 ? new Vector2(r.NextSingle() * 2e6f, -r.NextSingle() * 2e6f) : new Vector2(r.NextSingle() * 200, r.NextSingle() * 200),
        _ => r => new Vector2(r.NextSingle() * 100, r.NextSingle() * 100),
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void Near_and_nearest_find_what_a_walk_over_every_marker_finds(string spread, int count)
    {
        var store = Store(count, count, SpreadOf(spread));
        var grid = new MarkerGrid(store);
        var random = new Random(5);
        var slots = new int[300];
        var distances = new float[300];
        for (int probe = 0; probe < 40; probe++)
        {
            // Points among the markers and off the grid.
            var at = probe % 4 == 3 ? new Vector2(-5000, 7000) : Place(store, random.Next(count)) + new Vector2(random.NextSingle() * 60 - 30, random.NextSingle() * 60 - 30);
            // The remainder that picks the far-off point (3) also picks the radius 1e6, so that
            // probe still reaches markers.
            float radius = new[] { 0f, 31f, 250f, 1e6f }[probe % 4];

            var near = new List<int>();
            grid.Near(at.X, at.Y, radius, near);
            var expected = Enumerable.Range(0, count).Where(i => Vector2.Distance(Place(store, i), at) <= radius).Order().ToList();
            // A marker right on the circle may fall either way of the rounding.
            var found = near.Order().ToList();
            Assert.True(expected.Except(found).All(i => MathF.Abs(Vector2.Distance(Place(store, i), at) - radius) < 1e-2f), $"{spread}: missed near markers");
            // No slot may be reported twice.
            Assert.Equal(found.Distinct().Count(), found.Count);

            // Cycles of 3, 4 and 2 drift against each other, which mixes counts, radii and cones.
            int want = new[] { 1, 64, 300 }[probe % 3];
            var forward = Vector2.Normalize(new Vector2(MathF.Sin(probe), MathF.Cos(probe)));
            // No cosine is below -2, so even probes accept every direction; odd ones accept 40
            // degrees either side of forward.
            float cosLimit = probe % 2 == 0 ? -2f : MathF.Cos(40f * MathF.PI / 180f);
            int n = grid.Nearest(at.X, at.Y, radius, want, slots, distances, forward, cosLimit);
            // The cone test multiplies by the distance instead of dividing, and a marker within
            // 1e-3 passes because it has no usable direction.
            var allowed = Enumerable.Range(0, count).Select(i => (i, d: Vector2.Distance(Place(store, i), at)))
                .Where(x => x.d <= radius && (cosLimit <= -1f || x.d <= 1e-3f || Vector2.Dot(Place(store, x.i) - at, forward) >= cosLimit * x.d))
                .OrderBy(x => x.d).ToList();
            Assert.Equal(Math.Min(want, allowed.Count), n);
            for (int k = 0; k < n; k++)
            {
                // Nearest first, and as near as the k-th nearest of all (ties may come in any order).
                Assert.Equal(allowed[k].d, distances[k], 2);
                if (k > 0) Assert.True(distances[k] >= distances[k - 1]);
            }
        }
    }
}

/*
 * Checks the tile map under the site map by driving a real window and reading back its pixels and
 * layout rectangles. Each test writes its own tile set into a temporary folder, then runs its
 * window work inside WindowThread.Run, where WithMap opens the site map at Home, attaches the
 * tiles and closes them again afterwards. Tiles are decoded on another thread, so a test calls
 * UntilTilesLoaded before judging the result. Without a display the tests return early and count
 * as passed.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Raylib_cs;
using Velmoran.Desktop.Basemap;
using Velmoran.Desktop.Location;
using Velmoran.Engine;
using Velmoran.Geo;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>A tile set under the site map, seen in the window: drawn when zoomed out past its levels, its credit as wrapped text clear of the scale bar.</summary>
[Collection(WindowRig.Collection)]
public sealed class BasemapWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Shared by the phone position and both tile sets, so the map opens over ground that has
    /// tiles.
    /// </summary>
    private static readonly SitePoint Home = new(51.5, -0.12);
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-basemap-window-").FullName;

    /// <summary>
    /// Pooled SQLite connections can keep the tile set open after they are closed, and on Windows
    /// an open file blocks deletion of the folder, so the pools are emptied first.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private static void Plain(Scene scene)
    {
        scene.BackgroundColor = new Engine.Graphics.Color(0.1f, 0.8f, 0.2f);
        scene.Create("Camera").Add<Camera>();
    }

    /// <summary>The site map open far from the site (no plan drawn: what shows is the tiles) with a tile set under it.</summary>
    private static void WithMap(string path, Action<WindowRig, BasemapTiles> body)
    {
        using var rig = new WindowRig("BasemapMap", Plain);
        rig.Phone.SetPosition(Home.Latitude, Home.Longitude);
        rig.PressKey(Key.M);
        rig.Frames(3);
        // The map is already open and drawn for three frames when the tiles arrive, so they attach
        // to a live map. The finally below closes them before the rig is disposed and before
        // Dispose deletes their file.
        rig.Window.OpenBasemap(path);
        try
        {
            Assert.NotNull(rig.Window.SiteMap.Basemap);
            body(rig, rig.Window.SiteMap.Basemap!);
        }
        finally { rig.Window.CloseBasemap(); }
    }

    private static void UntilTilesLoaded(WindowRig rig, BasemapTiles tiles)
    {
        // Zero pending tiles also describes the moment before the first request, hence the extra
        // test for no tile loaded. The loop gives up quietly after 2000 passes, leaving the
        // caller's assertions to report missing tiles.
        for (int i = 0; i < 2000 && (tiles.LoadedTiles == 0 || tiles.PendingTiles > 0); i++)
        {
            rig.Frames();
            if (tiles.PendingTiles > 0) Thread.Sleep(1); // the tiles are decoded on their own thread
        }
        // The last tile may have finished after the latest frame was drawn, so further frames put
        // it on screen.
        rig.Frames(2);
    }

    [Fact]
    public void A_tile_set_of_fine_levels_only_still_draws_the_middle_of_the_map_when_zoomed_out_past_them()
    {
        if (WindowRig.NoDisplay(output)) return;
        string path = TileSetMaker.Around(Path.Combine(_dir, "fine.mbtiles"), Home.Latitude, Home.Longitude, 17, 18, 400);
        WindowThread.Run(() => WithMap(path, (rig, tiles) =>
        {
            var map = rig.Window.SiteMap;
            rig.Input.MoveMouse(map.View.CentrePx);
            // Width on screen of one level 17 tile. At latitude 51.5 it spans 360 / 2^17 = 0.00275
            // degrees, about 190 metres, so 20 px corresponds to roughly 0.105 px per metre.
            double TilePx() => (BasemapTiles.TileLongitude(1, 17) - BasemapTiles.TileLongitude(0, 17)) * GeoMath.MetresPerDegreeLongitude(Home.Latitude) * map.View.PxPerMetre;
            // Zoomed out past the coarsest level: its tiles show at well under their size, more than a frame draws.
            for (int i = 0; i < 60 && TilePx() > 20; i++)
            {
                rig.Input.Scroll(-1);
                rig.Frames(2);
            }
            double tilePx = TilePx();
            output.WriteLine($"a tile is {tilePx:0.#} px");
            Assert.InRange(tilePx, 8, 20); // some 20 by 20 tiles in view, far more than a frame draws
            Assert.Equal(17, tiles.Zoom);
            UntilTilesLoaded(rig, tiles);
            Assert.True(tiles.TilesDrawn > 0, "no tile drawn");

            // Near the middle (beside the visitor's dot), each point shows the tile of its place.
            var shot = rig.GrabWindow("basemap-fine-levels-zoomed-out");
            int checkedPoints = 0;
            for (int k = 0; k < 36; k++)
            {
                // A 6 by 6 grid with steps of 7, from -17.5 to 17.5 on both axes. The 12 offsets
                // nearest the centre fall inside the radius of 12, which leaves 24 candidates.
                var offset = new Vector2(k % 6 * 7 - 17.5f, k / 6 * 7 - 17.5f);
                if (offset.Length() < 12) continue; // the visitor's dot
                var at = map.View.CentrePx + offset * map.Scale;
                var (lat, lon) = map.View.FromMap(at);
                double tx = BasemapTiles.TileX(lon, 17), ty = BasemapTiles.TileY(lat, 17);
                // The distance to the nearest tile edge, in pixels: with tx ending in .9 and tiles
                // 15 px wide it is 0.1 * 15 = 1.5, so the point is skipped.
                if (Math.Abs(tx - Math.Round(tx)) * tilePx < 2 || Math.Abs(ty - Math.Round(ty)) * tilePx < 2) continue; // tile edges blend
                var want = TileSetMaker.ColourOf(17, (int)tx, (int)ty);
                var got = Raylib.GetImageColor(shot, (int)at.X, (int)at.Y);
                Assert.True(Math.Abs(got.R - want.R) <= 3 && Math.Abs(got.G - want.G) <= 3 && Math.Abs(got.B - want.B) <= 3, $"at {offset}: {got} where the tile is {want}");
                checkedPoints++;
            }
            Raylib.UnloadImage(shot);
            // Guards against a hollow pass in which the skips above removed nearly all the points.
            Assert.True(checkedPoints >= 4, $"{checkedPoints} points checked");
        }));
    }

    /// <summary>
    /// Rectangles are X, Y, width Z and height W. The comparisons are strict, so areas that merely
    /// touch do not overlap.
    /// </summary>
    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    [Fact]
    public void The_credit_is_shown_as_plain_text_wrapped_in_the_legend_never_over_the_scale_bar_or_the_map()
    {
        if (WindowRig.NoDisplay(output)) return;
        string path = TileSetMaker.Around(Path.Combine(_dir, "credit.mbtiles"), Home.Latitude, Home.Longitude, 14, 15, 600);
        // The credit is replaced before the window opens the set. Pooling is off so that disposing
        // the connection really releases the file.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE metadata SET value = $v WHERE name = 'attribution'";
            cmd.Parameters.AddWithValue("$v", "<a href=\"https://example.org/copyright\" target=\"_blank\">&copy; Example Mapping Collective</a> " +
                                              "<a href=\"https://example.org/\">and its many contributors</a>, imagery &amp; elevation from the regional survey office");
            cmd.ExecuteNonQuery();
        }
        WindowThread.Run(() => WithMap(path, (rig, tiles) =>
        {
            UntilTilesLoaded(rig, tiles);
            var map = rig.Window.SiteMap;
            Assert.StartsWith("© Example Mapping Collective and its many contributors, imagery & elevation", tiles.Attribution);
            Vector4 credit = map.CreditArea, legend = map.Legend;
            foreach (var (name, other) in new[] { ("scale bar", map.ScaleBarArea), ("north arrow", map.NorthArrowArea), ("map", map.Body) })
                Assert.False(Overlap(credit, other), $"credit {credit} over the {name} {other}");
            Assert.True(credit.X >= legend.X && credit.X + credit.Z <= legend.X + legend.Z && credit.Y >= legend.Y && credit.Y + credit.W <= legend.Y + legend.W,
                $"credit {credit} outside the legend {legend}");
            // The limit is 17.55 times the map scale, one and a half lines of 9 * 1.3 = 11.7
            // units, so a single line of that height would fail.
            Assert.True(credit.W > 1.5f * 9 * 1.3f * map.Scale, $"credit {credit}: wrapped onto more than one line");
            if (Environment.GetEnvironmentVariable("VELMORAN_WINDOW_SHOTS") is { Length: > 0 }) Raylib.UnloadImage(rig.GrabWindow("basemap-credit")); // to look at
        }));
    }
}

using Microsoft.Data.Sqlite;
using Velmoran.Desktop.Basemap;

namespace Velmoran.Desktop.Tests;

/// <summary>Makes small MBTiles tile sets for tests: solid tiles whose colour says which tile they are.</summary>
internal static class TileSetMaker
{
    /// <summary>The colour of tile (z, x, y), rows counted from the north: neighbours always differ.</summary>
    public static (byte R, byte G, byte B) ColourOf(int z, int x, int y) =>
        ((byte)(40 + (x * 67) % 180), (byte)(40 + (y * 89) % 180), (byte)(20 + z * 9));

    /// <summary>Quiet field colours, for pictures of the map rather than checks of it.</summary>
    public static (byte R, byte G, byte B) FieldColourOf(int z, int x, int y) =>
        ((byte)(188 + (x * 7 + y * 3) % 17), (byte)(206 + (x * 5 + y * 11) % 15), (byte)(160 + (x * 13 + y) % 19));

    /// <summary>
    /// Without a border the tile is one colour, so any pixel tells which tile was read. With one,
    /// the first two pixel columns and rows are darker: dividing by 320 instead of 255 leaves about
    /// 80% of the brightness, so 200 becomes about 159.
    /// </summary>
    public static byte[] SolidPng(int z, int x, int y, bool border = false)
    {
        var (r, g, b) = border ? FieldColourOf(z, x, y) : ColourOf(z, x, y);
        var t = new Texture2D(BasemapTiles.TileSize, BasemapTiles.TileSize, TextureFormat.Rgb24);
        var c = new Color(r / 255f, g / 255f, b / 255f);
        var edge = new Color(r / 320f, g / 320f, b / 320f);
        for (int py = 0; py < t.Height; py++)
            for (int px = 0; px < t.Width; px++)
                t.SetPixel(px, py, border && (px < 2 || py < 2) ? edge : c);
        t.Apply();
        return t.EncodeToPng();
    }

    /// <summary>An SQLite file in the MBTiles form, tiles stored with rows from the south as the form has them.</summary>
    public static SqliteConnection Create(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        // Without pooling, disposing the connection closes the file itself, so it can be read or
        // deleted straight after. The caller owns the open connection and must dispose it.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        Exec(c, "CREATE TABLE metadata (name TEXT, value TEXT)");
        Exec(c, "CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB)");
        return c;
    }

    public static void Meta(SqliteConnection c, string name, string value)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO metadata (name, value) VALUES ($n, $v)";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stores a tile given with rows from the north (as maps address them) at its row from the south.</summary>
    public static void Tile(SqliteConnection c, int z, int x, int yFromNorth, byte[] data)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO tiles (zoom_level, tile_column, tile_row, tile_data) VALUES ($z, $x, $y, $d)";
        cmd.Parameters.AddWithValue("$z", z);
        cmd.Parameters.AddWithValue("$x", x);
        // Zoom 3 has 8 rows, so row 1 from the north is stored as 8 - 1 - 1 = 6. Applied twice,
        // this gives the first row back.
        cmd.Parameters.AddWithValue("$y", (1 << z) - 1 - yFromNorth);
        cmd.Parameters.AddWithValue("$d", data);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A tile set of solid tiles covering <paramref name="metres"/> around a place at each zoom level.</summary>
    public static string Around(string path, double lat, double lon, int minZoom, int maxZoom, double metres, bool border = false)
    {
        using (var c = Create(path))
        {
            Meta(c, "name", "test tiles");
            Meta(c, "format", "png");
            Meta(c, "attribution", "test tiles");
            // One transaction spares a commit to disk for each tile. CreateCommand ties the
            // commands made in Tile to it, and leaving before Commit rolls them back.
            using var tx = c.BeginTransaction();
            for (int z = minZoom; z <= maxZoom; z++)
            {
                // A degree of longitude shrinks with the cosine of the latitude: at 51.5, 300 m is
                // about 0.0027 degrees of latitude but 0.0043 of longitude.
                double dLat = metres / 111_319.49, dLon = metres / (111_319.49 * Math.Cos(lat * Math.PI / 180));
                int x0 = (int)BasemapTiles.TileX(lon - dLon, z), x1 = (int)BasemapTiles.TileX(lon + dLon, z);
                // Rows grow southwards, so the northern edge gives the smaller row. Both ends are
                // included, so even a tiny area gets the tile it lies in.
                int y0 = (int)BasemapTiles.TileY(lat + dLat, z), y1 = (int)BasemapTiles.TileY(lat - dLat, z);
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++) Tile(c, z, x, y, SolidPng(z, x, y, border));
            }
            tx.Commit();
        }
        return path;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

public sealed class BasemapTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmoran-basemap-" + Guid.NewGuid().ToString("N"));

    public BasemapTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections can keep files open after they are disposed, so the pools are emptied
        // before the folder goes. An IOException is let pass: a leftover temporary folder should
        // not fail a test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Two tiles go in at mirrored rows, so a reader that did not turn the row would return the
    /// wrong bytes, not just nothing. For (3, 5, 1) the mirror is row 6; at zoom 0 the only row
    /// mirrors itself, and the second tile drops out.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 5, 1)]
    [InlineData(16, 32740, 21793)]
    public void A_tile_is_read_by_its_map_address_from_the_row_the_file_counts_from_the_south(int z, int x, int y)
    {
        string path = Path.Combine(_dir, "t.mbtiles");
        byte[] mine = [1, 2, 3], other = [9, 9];
        int flipped = (1 << z) - 1 - y;
        using (var c = TileSetMaker.Create(path))
        {
            TileSetMaker.Tile(c, z, x, y, mine);
            if (flipped != y) TileSetMaker.Tile(c, z, x, flipped, other);
        }
        using var file = MbTilesFile.Open(path, out string error);
        Assert.True(file is not null, error);
        Assert.Equal(mine, file!.ReadTile(z, x, y));
        if (flipped != y) Assert.Equal(other, file.ReadTile(z, x, flipped));
        if (z > 0) Assert.Null(file.ReadTile(z, x ^ 1, y)); // a column the file does not hold
        Assert.Null(file.ReadTile(z, -1, y));
        Assert.Null(file.ReadTile(z, x, 1 << z));
        // Create writes no metadata rows, so the range here has to come from the tiles.
        Assert.Equal((z, z), (file.MinZoom, file.MaxZoom));
    }

    [Fact]
    public void Zoom_range_metadata_and_tile_colours_come_from_the_file()
    {
        string path = TileSetMaker.Around(Path.Combine(_dir, "a.mbtiles"), 51.5, -0.12, 14, 16, 300);
        using var file = MbTilesFile.Open(path, out string error);
        Assert.True(file is not null, error);
        Assert.Equal((14, 16), (file!.MinZoom, file.MaxZoom));
        Assert.Equal("png", file.Format);
        Assert.Equal("test tiles", file.Attribution);
        int x = (int)BasemapTiles.TileX(-0.12, 16), y = (int)BasemapTiles.TileY(51.5, 16);
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(file.ReadTile(16, x, y)!));
        var (r, g, b) = TileSetMaker.ColourOf(16, x, y);
        var c = tex.GetPixel(100, 100);
        // Channels are fractions of 1, so rounding restores the byte where a bare cast could land
        // one below.
        Assert.Equal((r, g, b), ((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255)));
    }

    /// <summary>
    /// Missing has no case in the switch below: nothing is written, so the path does not exist.
    /// </summary>
    public enum Bad { Missing, NotSqlite, NoTilesTable, NoTiles }

    [Theory]
    [InlineData(Bad.Missing, "no such file")]
    [InlineData(Bad.NotSqlite, "not an SQLite file")]
    [InlineData(Bad.NoTilesTable, "no \"tiles\" table")]
    [InlineData(Bad.NoTiles, "holds no tiles")]
    public void A_file_that_cannot_be_used_is_one_log_line_saying_why(Bad bad, string why)
    {
        string path = Path.Combine(_dir, "bad.mbtiles");
        switch (bad)
        {
            case Bad.NotSqlite:
                File.WriteAllText(path, "these are not the tiles you are looking for, not even a database header");
                break;
            case Bad.NoTilesTable:
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE metadata (name TEXT, value TEXT)";
                    cmd.ExecuteNonQuery();
                }
                break;
            case Bad.NoTiles:
                TileSetMaker.Create(path).Dispose();
                break;
        }
        var log = new Logger();
        var capture = log.Capture();
        Assert.Null(MbTilesFile.Open(path, log));
        // Fails on no line as well as on two, and returns the one line for the checks that follow.
        var line = Assert.Single(capture.Texts);
        Assert.Contains($"Basemap {path} cannot be used", line);
        Assert.Contains(why, line);
        Assert.Contains("the site plan alone", line);
    }

    /// <summary>Runs <paramref name="body"/> on a thread of its own; a body that has not ended after a minute fails the test rather than hang it.</summary>
    private static T Bounded<T>(Func<T> body)
    {
        var task = Task.Factory.StartNew(body, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), "it did not end within a minute");
        return task.Result;
    }

    /// <summary>Tile sets as they are met in the wild or made to harm: each is refused at open with a reason in the program's words.</summary>
    public static string MakeHostile(string dir, string kind)
    {
        string path = Path.Combine(dir, kind + ".mbtiles");
        if (kind == "folder") { Directory.CreateDirectory(path); return path; }
        using (var c = TileSetMaker.Create(path))
        {
            byte[] png = TileSetMaker.SolidPng(0, 0, 0);
            switch (kind)
            {
                case "zoom-overflow": Sql(c, "INSERT INTO tiles VALUES (3000000000, 0, 0, x'00')"); TileSetMaker.Tile(c, 1, 0, 0, png); break;
                case "zoom-negative": Sql(c, "INSERT INTO tiles VALUES (-1, 0, 0, x'00')"); break;
                case "zoom-text": Sql(c, "INSERT INTO tiles VALUES ('fourteen', 0, 0, x'00')"); break;
                case "endless-view":
                    Sql(c, "DROP TABLE tiles");
                    Sql(c, "CREATE VIEW tiles AS WITH RECURSIVE r(zoom_level, tile_column, tile_row, tile_data) AS " +
                           "(SELECT 0, 0, 0, x'00' UNION ALL SELECT zoom_level, tile_column + 1, tile_row, tile_data FROM r) SELECT * FROM r");
                    break;
                case "webp-metadata": TileSetMaker.Meta(c, "format", "webp"); TileSetMaker.Tile(c, 0, 0, 0, [.. "RIFF"u8, 4, 0, 0, 0, .. "WEBPVP8 "u8]); break;
                case "webp-unsaid": TileSetMaker.Tile(c, 0, 0, 0, [.. "RIFF"u8, 4, 0, 0, 0, .. "WEBPVP8 "u8]); break;
                case "vector-metadata": TileSetMaker.Meta(c, "format", "pbf"); TileSetMaker.Tile(c, 0, 0, 0, [0x1f, 0x8b, 8, 0]); break;
                case "vector-unsaid": TileSetMaker.Tile(c, 0, 0, 0, [0x1f, 0x8b, 8, 0, 0, 0]); break;
                case "no-columns": Sql(c, "DROP TABLE tiles"); Sql(c, "CREATE TABLE tiles (a, b)"); break;
                default:
                    TileSetMaker.Tile(c, 0, 0, 0, png);
                    break;
            }
        }
        SqliteConnection.ClearAllPools();
        if (kind == "corrupt")
        {
            // SQLite's header kept, the pages after it overwritten.
            var bytes = File.ReadAllBytes(path);
            for (int i = 100; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
            File.WriteAllBytes(path, bytes);
        }
        return path;
    }

    private static void Sql(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("zoom-overflow", "zoom levels 1-3000000000 are outside 0-24")]
    [InlineData("zoom-negative", "outside 0-24")]
    [InlineData("zoom-text", "not whole numbers")]
    [InlineData("endless-view", "took longer than 2 s")]
    [InlineData("webp-metadata", "WebP pictures, which are not decoded here")]
    [InlineData("webp-unsaid", "WebP pictures, which are not decoded here")]
    [InlineData("vector-metadata", "vector tiles (pbf)")]
    [InlineData("vector-unsaid", "vector tiles (pbf)")]
    [InlineData("no-columns", "lacks the columns of a tile set")]
    [InlineData("corrupt", "damaged")]
    [InlineData("folder", "is a folder")]
    public void A_tile_set_that_cannot_be_drawn_is_refused_at_open_in_the_program_s_words(string kind, string why)
    {
        string path = MakeHostile(_dir, kind);
        var (file, error) = Bounded(() => (MbTilesFile.Open(path, out string e), e));
        file?.Dispose();
        Assert.Null(file);
        Assert.Contains(why, error);
        // The library's own wording ("SQLite Error 11: 'database disk image is malformed'") is not ours.
        Assert.DoesNotContain("SQLite Error", error);
        Assert.DoesNotContain("'", error);
    }

    [Theory]
    [InlineData("xyz", true)]
    [InlineData(" XYZ ", true)]
    [InlineData("tms", false)]
    [InlineData(null, false)]
    public void Rows_count_from_the_north_when_the_metadata_says_scheme_xyz(string? scheme, bool fromNorth)
    {
        string path = Path.Combine(_dir, "scheme.mbtiles");
        byte[] north = [1, 1], south = [2, 2];
        using (var c = TileSetMaker.Create(path))
        {
            if (scheme is not null) TileSetMaker.Meta(c, "scheme", scheme);
            // Row 1 of 8 as stored, and the row that mirrors it (6).
            Sql(c, "INSERT INTO tiles VALUES (3, 2, 1, x'0101')");
            Sql(c, "INSERT INTO tiles VALUES (3, 2, 6, x'0202')");
        }
        using var file = MbTilesFile.Open(path, out string error);
        Assert.True(file is not null, error);
        Assert.Equal(fromNorth, file!.RowsFromNorth);
        Assert.Equal(fromNorth ? north : south, file.ReadTile(3, 2, 1));
    }

    [Fact]
    public void The_area_covered_comes_from_the_bounds_metadata_or_else_from_the_coarsest_level_s_tiles()
    {
        string path = TileSetMaker.Around(Path.Combine(_dir, "b.mbtiles"), 51.5, -0.12, 15, 16, 300);
        using (var file = MbTilesFile.Open(path, out string error))
        {
            Assert.True(file is not null, error);
            var b = file!.Bounds!.Value;
            Assert.True(b.West < -0.12 && -0.12 < b.East && b.South < 51.5 && 51.5 < b.North, b.ToString());
            Assert.True(b.East - b.West < 0.05, "the extent of the tiles, not the world");
        }
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            TileSetMaker.Meta(c, "bounds", "-1.5, 50.25, 1, 52");
        }
        using var withBounds = MbTilesFile.Open(path, out _);
        Assert.Equal(new GeoBounds(-1.5, 50.25, 1, 52), withBounds!.Bounds);
    }

    [Theory]
    [InlineData("-1.5,50.25,1,52", true)]
    [InlineData("1,50,-1,52", false)]
    [InlineData("-200,50,1,52", false)]
    [InlineData("a,b,c,d", false)]
    [InlineData("1,2,3", false)]
    [InlineData("NaN,1,2,3", false)]
    public void Bounds_metadata_is_taken_only_when_it_is_an_area_on_the_globe(string text, bool taken) =>
        Assert.Equal(taken, GeoBounds.Parse(text) is not null);

    [Fact]
    public void Metadata_is_read_to_a_bounded_number_of_rows_and_characters()
    {
        string path = Path.Combine(_dir, "meta.mbtiles");
        using (var c = TileSetMaker.Create(path))
        {
            TileSetMaker.Tile(c, 0, 0, 0, [1]);
            TileSetMaker.Meta(c, "attribution", new string('x', 100_000));
            using var tx = c.BeginTransaction();
            for (int i = 0; i < 5000; i++) TileSetMaker.Meta(c, "k" + i, "v");
            tx.Commit();
            Sql(c, "INSERT INTO metadata VALUES (x'00ff', 7)");
        }
        using var file = MbTilesFile.Open(path, out string error);
        Assert.True(file is not null, error);
        Assert.Equal(MbTilesFile.MaxMetadataChars, file!.Attribution!.Length);
        Assert.True(file.Metadata.Count <= MbTilesFile.MaxMetadataRows);
    }

    [Fact]
    public void A_tile_read_that_keeps_running_past_its_deadline_is_cut_off_and_after_three_the_file_is_read_no_more()
    {
        string path = Path.Combine(_dir, "slow.mbtiles");
        using (var c = TileSetMaker.Create(path))
        {
            TileSetMaker.Tile(c, 0, 0, 0, [1]);
            TileSetMaker.Tile(c, 1, 1, 1, [2]);
            Sql(c, "ALTER TABLE tiles RENAME TO stored");
            // The first column's tiles read at once; another's data is a count that never ends.
            Sql(c, "CREATE VIEW tiles AS SELECT zoom_level, tile_column, tile_row, CASE WHEN tile_column = 0 THEN tile_data ELSE " +
                   "(WITH RECURSIVE r(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM r) SELECT max(n) FROM r) END AS tile_data FROM stored");
        }
        var file = Bounded(() => MbTilesFile.Open(path, out string e) ?? throw new InvalidOperationException(e));
        using (file)
        {
            Assert.Equal((0, 1), (file.MinZoom, file.MaxZoom));
            Assert.Equal([1], file.ReadTile(0, 0, 0));
            for (int i = 0; i < MbTilesFile.SlowReadsTaken; i++) Assert.Null(Bounded(() => file.ReadTile(1, 1, 1)));
            Assert.True(file.TooSlow);
            Assert.Null(file.ReadTile(0, 0, 0));
        }
    }

    [Theory]
    [InlineData("<a href=\"https://example.org/\">&copy; Example</a> contributors", "© Example contributors")]
    [InlineData("Tiles &amp; data: <b>Survey</b>, <i>2026</i>", "Tiles & data: Survey, 2026")]
    [InlineData("one<br/>two\tthree\u001b[31m", "one two three [31m")]
    [InlineData("<script>alert(1)</script>plain", "alert(1) plain")]
    [InlineData("   ", "")]
    public void Attribution_markup_is_shown_as_the_words_it_reads_as(string markup, string plain) =>
        Assert.Equal(plain, AttributionText.Plain(markup));

    [Fact]
    public void A_long_attribution_is_clipped()
    {
        string plain = AttributionText.Plain(string.Concat(Enumerable.Repeat("<a>word</a> ", 10_000)));
        Assert.True(plain.Length <= AttributionText.MaxLength);
        Assert.EndsWith("…", plain);
    }

    [Theory]
    [InlineData("15", "16", 15, 16)] // as the metadata says: tiles at both levels
    [InlineData("13", "16", 14, 17)] // no tiles at 13: the levels of the tiles themselves
    [InlineData("16", "15", 14, 17)]
    [InlineData("3000000000", "16", 14, 17)]
    [InlineData("-1", "16", 14, 17)]
    public void The_zoom_levels_are_the_metadata_s_when_it_has_tiles_at_both_else_those_of_its_tiles(string minzoom, string maxzoom, int min, int max)
    {
        string path = Path.Combine(_dir, "levels.mbtiles");
        using (var c = TileSetMaker.Create(path))
        {
            TileSetMaker.Meta(c, "minzoom", minzoom);
            TileSetMaker.Meta(c, "maxzoom", maxzoom);
            foreach (int z in new[] { 15, 16, 17 }) TileSetMaker.Tile(c, z, 0, 0, [1]);
            if (min == 14) TileSetMaker.Tile(c, 14, 0, 0, [1]);
        }
        using var file = MbTilesFile.Open(path, out string error);
        Assert.True(file is not null, error);
        Assert.Equal((min, max), (file!.MinZoom, file.MaxZoom));
    }
}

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
            using var tx = c.BeginTransaction();
            for (int z = minZoom; z <= maxZoom; z++)
            {
                double dLat = metres / 111_319.49, dLon = metres / (111_319.49 * Math.Cos(lat * Math.PI / 180));
                int x0 = (int)BasemapTiles.TileX(lon - dLon, z), x1 = (int)BasemapTiles.TileX(lon + dLon, z);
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
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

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
        Assert.Equal((r, g, b), ((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255)));
    }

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
        var line = Assert.Single(capture.Texts);
        Assert.Contains($"Basemap {path} cannot be used", line);
        Assert.Contains(why, line);
        Assert.Contains("the site plan alone", line);
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Velmoran.Fuzz;

/// <summary>
/// Builds an MBTiles file from a few lines of text, for the tile set target:
/// <c>m NAME VALUE</c> a metadata row (VALUE a whole number when it is one), <c>t Z X Y KIND</c> a tile (Z, X and Y
/// stored as numbers when they are, else as text; KIND png, jpg, webp, gzip, huge (a PNG header of 30000x30000),
/// text or empty), <c>no-metadata</c>, <c>no-tiles</c>, <c>view</c> (tiles read through a view), <c>no-columns</c>
/// (a tiles table without the form's columns).
/// </summary>
public static class TileSetFromLines
{
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAgAAAAICAIAAABLbSncAAAACXBIWXMAAAABAAAAAQBPJcTWAAAAEUlEQVR4nGOon+eAFTEMLQkAJ4ZXQbJvuMwAAAAASUVORK5CYII=");
    private static readonly byte[] Jpeg = Convert.FromBase64String("/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgoKC8oLzc3Nzc3N0E8QUNDQ0FBQUFDQ0NISEhVVVVISEhDQ0hIUFBVVVxfXFdXVVdfX2RkZHh4c3OMjJGsrM//xABvAAEBAAAAAAAAAAAAAAAAAAAFBgEBAAMBAAAAAAAAAAAAAAAABgIDAQQQAQABAwQDAQEAAAAAAAAAAAECAAMRUSFhMSIEQYESEQACAQMCBQUBAQAAAAAAAAACAQMAERIEIXFBMWETgSMyUdJykf/AABEIABAAEAMBEgACEgADEgD/2gAMAwEAAhEDEQA/AJn+ZWLEUUZBLIvThNPjvVDIhdsw84mIxj8egNeKUwQxm7kKL+ldf49uVHINSYnioifq/wA1okzUqdvaQIO2buT4vpwrnkT0/kxTkUmO65Ybd79fSlb109W4MQIiZAOts4633cc0J7MZ35sSEj8XTjihkEsh/IiLi2/v7pJFpwAMhmE7clb9OrwFG5m7vx4Ybuw5fKyvbep6YhJyomgcmGze6x7O16//2Q==");
    private static readonly byte[] WebP = [.. "RIFF"u8, 26, 0, 0, 0, .. "WEBPVP8L"u8, 13, 0, 0, 0, 0x2f, 0, 0, 0, 0x10, 0x07, 0x10, 0x11, 0x11, 0x88, 0x88, 0xfe, 0x07, 0];
    private static readonly byte[] Gzip = [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] Huge = [0x89, .. "PNG"u8, 13, 10, 26, 10, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0x75, 0x30, 0, 0, 0x75, 0x30, 8, 6, 0, 0, 0, 0, 0, 0, 0];

    public static string Build(string folder, string text)
    {
        string path = Path.Combine(folder, "built.mbtiles");
        if (File.Exists(path)) File.Delete(path);
        var lines = text.Split('\n', StringSplitOptions.TrimEntries);
        bool metadata = !lines.Contains("no-metadata"), tiles = !lines.Contains("no-tiles"), view = lines.Contains("view");
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var tx = c.BeginTransaction();
        if (metadata) Exec(c, "CREATE TABLE metadata (name TEXT, value TEXT)");
        string table = view ? "stored" : "tiles";
        if (tiles) Exec(c, lines.Contains("no-columns") ? $"CREATE TABLE {table} (a, b)" : $"CREATE TABLE {table} (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB)");
        if (tiles && view) Exec(c, "CREATE VIEW tiles AS SELECT * FROM stored");
        foreach (string line in lines.Take(200))
        {
            var w = line.Split(' ', 3);
            try
            {
                if (w[0] == "m" && w.Length == 3 && metadata) Insert(c, "INSERT INTO metadata VALUES ($a, $b)", w[1], Number(w[2]));
                var t = line.Split(' ');
                if (t[0] == "t" && t.Length == 5 && tiles) Insert(c, $"INSERT INTO {table} VALUES ($a, $b, $c, $d)", Number(t[1]), Number(t[2]), Number(t[3]), Data(t[4]));
            }
            catch (SqliteException) { }
        }
        tx.Commit();
        return path;
    }

    private static object Number(string s) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : s;

    private static object Data(string kind) => kind switch
    {
        "png" => Png,
        "jpg" => Jpeg,
        "webp" => WebP,
        "gzip" => Gzip,
        "huge" => Huge,
        "empty" => Array.Empty<byte>(),
        _ => kind,
    };

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void Insert(SqliteConnection c, string sql, params object[] values)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        string[] names = ["$a", "$b", "$c", "$d"];
        for (int i = 0; i < values.Length; i++) cmd.Parameters.AddWithValue(names[i], values[i]);
        cmd.ExecuteNonQuery();
    }
}

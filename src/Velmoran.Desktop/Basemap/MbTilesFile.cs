using Microsoft.Data.Sqlite;

namespace Velmoran.Desktop.Basemap;

/// <summary>
/// An offline raster tile set in the MBTiles form: an SQLite file with a table "tiles" (zoom_level, tile_column,
/// tile_row, tile_data) whose rows count from the south (TMS), and a table "metadata" of name and value pairs.
/// Opened read-only; every query is parameterised. Reads go through one connection, so one thread reads at a time.
/// </summary>
public sealed class MbTilesFile : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _tile;
    private readonly SqliteParameter _z, _x, _y;

    private MbTilesFile(string path, SqliteConnection connection, int minZoom, int maxZoom, int count, IReadOnlyDictionary<string, string> metadata)
    {
        Path = path;
        _connection = connection;
        MinZoom = minZoom;
        MaxZoom = maxZoom;
        TileCount = count;
        Metadata = metadata;
        _tile = connection.CreateCommand();
        _tile.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y LIMIT 1";
        _z = _tile.Parameters.Add("$z", SqliteType.Integer);
        _x = _tile.Parameters.Add("$x", SqliteType.Integer);
        _y = _tile.Parameters.Add("$y", SqliteType.Integer);
        _tile.Prepare();
    }

    public string Path { get; }
    public int MinZoom { get; }
    public int MaxZoom { get; }
    public int TileCount { get; }
    public IReadOnlyDictionary<string, string> Metadata { get; }
    public string? Attribution => Metadata.GetValueOrDefault("attribution");
    /// <summary>"png", "jpg" or what the file says; null when it does not say.</summary>
    public string? Format => Metadata.GetValueOrDefault("format");

    /// <summary>
    /// Opens a tile set, or returns null with the reason in <paramref name="error"/> (no such file, not an SQLite
    /// file, no "tiles" table, no tiles).
    /// </summary>
    public static MbTilesFile? Open(string path, out string error)
    {
        error = "";
        if (!File.Exists(path)) { error = "no such file"; return null; }
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            int min, max, count;
            using (var range = connection.CreateCommand())
            {
                range.CommandText = "SELECT MIN(zoom_level), MAX(zoom_level), COUNT(*) FROM tiles";
                using var r = range.ExecuteReader();
                if (!r.Read() || r.IsDBNull(0)) { error = "it holds no tiles"; connection.Dispose(); return null; }
                (min, max, count) = (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2));
            }
            if (min < 0 || max > 24) { error = $"its zoom levels {min}-{max} are outside 0-24"; connection.Dispose(); return null; }
            return new MbTilesFile(path, connection, min, max, count, ReadMetadata(connection));
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            error = e.SqliteErrorCode == 26 ? "it is not an SQLite file" : e.Message.Contains("no such table", StringComparison.Ordinal) ? "it has no \"tiles\" table" : e.Message;
            return null;
        }
    }

    /// <summary>Opens a tile set, saying in one log line why it cannot be used when it cannot.</summary>
    public static MbTilesFile? Open(string path, Logger log)
    {
        var file = Open(path, out string error);
        if (file is null) log.Warn($"Basemap {path} cannot be used ({error}); the site map shows the site plan alone");
        else log.Info($"Basemap {path}: {file.TileCount} tiles, zoom {file.MinZoom}-{file.MaxZoom}{(file.Format is { } f ? ", " + f : "")}");
        return file;
    }

    private static Dictionary<string, string> ReadMetadata(SqliteConnection connection)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var meta = connection.CreateCommand();
            meta.CommandText = "SELECT name, value FROM metadata";
            using var r = meta.ExecuteReader();
            while (r.Read())
                if (!r.IsDBNull(0) && !r.IsDBNull(1)) d[r.GetString(0)] = r.GetString(1);
        }
        catch (SqliteException)
        {
            // The metadata table is optional for what the map needs.
        }
        return d;
    }

    /// <summary>The stored image of a tile, addressed as map tiles usually are (rows from the north), or null.</summary>
    public byte[]? ReadTile(int zoom, int x, int yFromNorth)
    {
        int rows = 1 << zoom;
        if (x < 0 || x >= rows || yFromNorth < 0 || yFromNorth >= rows) return null;
        _z.Value = zoom;
        _x.Value = x;
        _y.Value = rows - 1 - yFromNorth; // the file counts rows from the south
        try { return _tile.ExecuteScalar() as byte[]; }
        catch (SqliteException) { return null; }
    }

    public void Dispose()
    {
        _tile.Dispose();
        _connection.Dispose();
    }
}

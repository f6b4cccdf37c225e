using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Velmoran.Desktop.Basemap;

/// <summary>
/// An offline raster tile set in the MBTiles form: an SQLite file with a table "tiles" (zoom_level, tile_column,
/// tile_row, tile_data) whose rows count from the south (TMS) unless its metadata says "scheme" "xyz", and a table
/// "metadata" of name and value pairs. Opened read-only; every query is parameterised and bounded: each has a
/// deadline after which SQLite is interrupted (a file can hold a view that never ends), numbers are checked before
/// they are used, and metadata is read to a fixed number of rows and characters. Reads go through one connection,
/// so one thread reads at a time.
/// </summary>
public sealed class MbTilesFile : IDisposable
{
    /// <summary>Longest time one query may take while the file is opened (start-up waits for it).</summary>
    public const double OpenQuerySeconds = 2;
    /// <summary>Longest time one tile may take to read (on the tile reader's thread).</summary>
    public const double TileQuerySeconds = 0.5;
    /// <summary>Tile reads cut off by their deadline after which the file is not read any more.</summary>
    public const int SlowReadsTaken = 3;
    public const int MaxMetadataRows = 256;
    public const int MaxMetadataChars = 4096;
    public const int MaxZoomLevel = 24;

    private readonly SqliteConnection _connection;
    private readonly Deadline _deadline;
    private readonly SqliteCommand _tile;
    private readonly SqliteParameter _z, _x, _y;
    private int _slowReads;

    private MbTilesFile(string path, SqliteConnection connection, Deadline deadline, int minZoom, int maxZoom, IReadOnlyDictionary<string, string> metadata,
        GeoBounds? bounds)
    {
        Path = path;
        _connection = connection;
        _deadline = deadline;
        MinZoom = minZoom;
        MaxZoom = maxZoom;
        Metadata = metadata;
        Bounds = bounds;
        RowsFromNorth = string.Equals(metadata.GetValueOrDefault("scheme")?.Trim(), "xyz", StringComparison.OrdinalIgnoreCase);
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
    public IReadOnlyDictionary<string, string> Metadata { get; }
    /// <summary>The part of the world the tiles cover, from the metadata's "bounds" or the coarsest level's tiles; null when unknown.</summary>
    public GeoBounds? Bounds { get; }
    /// <summary>Rows counted from the north ("scheme" "xyz"), not from the south as the form has them.</summary>
    public bool RowsFromNorth { get; }
    /// <summary>The credit the file asks for, as it stores it (it may hold markup: see <see cref="AttributionText"/>).</summary>
    public string? Attribution => Metadata.GetValueOrDefault("attribution");
    /// <summary>"png", "jpg" or what the file says; null when it does not say.</summary>
    public string? Format => Metadata.GetValueOrDefault("format");
    /// <summary>Tile reads have kept running past their deadline: the file is not read any more.</summary>
    public bool TooSlow => Volatile.Read(ref _slowReads) >= SlowReadsTaken;

    /// <summary>
    /// Opens a tile set, or returns null with the reason in <paramref name="error"/>, in the program's words (no such
    /// file, not an SQLite file, no "tiles" table, no tiles, zoom levels out of range, tiles that are no PNG or JPEG,
    /// a query that did not end in time).
    /// </summary>
    public static MbTilesFile? Open(string path, out string error)
    {
        error = "";
        switch (UnixFiles.Inspect(path, followLinks: true)?.Kind)
        {
            case null: error = File.Exists(path) ? "it cannot be read" : "no such file"; return null;
            case FileKind.File: break;
            case FileKind.Folder: error = "it is a folder"; return null;
            default: error = "it is not a regular file"; return null;
        }
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 };
        var connection = new SqliteConnection(builder.ToString());
        var deadline = new Deadline();
        try
        {
            connection.Open();
            deadline.Watch(connection);
            var file = Read(path, connection, deadline, out error);
            if (file is null) connection.Dispose();
            return file;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            error = InOurWords(e);
            return null;
        }
    }

    private static MbTilesFile? Read(string path, SqliteConnection connection, Deadline deadline, out string error)
    {
        error = "";
        var metadata = ReadMetadata(connection, deadline);
        if (ZoomRange(connection, deadline, metadata, out error) is not var (min, max)) return null;
        if (Refusal(metadata.GetValueOrDefault("format"), SampleTile(connection, deadline, min)) is { } refused) { error = refused; return null; }
        var bounds = GeoBounds.Parse(metadata.GetValueOrDefault("bounds")) ?? CoarsestExtent(connection, deadline, min, metadata);
        return new MbTilesFile(path, connection, deadline, min, max, metadata, bounds);
    }

    /// <summary>
    /// The file's zoom levels: its metadata's "minzoom" and "maxzoom" when it has tiles at both (two lookups, where a
    /// large tile set read through a view would be scanned whole), else the least and greatest level of its tiles.
    /// </summary>
    private static (int Min, int Max)? ZoomRange(SqliteConnection connection, Deadline deadline, IReadOnlyDictionary<string, string> metadata, out string error)
    {
        error = "";
        if (Level(metadata.GetValueOrDefault("minzoom")) is { } low && Level(metadata.GetValueOrDefault("maxzoom")) is { } high && low <= high
            && HasLevel(connection, deadline, low) && HasLevel(connection, deadline, high))
            return (low, high);
        deadline.Start(OpenQuerySeconds);
        using var range = connection.CreateCommand();
        range.CommandText = "SELECT MIN(zoom_level), MAX(zoom_level) FROM tiles";
        using var r = range.ExecuteReader();
        if (!r.Read() || r.IsDBNull(0) || r.IsDBNull(1)) { error = "it holds no tiles"; return null; }
        if (r.GetValue(0) is not long min || r.GetValue(1) is not long max) { error = "its zoom levels are not whole numbers"; return null; }
        if (min < 0 || max > MaxZoomLevel) { error = $"its zoom levels {min}-{max} are outside 0-{MaxZoomLevel}"; return null; }
        return ((int)min, (int)max);
    }

    private static int? Level(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int z) && z <= MaxZoomLevel ? z : null;

    private static bool HasLevel(SqliteConnection connection, Deadline deadline, int zoom)
    {
        deadline.Start(OpenQuerySeconds);
        using var probe = connection.CreateCommand();
        probe.CommandText = "SELECT 1 FROM tiles WHERE zoom_level = $z LIMIT 1";
        probe.Parameters.AddWithValue("$z", zoom);
        return probe.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Why the tiles cannot be drawn (vector tiles, a picture format not decoded here), or null when they may be: a
    /// sample tile that is no known picture is left to the tile reader, which says so once if it cannot decode tiles.
    /// </summary>
    private static string? Refusal(string? format, byte[]? sample)
    {
        string? declared = format?.Trim().ToLowerInvariant();
        if (declared is "pbf" or "mvt" || (sample is not null && TileImage.FormatOf(sample) == "pbf"))
            return "it holds vector tiles (pbf), which are not drawn here; give a raster tile set (PNG or JPEG)";
        string? found = sample is null ? null : TileImage.FormatOf(sample);
        string? named = found ?? declared;
        if (named is "webp") return "its tiles are WebP pictures, which are not decoded here (PNG and JPEG are)";
        if (named is not (null or "png" or "jpg" or "jpeg")) return $"its tiles are {Printable(named)} pictures, which are not decoded here (PNG and JPEG are)";
        return null;
    }

    /// <summary>The first tile of the coarsest level, as a sample of the file's format; null when it holds no picture bytes.</summary>
    private static byte[]? SampleTile(SqliteConnection connection, Deadline deadline, int zoom)
    {
        deadline.Start(OpenQuerySeconds);
        using var sample = connection.CreateCommand();
        sample.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z LIMIT 1";
        sample.Parameters.AddWithValue("$z", zoom);
        return sample.ExecuteScalar() as byte[];
    }

    /// <summary>Where the coarsest level's tiles lie, as the area the file covers (one level has the fewest tiles to look at).</summary>
    private static GeoBounds? CoarsestExtent(SqliteConnection connection, Deadline deadline, int zoom, IReadOnlyDictionary<string, string> metadata)
    {
        deadline.Start(OpenQuerySeconds);
        using var extent = connection.CreateCommand();
        extent.CommandText = "SELECT MIN(tile_column), MAX(tile_column), MIN(tile_row), MAX(tile_row) FROM tiles WHERE zoom_level = $z";
        extent.Parameters.AddWithValue("$z", zoom);
        using var r = extent.ExecuteReader();
        if (!r.Read()) return null;
        long n = 1L << zoom;
        if (r.GetValue(0) is not long x0 || r.GetValue(1) is not long x1 || r.GetValue(2) is not long y0 || r.GetValue(3) is not long y1) return null;
        if (x0 < 0 || y0 < 0 || x1 >= n || y1 >= n) return null;
        bool fromNorth = string.Equals(metadata.GetValueOrDefault("scheme")?.Trim(), "xyz", StringComparison.OrdinalIgnoreCase);
        long north = fromNorth ? y0 : n - 1 - y1, south = fromNorth ? y1 : n - 1 - y0;
        return new GeoBounds(BasemapTiles.TileLongitude((int)x0, zoom), BasemapTiles.TileLatitude((int)south + 1, zoom),
            BasemapTiles.TileLongitude((int)x1 + 1, zoom), BasemapTiles.TileLatitude((int)north, zoom));
    }

    /// <summary>Opens a tile set, saying in one log line why it cannot be used when it cannot.</summary>
    public static MbTilesFile? Open(string path, Logger log)
    {
        var file = Open(path, out string error);
        if (file is null) log.Warn($"Basemap {path} cannot be used ({error}); the site map shows the site plan alone");
        else log.Info($"Basemap {path}: zoom {file.MinZoom}-{file.MaxZoom}{(file.Format is { } f ? ", " + Printable(f) : "")}");
        return file;
    }

    /// <summary>Why a tile set cannot be used, or null when it can: the check made at start.</summary>
    public static string? Problem(string path)
    {
        using var file = Open(path, out string error);
        return file is null ? error : null;
    }

    private static Dictionary<string, string> ReadMetadata(SqliteConnection connection, Deadline deadline)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        deadline.Start(OpenQuerySeconds);
        try
        {
            using var meta = connection.CreateCommand();
            // Bounded in rows and characters; values of any type read as text.
            meta.CommandText = "SELECT CAST(name AS TEXT), substr(CAST(value AS TEXT), 1, $chars) FROM metadata LIMIT $rows";
            meta.Parameters.AddWithValue("$chars", MaxMetadataChars);
            meta.Parameters.AddWithValue("$rows", MaxMetadataRows);
            using var r = meta.ExecuteReader();
            while (r.Read())
                if (r.GetValue(0) is string name && r.GetValue(1) is string value && name.Length <= MaxMetadataChars) d.TryAdd(name, value);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteErrors.Error)
        {
            // The metadata table is optional for what the map needs (no such table, or no such column).
        }
        return d;
    }

    /// <summary>The stored image of a tile, addressed as map tiles usually are (rows from the north), or null.</summary>
    public byte[]? ReadTile(int zoom, int x, int yFromNorth)
    {
        if (zoom is < 0 or > MaxZoomLevel || TooSlow) return null;
        int rows = 1 << zoom;
        if (x < 0 || x >= rows || yFromNorth < 0 || yFromNorth >= rows) return null;
        _z.Value = zoom;
        _x.Value = x;
        _y.Value = RowsFromNorth ? yFromNorth : rows - 1 - yFromNorth; // the form counts rows from the south
        _deadline.Start(TileQuerySeconds);
        try { return _tile.ExecuteScalar() as byte[]; }
        catch (SqliteException e)
        {
            if (e.SqliteErrorCode == SqliteErrors.Interrupt) Interlocked.Increment(ref _slowReads);
            return null;
        }
    }

    /// <summary>An SQLite failure in the program's words (the library's own text names its codes, not what happened to the file).</summary>
    public static string InOurWords(SqliteException e) => e.SqliteErrorCode switch
    {
        SqliteErrors.NotADatabase => "it is not an SQLite file",
        SqliteErrors.Corrupt => "it is damaged (SQLite finds it corrupt)",
        SqliteErrors.Interrupt => $"reading it took longer than {OpenQuerySeconds:0.#} s, so it was stopped (a table or view that does not end?)",
        SqliteErrors.Busy or SqliteErrors.Locked => "another program holds it locked",
        SqliteErrors.CantOpen => "it cannot be opened",
        SqliteErrors.Permission or SqliteErrors.Auth => "it may not be read (permission denied)",
        SqliteErrors.IoError => "reading it failed (an input/output error)",
        SqliteErrors.NoMemory => "SQLite ran out of memory reading it",
        SqliteErrors.Error when e.Message.Contains("no such table", StringComparison.Ordinal) => "it has no \"tiles\" table",
        SqliteErrors.Error when e.Message.Contains("no such column", StringComparison.Ordinal) => "its \"tiles\" table lacks the columns of a tile set (zoom_level, tile_column, tile_row, tile_data)",
        SqliteErrors.Error => "it is not a tile set this program can read (its \"tiles\" cannot be queried)",
        _ => $"SQLite could not read it (error {e.SqliteErrorCode.ToString(CultureInfo.InvariantCulture)})",
    };

    /// <summary>A text from the file, safe to put in a log line or a message: control characters shown as '?', clipped.</summary>
    private static string Printable(string s)
    {
        var chars = s.Length > 40 ? s[..40].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (s.Length > 40 ? "..." : "");
    }

    public void Dispose()
    {
        _tile.Dispose();
        _connection.Dispose();
    }

    /// <summary>SQLite's primary result codes that the reader tells apart.</summary>
    private static class SqliteErrors
    {
        public const int Error = 1, Permission = 3, Busy = 5, Locked = 6, NoMemory = 7, Interrupt = 9, IoError = 10, Corrupt = 11, CantOpen = 14, Auth = 23,
            NotADatabase = 26;
    }

    /// <summary>
    /// A time limit on the connection's queries: SQLite calls back every few thousand steps of a query, and the query
    /// is interrupted (SQLITE_INTERRUPT) once the limit set for it has passed.
    /// </summary>
    private sealed class Deadline
    {
        private const int StepsBetweenChecks = 4000;
        private long _until = long.MaxValue;
        private SQLitePCL.delegate_progress? _check; // kept alive while SQLite holds it

        public void Watch(SqliteConnection connection)
        {
            _check = _ => Stopwatch.GetTimestamp() > Volatile.Read(ref _until) ? 1 : 0;
            SQLitePCL.raw.sqlite3_progress_handler(connection.Handle, StepsBetweenChecks, _check, null);
        }

        public void Start(double seconds) => Volatile.Write(ref _until, Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency));
    }
}

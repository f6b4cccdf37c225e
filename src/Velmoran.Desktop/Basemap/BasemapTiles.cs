using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using StbImageSharp;
using Velmoran.Desktop.Panels;
using Velmoran.Desktop.Rendering;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Velmoran.Desktop.Basemap;

/// <summary>
/// An MBTiles tile set drawn under the site map. The zoom level is the one whose tiles show at about their own size
/// at the map's range (held to the levels the file has; past its deepest level tiles are drawn larger). Tiles are
/// read and decoded (PNG or JPEG) on a worker thread, never in a frame; a frame uploads at most a few finished ones
/// as textures and keeps the most recently used in a cache. A tile not loaded yet is stood in for by a loaded
/// coarser one.
/// </summary>
internal sealed class BasemapTiles : IDisposable
{
    public const int TileSize = 256;
    /// <summary>Textures made per frame at most, so a new view never holds a frame up.</summary>
    public const int UploadsPerFrame = 4;
    public const int CacheTiles = 160;
    /// <summary>Tiles drawn or asked for in a frame at most.</summary>
    private const int MaxTilesDrawn = 64;
    /// <summary>Tiles looked at in a frame at most (those the file lacks among them).</summary>
    private const int MaxTilesVisited = 1024;
    private static readonly RColor White = new(255, 255, 255, 255);
    private const double EarthCircumference = 2 * Math.PI * 6378137.0;

    private enum State { Requested, Loaded, Missing }

    private sealed class Tile
    {
        public State State;
        public Texture2D Texture;
        public long LastUsed;
    }

    private readonly MbTilesFile _file;
    private readonly Logger _log;
    private readonly Dictionary<long, Tile> _tiles = new();
    private readonly BlockingCollection<long> _requests = new(new ConcurrentQueue<long>());
    private readonly ConcurrentQueue<(long Key, ImageResult? Image)> _decoded = new();
    private readonly Thread _worker;
    private readonly List<long> _evict = new();
    private long _frame;
    private int _loaded;
    private int _drawn, _pending, _budget, _visits;
    private volatile bool _stopping;

    public BasemapTiles(MbTilesFile file, Logger log)
    {
        _file = file;
        _log = log;
        Attribution = AttributionText.Plain(file.Attribution);
        _worker = new Thread(Work) { IsBackground = true, Name = "basemap tiles" };
        _worker.Start();
    }

    /// <summary>Opens a tile set for the map; null (after one log line) when the file cannot be used.</summary>
    public static BasemapTiles? Open(string path, Logger log) => MbTilesFile.Open(path, log) is { } file ? new BasemapTiles(file, log) : null;

    /// <summary>The file's credit as plain text (markup shown as the words it reads as); empty when it gives none.</summary>
    public string Attribution { get; }
    public MbTilesFile File => _file;
    /// <summary>The zoom level of the last frame's tiles.</summary>
    public int Zoom { get; private set; } = -1;
    /// <summary>Tiles held as textures, and those asked of the worker and not back yet.</summary>
    public int LoadedTiles => _loaded;
    public int PendingTiles { get; private set; }
    public int TilesDrawn { get; private set; }
    /// <summary>Counts every change of the tiles held (one made or found missing; those let go were not drawn in the last frame): a picture of the tiles drawn at an older count is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>The zoom level for a view: tiles at about their own size, within the file's levels.</summary>
    public int ZoomFor(MapView view)
    {
        double metresPerTilePixel = 1.0 / view.PxPerMetre;
        double z = Math.Log2(EarthCircumference * Math.Cos(view.CentreLatitude * Math.PI / 180) / (TileSize * metresPerTilePixel));
        return Math.Clamp((int)Math.Round(z), _file.MinZoom, _file.MaxZoom);
    }

    /// <summary>
    /// Draws the tiles under the map's part <paramref name="body"/>; true when any was drawn. Only tiles inside the
    /// file's bounds are asked for, nearest the map's centre first, so that a view wider than the file's coarsest
    /// level can show (it is drawn at that level, tiles smaller than their size) still shows the middle of the map.
    /// </summary>
    public bool Draw(Painter2D painter, MapView view, Vector4 body)
    {
        _frame++;
        int z = ZoomFor(view);
        Zoom = z;
        var (north, west) = view.FromMap(new Vector2(body.X, body.Y));
        var (south, east) = view.FromMap(new Vector2(body.X + body.Z, body.Y + body.W));
        if (_file.Bounds is { } b)
        {
            (north, south) = (Math.Min(north, b.North), Math.Max(south, b.South));
            (west, east) = (Math.Max(west, b.West), Math.Min(east, b.East));
            if (north <= south || east <= west) { TilesDrawn = PendingTiles = 0; return false; }
        }
        int n = 1 << z;
        int x0 = Math.Clamp((int)Math.Floor(TileX(west, z)), 0, n - 1), x1 = Math.Clamp((int)Math.Floor(TileX(east, z)), 0, n - 1);
        int y0 = Math.Clamp((int)Math.Floor(TileY(north, z)), 0, n - 1), y1 = Math.Clamp((int)Math.Floor(TileY(south, z)), 0, n - 1);
        var (cLat, cLon) = view.FromMap(new Vector2(body.X + body.Z / 2, body.Y + body.W / 2));
        int cx = Math.Clamp((int)Math.Floor(TileX(cLon, z)), x0, x1), cy = Math.Clamp((int)Math.Floor(TileY(cLat, z)), y0, y1);
        _drawn = _pending = 0;
        _budget = MaxTilesDrawn;
        _visits = MaxTilesVisited;
        // Rings of tiles around the centre's, outwards, until the view's tiles or the budget run out.
        int rings = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cy - y0, y1 - cy));
        for (int r = 0; r <= rings && _budget > 0 && _visits > 0; r++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            {
                Visit(painter, view, z, x, cy - r, x0, x1, y0, y1);
                if (r > 0) Visit(painter, view, z, x, cy + r, x0, x1, y0, y1);
            }
            for (int y = cy - r + 1; y <= cy + r - 1; y++)
            {
                Visit(painter, view, z, cx - r, y, x0, x1, y0, y1);
                Visit(painter, view, z, cx + r, y, x0, x1, y0, y1);
            }
        }
        TilesDrawn = _drawn;
        PendingTiles = _pending;
        if (_loaded > CacheTiles) Evict();
        return _drawn > 0;
    }

    /// <summary>Draws one tile of the view (or a coarser one standing in); tiles the file lacks cost no budget.</summary>
    private void Visit(Painter2D painter, MapView view, int z, int x, int y, int x0, int x1, int y0, int y1)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1 || _budget <= 0 || _visits-- <= 0) return;
        var tile = Get(z, x, y, request: true);
        if (tile is { State: State.Missing }) return;
        _budget--;
        var rect = TileRect(view, z, x, y);
        if (tile is { State: State.Loaded })
        {
            painter.Quad(tile.Texture.Id, rect, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), White);
            _drawn++;
            return;
        }
        if (tile is { State: State.Requested }) _pending++;
        // A coarser loaded tile stands in: the part of it that covers this one.
        for (int up = 1; up <= 3 && z - up >= _file.MinZoom; up++)
        {
            int k = 1 << up;
            if (Get(z - up, x / k, y / k, request: false) is not { State: State.Loaded } parent) continue;
            float u0 = (float)(x % k) / k, v0 = (float)(y % k) / k, d = 1f / k;
            painter.Quad(parent.Texture.Id, rect, new Vector2(u0, v0), new Vector2(u0 + d, v0), new Vector2(u0 + d, v0 + d), new Vector2(u0, v0 + d), White);
            _drawn++;
            break;
        }
    }

    private static Vector4 TileRect(MapView view, int z, int x, int y)
    {
        var tl = view.ToMap(TileLatitude(y, z), TileLongitude(x, z));
        var br = view.ToMap(TileLatitude(y + 1, z), TileLongitude(x + 1, z));
        return new Vector4(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
    }

    private Tile? Get(int z, int x, int y, bool request)
    {
        long key = Key(z, x, y);
        if (_tiles.TryGetValue(key, out var tile))
        {
            tile.LastUsed = _frame;
            return tile;
        }
        if (!request || _stopping) return null;
        tile = new Tile { State = State.Requested, LastUsed = _frame };
        _tiles[key] = tile;
        _requests.Add(key);
        return tile;
    }

    /// <summary>
    /// Turns decoded tiles into textures, a few a frame; called every frame the map is shown, whether it is drawn
    /// again or not, so that tiles keep arriving (<see cref="Version"/> says when one did).
    /// </summary>
    public unsafe void Upload()
    {
        for (int i = 0; i < UploadsPerFrame && _decoded.TryDequeue(out var done); i++)
        {
            if (!_tiles.TryGetValue(done.Key, out var tile)) continue;
            Version++;
            if (done.Image is not { } img) { tile.State = State.Missing; continue; }
            fixed (byte* pixels = img.Data)
            {
                var image = new Image { Data = pixels, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tile.Texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(tile.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tile.Texture, TextureWrap.Clamp);
            tile.State = State.Loaded;
            _loaded++;
        }
    }

    /// <summary>Lets the least recently drawn textures go once the cache is full.</summary>
    private void Evict()
    {
        _evict.Clear();
        foreach (var (key, tile) in _tiles)
            if (tile.State == State.Loaded && tile.LastUsed < _frame - 1) _evict.Add(key);
        _evict.Sort((a, b) => _tiles[a].LastUsed.CompareTo(_tiles[b].LastUsed));
        int drop = Math.Min(_evict.Count, _loaded - CacheTiles * 3 / 4);
        for (int i = 0; i < drop; i++)
        {
            var tile = _tiles[_evict[i]];
            Raylib.UnloadTexture(tile.Texture);
            _tiles.Remove(_evict[i]);
            _loaded--;
        }
    }

    /// <summary>The worker: reads and decodes requested tiles, in the order asked.</summary>
    private void Work()
    {
        bool toldDecode = false, toldSlow = false;
        try
        {
            foreach (long key in _requests.GetConsumingEnumerable())
            {
                if (_stopping) break;
                var (z, x, y) = Unkey(key);
                ImageResult? image = null;
                if (_file.ReadTile(z, x, y) is { Length: > 0 } bytes)
                {
                    image = TileImage.Decode(bytes, out string why);
                    if (image is null && !toldDecode) _log.Warn($"Basemap {_file.Path}: {why}; such tiles are left out");
                    toldDecode |= image is null;
                }
                else if (_file.TooSlow && !toldSlow)
                {
                    toldSlow = true;
                    _log.Warn($"Basemap {_file.Path}: reading a tile took longer than {MbTilesFile.TileQuerySeconds:0.#} s {MbTilesFile.SlowReadsTaken} times; no more tiles are read from it");
                }
                _decoded.Enqueue((key, image));
            }
        }
        catch (ObjectDisposedException) { }
    }

    private static long Key(int z, int x, int y) => ((long)z << 56) | ((long)x << 28) | (uint)y;
    private static (int Z, int X, int Y) Unkey(long k) => ((int)(k >> 56), (int)((k >> 28) & 0xFFFFFFF), (int)(k & 0xFFFFFFF));

    public static double TileX(double longitude, int z) => (longitude + 180.0) / 360.0 * (1 << z);

    public static double TileY(double latitude, int z)
    {
        double phi = Math.Clamp(latitude, -85.05112878, 85.05112878) * Math.PI / 180.0;
        return (1 - Math.Log(Math.Tan(phi) + 1 / Math.Cos(phi)) / Math.PI) / 2 * (1 << z);
    }

    public static double TileLongitude(int x, int z) => (double)x / (1 << z) * 360.0 - 180.0;

    public static double TileLatitude(int y, int z) => Math.Atan(Math.Sinh(Math.PI * (1 - 2.0 * y / (1 << z)))) * 180.0 / Math.PI;

    /// <summary>Stops the worker and lets the textures go; on the window's thread, before the window closes.</summary>
    public void Dispose()
    {
        _stopping = true;
        _requests.CompleteAdding();
        _worker.Join(TimeSpan.FromSeconds(2));
        foreach (var tile in _tiles.Values)
            if (tile.State == State.Loaded) Raylib.UnloadTexture(tile.Texture);
        _tiles.Clear();
        _loaded = 0;
        _requests.Dispose();
        _file.Dispose();
    }
}

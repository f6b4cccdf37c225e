using System.Text.Json;

namespace Velmoran.Desktop.Window;

/// <summary>A rectangle of the desktop in pixels: top left, width, height.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(ScreenRect r) => r.X >= X && r.Y >= Y && r.Right <= Right && r.Bottom <= Bottom;
    public override string ToString() => $"{Width}x{Height} at {X},{Y}";
}

/// <summary>
/// Where the window opens: the place and size it had last time (kept in a small file of the data folder) when that
/// still fits on a monitor, otherwise the phone picture as large as most of the monitor's height allows, centred.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Share of the monitor the first window may take: room is left for panels, title bars and task bars.</summary>
    public const float HeightShare = 0.88f, WidthShare = 0.95f;
    public const int MinSize = 200;

    /// <summary>The phone picture fitted into most of the monitor, centred on it.</summary>
    public static ScreenRect Default(ScreenRect monitor, int phoneWidth, int phoneHeight)
    {
        float h = MathF.Min(phoneHeight, monitor.Height * HeightShare);
        float w = h * phoneWidth / phoneHeight;
        if (w > monitor.Width * WidthShare) { w = monitor.Width * WidthShare; h = w * phoneHeight / phoneWidth; }
        int iw = Math.Max(MinSize, (int)w), ih = Math.Max(MinSize, (int)h);
        return Centre(monitor, iw, ih);
    }

    public static ScreenRect Centre(ScreenRect monitor, int width, int height) =>
        new(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);

    /// <summary>
    /// The saved place when it still fits: on the monitor that holds its middle (moved fully onto it if it hangs over
    /// an edge). Null when no monitor can hold it.
    /// </summary>
    public static ScreenRect? Restore(ScreenRect saved, IReadOnlyList<ScreenRect> monitors)
    {
        if (saved.Width < MinSize || saved.Height < MinSize) return null;
        ScreenRect? home = null;
        int cx = saved.X + saved.Width / 2, cy = saved.Y + saved.Height / 2;
        foreach (var m in monitors)
            if (cx >= m.X && cx < m.Right && cy >= m.Y && cy < m.Bottom) { home = m; break; }
        if (home is not { } mon || saved.Width > mon.Width || saved.Height > mon.Height) return null;
        int x = Math.Clamp(saved.X, mon.X, mon.Right - saved.Width);
        int y = Math.Clamp(saved.Y, mon.Y, mon.Bottom - saved.Height);
        return saved with { X = x, Y = y };
    }

    /// <summary>A window <paramref name="width"/> wide kept fully on the monitor: moved left as far as needed, never past its left edge.</summary>
    public static ScreenRect KeepOn(ScreenRect monitor, ScreenRect window)
    {
        int w = Math.Min(window.Width, monitor.Width), h = Math.Min(window.Height, monitor.Height);
        int x = Math.Clamp(window.X, monitor.X, monitor.Right - w);
        int y = Math.Clamp(window.Y, monitor.Y, monitor.Bottom - h);
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>The most the place file is read as: a few numbers.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>
    /// The saved place, or null (with one log line when the file is there but unusable). Read from the data folder's
    /// descriptor, no link followed, regular files only, never blocking and bounded, so a link to a device or a FIFO
    /// in its place neither hangs the start nor fills the memory.
    /// </summary>
    public static ScreenRect? Load(DataFolder data, string path, Logger log)
    {
        byte[] bytes;
        try
        {
            if (data.ReadFile(path, MaxFileBytes) is not { } read) return null;
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The window's last place could not be read from {Path.GetFileName(path)} ({e.Message}); opening at the default place");
            return null;
        }
        return Parse(bytes, Path.GetFileName(path), log);
    }

    /// <summary>The place a file's bytes hold, or null with one log line naming <paramref name="fileName"/>.</summary>
    public static ScreenRect? Parse(byte[] bytes, string fileName, Logger log)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            var r = new ScreenRect(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
            if (r.Width < MinSize || r.Height < MinSize || r.Width > 32768 || r.Height > 32768) throw new FormatException("size out of range");
            return r;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            log.Warn($"The window's last place in {fileName} is unreadable; opening at the default place");
            return null;
        }
    }

    public static byte[] Encode(ScreenRect r) =>
        System.Text.Encoding.UTF8.GetBytes($"{{\"x\":{r.X},\"y\":{r.Y},\"width\":{r.Width},\"height\":{r.Height}}}\n");
}

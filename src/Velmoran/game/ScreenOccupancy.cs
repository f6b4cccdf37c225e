namespace Velmoran.Game;

/// <summary>
/// Which parts of the screen are taken, as one bit per square cell. A rectangle is taken by every cell it touches
/// (rounded outwards), so two rectangles that each found their cells free never overlap: a test over cells is as
/// strict as one over the rectangles, and costs one word per 64 cells of a row.
/// </summary>
public sealed class ScreenOccupancy
{
    /// <summary>Side of a cell, pixels.</summary>
    public const float CellSize = 8f;

    private ulong[] _bits = [];
    private int _columns, _rows, _words;

    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Clears the grid for a screen of the given size (pixels); room grows only when the screen does.</summary>
    public void Reset(float width, float height)
    {
        Width = MathF.Max(1, width);
        Height = MathF.Max(1, height);
        _columns = (int)MathF.Ceiling(Width / CellSize);
        _rows = (int)MathF.Ceiling(Height / CellSize);
        _words = (_columns + 63) >> 6;
        int needed = _words * _rows;
        if (_bits.Length < needed) _bits = new ulong[needed];
        else Array.Clear(_bits, 0, needed);
    }

    /// <summary>True when no taken cell touches the rectangle (pixels, bottom-left origin) grown by <paramref name="margin"/> on every side.</summary>
    public bool IsFree(float x0, float y0, float x1, float y1, float margin = 0)
    {
        if (!Cells(x0 - margin, y0 - margin, x1 + margin, y1 + margin, out int c0, out int r0, out int c1, out int r1)) return true;
        for (int r = r0; r <= r1; r++)
        {
            int row = r * _words;
            for (int w = c0 >> 6; w <= c1 >> 6; w++)
                if ((_bits[row + w] & Mask(w, c0, c1)) != 0) return false;
        }
        return true;
    }

    /// <summary>Takes the cells the rectangle (pixels, bottom-left origin) touches.</summary>
    public void Take(float x0, float y0, float x1, float y1)
    {
        if (!Cells(x0, y0, x1, y1, out int c0, out int r0, out int c1, out int r1)) return;
        for (int r = r0; r <= r1; r++)
        {
            int row = r * _words;
            for (int w = c0 >> 6; w <= c1 >> 6; w++) _bits[row + w] |= Mask(w, c0, c1);
        }
    }

    /// <summary>The bits of word <paramref name="word"/> that fall in columns <paramref name="c0"/> to <paramref name="c1"/>.</summary>
    private static ulong Mask(int word, int c0, int c1)
    {
        int lo = Math.Max(c0 - (word << 6), 0), hi = Math.Min(c1 - (word << 6), 63);
        ulong upTo = hi == 63 ? ulong.MaxValue : (1UL << (hi + 1)) - 1;
        return upTo & ~((1UL << lo) - 1);
    }

    private bool Cells(float x0, float y0, float x1, float y1, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = r0 = c1 = r1 = 0;
        // NaN fails every comparison: a rectangle without a place takes nothing and is free nowhere it matters.
        if (!(x1 >= 0 && y1 >= 0 && x0 < Width && y0 < Height && x0 <= x1 && y0 <= y1)) return false;
        c0 = Math.Max(0, (int)MathF.Floor(x0 / CellSize));
        r0 = Math.Max(0, (int)MathF.Floor(y0 / CellSize));
        c1 = Math.Min(_columns - 1, (int)MathF.Floor(x1 / CellSize));
        r1 = Math.Min(_rows - 1, (int)MathF.Floor(y1 / CellSize));
        return true;
    }
}

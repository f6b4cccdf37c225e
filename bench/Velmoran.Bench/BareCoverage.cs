namespace Velmoran.Bench;

/// <summary>
/// The bare loop's own record of how much still shows through each 16-pixel cell as billboards are taken nearest
/// first: a drawing whose every cell lets less than half a colour step through changes no pixel and is left out.
/// Written apart from the program's, so the yardstick shares nothing with the renderer it measures.
/// </summary>
internal sealed class BareCoverage
{
    private const int Cell = 16;
    private const float Hidden = 1f / 512f;
    private float[] _through = [];
    private int _columns, _rows;

    public void Reset(int width, int height)
    {
        _columns = (width + Cell - 1) / Cell;
        _rows = (height + Cell - 1) / Cell;
        if (_through.Length < _columns * _rows) _through = new float[_columns * _rows];
        Array.Fill(_through, 1f, 0, _columns * _rows);
    }

    public bool CanShow(float x0, float y0, float x1, float y1)
    {
        int c0 = Math.Max(0, (int)MathF.Floor(x0 / Cell)), c1 = Math.Min(_columns - 1, (int)MathF.Floor(x1 / Cell));
        int r0 = Math.Max(0, (int)MathF.Floor(y0 / Cell)), r1 = Math.Min(_rows - 1, (int)MathF.Floor(y1 / Cell));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (_through[r * _columns + c] >= Hidden) return true;
        return false;
    }

    public void Cover(float x0, float y0, float x1, float y1, float opacity)
    {
        int c0 = Math.Max(0, (int)MathF.Ceiling(x0 / Cell)), c1 = Math.Min(_columns, (int)MathF.Floor(x1 / Cell));
        int r0 = Math.Max(0, (int)MathF.Ceiling(y0 / Cell)), r1 = Math.Min(_rows, (int)MathF.Floor(y1 / Cell));
        float keep = 1f - MathF.Min(1f, opacity);
        for (int r = r0; r < r1; r++)
            for (int c = c0; c < c1; c++)
                _through[r * _columns + c] *= keep;
    }
}

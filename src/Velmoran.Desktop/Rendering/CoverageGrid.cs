namespace Velmoran.Desktop.Rendering;

/// <summary>
/// How much of what lies further back still shows through, cell by cell of the screen, as billboards are taken
/// nearest first: a plate that covers a cell whole lets (1 − its opacity) through. A billboard whose every cell lets
/// less than half a colour step through (1/512) cannot change a pixel of the picture, and is not drawn. Everything
/// behind such a cell together shows through no more than that, so leaving it all out changes no pixel by a step.
/// </summary>
internal sealed class CoverageGrid
{
    public const int Cell = 16;
    /// <summary>Less than this getting through rounds away in an 8-bit colour.</summary>
    public const float Hidden = 1f / 512f;

    private float[] _through = [];
    private int _columns, _rows;

    /// <summary>Every cell clear, for a picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Reset(int width, int height)
    {
        _columns = (width + Cell - 1) / Cell;
        _rows = (height + Cell - 1) / Cell;
        int n = _columns * _rows;
        if (_through.Length < n) _through = new float[n];
        Array.Fill(_through, 1f, 0, n);
    }

    /// <summary>Whether anything drawn in the rectangle (pixels, top left origin) could still show.</summary>
    public bool CanShow(float x0, float y0, float x1, float y1)
    {
        int c0 = Math.Max(0, (int)MathF.Floor(x0 / Cell)), c1 = Math.Min(_columns - 1, (int)MathF.Floor(x1 / Cell));
        int r0 = Math.Max(0, (int)MathF.Floor(y0 / Cell)), r1 = Math.Min(_rows - 1, (int)MathF.Floor(y1 / Cell));
        if (c0 > c1 || r0 > r1) return false; // wholly off the picture
        for (int r = r0; r <= r1; r++)
        {
            int row = r * _columns;
            for (int c = c0; c <= c1; c++)
                if (_through[row + c] >= Hidden) return true;
        }
        return false;
    }

    /// <summary>A plate of <paramref name="opacity"/> over the rectangle: the cells it covers whole let less through.</summary>
    public void Cover(float x0, float y0, float x1, float y1, float opacity)
    {
        if (opacity <= 0) return;
        int c0 = Math.Max(0, (int)MathF.Ceiling(x0 / Cell)), c1 = Math.Min(_columns, (int)MathF.Floor(x1 / Cell));
        int r0 = Math.Max(0, (int)MathF.Ceiling(y0 / Cell)), r1 = Math.Min(_rows, (int)MathF.Floor(y1 / Cell));
        float keep = 1f - MathF.Min(1f, opacity);
        for (int r = r0; r < r1; r++)
        {
            int row = r * _columns;
            for (int c = c0; c < c1; c++) _through[row + c] *= keep;
        }
    }
}

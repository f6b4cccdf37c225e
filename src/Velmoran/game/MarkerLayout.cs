using System.Numerics;

namespace Velmoran.Game;

/// <summary>One marker view as the screen layout sees it: where its icon shows and how large its plates are.</summary>
public struct MarkerOnScreen
{
    /// <summary>Centre of the icon, pixels from the bottom-left corner of the screen.</summary>
    public float X, Y;
    /// <summary>Metres from the visitor: nearer markers are laid out first.</summary>
    public float Distance;
    /// <summary>Depth along the camera's view, scene units.</summary>
    public float Depth;
    /// <summary>Pixels per scene unit at that depth.</summary>
    public float Scale;
    /// <summary>Half the icon's side, pixels.</summary>
    public float IconHalf;
    /// <summary>The heading's and the distance's plates, pixels (a zero width: no such plate).</summary>
    public float TitleWidth, TitleHeight, DistanceWidth, DistanceHeight;
}

public enum MarkerDrawn : byte
{
    /// <summary>Not on the screen (behind the camera or its icon's centre outside): drawn neither alone nor in a group.</summary>
    Off,
    /// <summary>Drawn alone: its icon, and its labels where <see cref="MarkerPlacement.LabelsShown"/>.</summary>
    Alone,
    /// <summary>Not drawn itself: counted by the group <see cref="MarkerPlacement.Group"/>.</summary>
    Grouped,
}

/// <summary>What the layout decided for one marker.</summary>
public struct MarkerPlacement
{
    public MarkerDrawn Drawn;
    public bool LabelsShown;
    /// <summary>Centres of the heading's and the distance's plates, pixels (bottom-left origin).</summary>
    public float TitleX, TitleY, DistanceX, DistanceY;
    /// <summary>Index of the group that counts a grouped marker; -1 otherwise.</summary>
    public int Group;
}

/// <summary>A round badge that stands for markers not drawn alone, with their count.</summary>
public struct MarkerGroup
{
    /// <summary>Centre and radius, pixels (bottom-left origin).</summary>
    public float X, Y, Radius;
    public int Count;
    /// <summary>Metres from the visitor to the nearest marker it counts, and that marker's depth in the view.</summary>
    public float Distance, Depth;
}

/// <summary>
/// Lays the marker views of one frame out on the screen, nearest first, so that nothing drawn overlaps: a marker
/// whose icon and labels fit where nothing nearer is drawn is drawn alone, its labels above and below the icon, or
/// beside it, slid inside the screen's edges; the near markers are always drawn alone (a label that finds no room
/// is left out); every other marker joins the group of its part of the screen, drawn as one badge with the count,
/// in free room near the middle of its markers, or added to the nearest badge when no room is left. Nothing is
/// allocated once the arrays have grown to the number of markers.
/// </summary>
public sealed class MarkerLayout
{
    /// <summary>Markers nearer than this (metres) are always drawn alone.</summary>
    public float NearDistance { get; set; } = 100f;
    /// <summary>At most this many near markers are drawn alone whatever they overlap; the rest must find room.</summary>
    public int MaxNearAlone { get; set; } = 8;
    /// <summary>Pixels kept free between two things drawn.</summary>
    public float Gap { get; set; } = 4f;
    /// <summary>Space between an icon and its plates, scene units.</summary>
    public const float LabelGap = 0.13f;

    private readonly ScreenOccupancy _taken = new();
    private MarkerOnScreen[] _markers = new MarkerOnScreen[64];
    private MarkerPlacement[] _placements = new MarkerPlacement[64];
    private float[] _keys = new float[64];
    private int[] _order = new int[64];
    private int[] _cellOf = new int[64];
    private MarkerGroup[] _groups = new MarkerGroup[16];
    // Per cell of the grouping grid: its grouped markers, whether one was drawn as a lone icon, the nearest one, its badge.
    private int[] _cellCount = [], _cellGroup = [], _cellTries = [];
    private const int BadgeTries = 4;
    private bool[] _cellLone = [], _cellTouched = [];
    private float[] _cellNearest = [], _cellDepth = [];
    private int[] _touched = [];
    private int _touchedCount, _cellColumns, _cellRows;
    private float _cellSize;

    public int Count { get; private set; }
    public int GroupCount { get; private set; }
    public float Width => _taken.Width;
    public float Height => _taken.Height;
    /// <summary>Radius of a badge, pixels.</summary>
    public float BadgeRadius { get; private set; }

    public ReadOnlySpan<MarkerPlacement> Placements => _placements.AsSpan(0, Count);
    public ReadOnlySpan<MarkerGroup> Groups => _groups.AsSpan(0, GroupCount);
    public ref readonly MarkerOnScreen Marker(int index) => ref _markers[index];

    /// <summary>Starts a frame's layout for a screen of the given size (pixels).</summary>
    public void Begin(float width, float height)
    {
        // The cells the last layout grouped into are left clean before the grid may change.
        for (int t = 0; t < _touchedCount; t++) _cellTouched[_touched[t]] = false;
        _touchedCount = 0;
        _taken.Reset(width, height);
        Count = 0;
        GroupCount = 0;
        BadgeRadius = MathF.Round(MathF.Max(12f, MathF.Min(width, height) * 0.055f));
        _cellSize = BadgeRadius * 6f;
        int columns = (int)MathF.Ceiling(_taken.Width / _cellSize), rows = (int)MathF.Ceiling(_taken.Height / _cellSize);
        if (_cellCount.Length < columns * rows)
        {
            _cellCount = new int[columns * rows];
            _cellGroup = new int[columns * rows];
            _cellTries = new int[columns * rows];
            _cellLone = new bool[columns * rows];
            _cellTouched = new bool[columns * rows];
            _cellNearest = new float[columns * rows];
            _cellDepth = new float[columns * rows];
            _touched = new int[columns * rows];
        }
        _cellColumns = columns;
        _cellRows = rows;
    }

    /// <summary>A part of the screen nothing of the markers may cover (a control).</summary>
    public void Block(float x0, float y0, float x1, float y1) => _taken.Take(x0, y0, x1, y1);

    /// <summary>Adds a marker view; its index is the order of adding.</summary>
    public int Add(in MarkerOnScreen marker)
    {
        if (Count == _markers.Length)
        {
            int grown = Count * 2;
            Array.Resize(ref _markers, grown);
            Array.Resize(ref _placements, grown);
            Array.Resize(ref _keys, grown);
            Array.Resize(ref _order, grown);
            Array.Resize(ref _cellOf, grown);
        }
        _markers[Count] = marker;
        return Count++;
    }

    /// <summary>Decides, nearest first, which markers are drawn alone with their labels where, and which are grouped.</summary>
    public void Solve()
    {
        int n = Count;
        for (int i = 0; i < n; i++)
        {
            float d = _markers[i].Distance;
            _keys[i] = float.IsNaN(d) ? float.MaxValue : d;
            _order[i] = i;
        }
        _keys.AsSpan(0, n).Sort(_order.AsSpan(0, n));
        int nearAlone = 0;
        for (int k = 0; k < n; k++)
        {
            int i = _order[k];
            ref readonly var m = ref _markers[i];
            ref var p = ref _placements[i];
            p = new MarkerPlacement { Group = -1 };
            _cellOf[i] = -1;
            if (!(m.X >= 0 && m.X <= Width && m.Y >= 0 && m.Y <= Height)) continue;
            bool near = m.Distance <= NearDistance && nearAlone < MaxNearAlone;
            float ix0 = m.X - m.IconHalf, iy0 = m.Y - m.IconHalf, ix1 = m.X + m.IconHalf, iy1 = m.Y + m.IconHalf;
            if (_taken.IsFree(ix0, iy0, ix1, iy1, Gap) && TryLabels(m, ref p))
            {
                p.Drawn = MarkerDrawn.Alone;
                _taken.Take(ix0, iy0, ix1, iy1);
                if (near) nearAlone++;
                continue;
            }
            if (near)
            {
                // Drawn alone whatever it overlaps; its labels only where they have room.
                nearAlone++;
                p.Drawn = MarkerDrawn.Alone;
                _taken.Take(ix0, iy0, ix1, iy1);
                p.LabelsShown = TryLabels(m, ref p);
                continue;
            }
            Group(i, m, ref p, ix0, iy0, ix1, iy1);
        }
        FinishGroups();
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _placements[i];
            if (p.Drawn != MarkerDrawn.Grouped) continue;
            p.Group = _cellGroup[_cellOf[i]];
            if (p.Group < 0) p.Drawn = MarkerDrawn.Off;
        }
    }

    /// <summary>
    /// Finds room for the heading and distance plates of <paramref name="m"/>: above and below the icon (slid along
    /// the screen's edge when they would cross it), to the right, to the left, both above, both below. Takes the room
    /// and says where; false when none of them fits.
    /// </summary>
    private bool TryLabels(in MarkerOnScreen m, ref MarkerPlacement p)
    {
        float g = LabelGap * m.Scale, half = m.IconHalf;
        float tw = m.TitleWidth, th = m.TitleHeight, dw = m.DistanceWidth, dh = m.DistanceHeight;
        for (int option = 0; option < 5; option++)
        {
            float tx, ty, dx, dy;
            switch (option)
            {
                case 0:
                    tx = Slide(m.X, tw); ty = m.Y + half + g + th / 2;
                    dx = Slide(m.X, dw); dy = m.Y - half - g - dh / 2;
                    break;
                case 1:
                    tx = m.X + half + g + tw / 2; ty = m.Y + g / 2 + th / 2;
                    dx = m.X + half + g + dw / 2; dy = m.Y - g / 2 - dh / 2;
                    break;
                case 2:
                    tx = m.X - half - g - tw / 2; ty = m.Y + g / 2 + th / 2;
                    dx = m.X - half - g - dw / 2; dy = m.Y - g / 2 - dh / 2;
                    break;
                case 3:
                    dx = Slide(m.X, dw); dy = m.Y + half + g + dh / 2;
                    tx = Slide(m.X, tw); ty = dy + dh / 2 + g + th / 2;
                    break;
                default:
                    tx = Slide(m.X, tw); ty = m.Y - half - g - th / 2;
                    dx = Slide(m.X, dw); dy = ty - th / 2 - g - dh / 2;
                    break;
            }
            if (!Fits(tx, ty, tw, th) || !Fits(dx, dy, dw, dh)) continue;
            Take(tx, ty, tw, th);
            Take(dx, dy, dw, dh);
            p.LabelsShown = true;
            p.TitleX = tx; p.TitleY = ty; p.DistanceX = dx; p.DistanceY = dy;
            return true;
        }
        return false;
    }

    /// <summary>A plate of width <paramref name="w"/> centred at <paramref name="x"/>, moved inside the screen's sides.</summary>
    private float Slide(float x, float w) => w >= Width ? x : Math.Clamp(x, w / 2, Width - w / 2);

    private bool Fits(float cx, float cy, float w, float h)
    {
        if (w <= 0) return true;
        float x0 = cx - w / 2, y0 = cy - h / 2, x1 = cx + w / 2, y1 = cy + h / 2;
        return x0 >= 0 && y0 >= 0 && x1 <= Width && y1 <= Height && _taken.IsFree(x0, y0, x1, y1, Gap);
    }

    private void Take(float cx, float cy, float w, float h)
    {
        if (w > 0) _taken.Take(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
    }

    /// <summary>The cell of the grouping grid under a screen point.</summary>
    private int CellAt(float x, float y) =>
        Math.Clamp((int)(y / _cellSize), 0, _cellRows - 1) * _cellColumns + Math.Clamp((int)(x / _cellSize), 0, _cellColumns - 1);

    private void Touch(int cell)
    {
        if (_cellTouched[cell]) return;
        _cellTouched[cell] = true;
        _touched[_touchedCount++] = cell;
        _cellCount[cell] = 0;
        _cellLone[cell] = false;
        _cellTries[cell] = 0;
        _cellNearest[cell] = float.MaxValue;
        _cellGroup[cell] = -1;
    }

    /// <summary>
    /// A marker with no room for its labels: the first of its part of the screen is still drawn, as its icon alone,
    /// where the icon has room; the others are counted by the part's badge, which takes its room at once, near the
    /// first of them (so farther markers do not fill the room it needs).
    /// </summary>
    private void Group(int index, in MarkerOnScreen m, ref MarkerPlacement p, float ix0, float iy0, float ix1, float iy1)
    {
        int cell = CellAt(m.X, m.Y);
        Touch(cell);
        if (!_cellLone[cell] && _cellCount[cell] == 0 && m.IconHalf > 0 && _taken.IsFree(ix0, iy0, ix1, iy1, Gap))
        {
            _cellLone[cell] = true;
            _taken.Take(ix0, iy0, ix1, iy1);
            p.Drawn = MarkerDrawn.Alone;
            p.LabelsShown = false;
            return;
        }
        p.Drawn = MarkerDrawn.Grouped;
        _cellOf[index] = cell;
        _cellCount[cell]++;
        if (m.Distance < _cellNearest[cell])
        {
            _cellNearest[cell] = m.Distance;
            _cellDepth[cell] = m.Depth;
        }
        if (_cellGroup[cell] >= 0) _groups[_cellGroup[cell]].Count++;
        else if (_cellTries[cell] < BadgeTries)
        {
            // A few of the part's markers look for room for its badge, each around itself; the rest wait for the end.
            _cellTries[cell]++;
            TryBadge(cell, m.X, m.Y, Around.Length);
            // The badge counts the part's markers so far, those that came before it found room included.
            if (_cellGroup[cell] >= 0) _groups[_cellGroup[cell]].Count = _cellCount[cell];
        }
    }

    // Where a badge may go around a point, in badge radii: the point, then rings of eight further out.
    private static readonly Vector2[] Around = BuildAround(3);
    // The whole screen, for the badge of markers that found no room near them.
    private static readonly Vector2[] Anywhere = BuildAround(24);

    private static Vector2[] BuildAround(int rings)
    {
        var at = new Vector2[1 + 8 * rings];
        for (int ring = 1; ring <= rings; ring++)
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4 + (ring % 2) * MathF.PI / 8;
                at[1 + (ring - 1) * 8 + k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ring * 1.25f);
            }
        return at;
    }

    /// <summary>Places the badge of <paramref name="cell"/> in free room around (<paramref name="x"/>, <paramref name="y"/>), if there is any.</summary>
    private void TryBadge(int cell, float x, float y, int tries)
    {
        float r = BadgeRadius;
        var around = tries <= Around.Length ? Around : Anywhere;
        for (int k = 0; k < tries && k < around.Length; k++)
        {
            float bx = Math.Clamp(x + around[k].X * r, r, Width - r), by = Math.Clamp(y + around[k].Y * r, r, Height - r);
            if (!_taken.IsFree(bx - r, by - r, bx + r, by + r, Gap)) continue;
            _taken.Take(bx - r, by - r, bx + r, by + r);
            if (GroupCount == _groups.Length) Array.Resize(ref _groups, GroupCount * 2);
            _groups[GroupCount] = new MarkerGroup { X = bx, Y = by, Radius = r, Count = 0, Distance = _cellNearest[cell], Depth = _cellDepth[cell] };
            _cellGroup[cell] = GroupCount++;
            return;
        }
    }

    /// <summary>
    /// The markers of a part of the screen whose badge found no room near them are added to the nearest badge; when
    /// there is none at all, their badge is put wherever the screen has room.
    /// </summary>
    private void FinishGroups()
    {
        for (int t = 0; t < _touchedCount; t++)
        {
            int cell = _touched[t];
            if (_cellCount[cell] == 0 || _cellGroup[cell] >= 0) continue;
            var at = Middle(cell);
            if (GroupCount == 0) TryBadge(cell, at.X, at.Y, Anywhere.Length);
            if (GroupCount == 0) continue;
            if (_cellGroup[cell] < 0)
            {
                int best = 0;
                float bestDistance = float.MaxValue;
                for (int g = 0; g < GroupCount; g++)
                {
                    float d = Vector2.DistanceSquared(at, new Vector2(_groups[g].X, _groups[g].Y));
                    if (d < bestDistance) { bestDistance = d; best = g; }
                }
                _cellGroup[cell] = best;
                if (_cellNearest[cell] < _groups[best].Distance)
                {
                    _groups[best].Distance = _cellNearest[cell];
                    _groups[best].Depth = _cellDepth[cell];
                }
            }
            _groups[_cellGroup[cell]].Count += _cellCount[cell];
        }
    }

    /// <summary>The middle of the grouped markers of a cell.</summary>
    private Vector2 Middle(int cell)
    {
        int row = cell / _cellColumns, column = cell % _cellColumns;
        return new Vector2((column + 0.5f) * _cellSize, (row + 0.5f) * _cellSize);
    }
}

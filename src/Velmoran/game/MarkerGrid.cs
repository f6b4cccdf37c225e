using System.Numerics;

namespace Velmoran.Game;

/// <summary>
/// A grid over the fixed scene places of a large game's markers (X east, Z north): the markers of each square cell
/// lie together, with copies of their positions, so the markers near a point are found by looking at a few cells
/// instead of every marker. Built once when the game loads; markers without a finite place are in no cell.
/// </summary>
public sealed class MarkerGrid
{
    /// <summary>Smallest side of a cell, metres: a proximity check looks at the cells around a 30 m circle.</summary>
    public const float SmallestCell = 32f;
    private const long MostCells = 1 << 22;

    private readonly float _minX, _minZ, _cell;
    private readonly int _columns, _rows;
    // Cell c holds the entries _cellStart[c] .. _cellStart[c + 1] - 1 of the arrays below.
    private readonly int[] _cellStart;
    private readonly int[] _slot;
    private readonly float[] _x, _z;

    public MarkerGrid(MarkerStore store)
    {
        int n = store.Count;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            float x = store.SceneXAt(i), z = store.SceneZAt(i);
            if (!float.IsFinite(x) || !float.IsFinite(z)) continue;
            placed++;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
        if (placed == 0) { minX = minZ = 0; maxX = maxZ = 1; }
        double width = Math.Max(1.0, (double)maxX - minX), height = Math.Max(1.0, (double)maxZ - minZ);
        // Cells of about two markers each where the markers are spread evenly, never smaller than the smallest
        // cell, and not so many that the grid outweighs the markers.
        double cell = Math.Max(SmallestCell, Math.Sqrt(width * height / Math.Max(1, placed / 2)));
        while ((long)(width / cell + 1) * (long)(height / cell + 1) > Math.Max(1024, Math.Min(MostCells, 2L * placed))) cell *= 1.5;
        _cell = (float)cell;
        _minX = minX;
        _minZ = minZ;
        _columns = (int)(width / cell) + 1;
        _rows = (int)(height / cell) + 1;

        var cellOf = new int[n];
        _cellStart = new int[_columns * _rows + 1];
        for (int i = 0; i < n; i++)
        {
            float x = store.SceneXAt(i), z = store.SceneZAt(i);
            if (!float.IsFinite(x) || !float.IsFinite(z)) { cellOf[i] = -1; continue; }
            int c = CellIndex(Column(x), Row(z));
            cellOf[i] = c;
            _cellStart[c + 1]++;
        }
        for (int c = 0; c < _columns * _rows; c++) _cellStart[c + 1] += _cellStart[c];
        _slot = new int[placed];
        _x = new float[placed];
        _z = new float[placed];
        var next = (int[])_cellStart.Clone();
        for (int i = 0; i < n; i++)
        {
            int c = cellOf[i];
            if (c < 0) continue;
            int at = next[c]++;
            _slot[at] = i;
            _x[at] = store.SceneXAt(i);
            _z[at] = store.SceneZAt(i);
        }
    }

    /// <summary>Side of a cell, metres.</summary>
    public float CellSize => _cell;

    private int Column(float x) => Math.Clamp((int)((x - _minX) / _cell), 0, _columns - 1);
    private int Row(float z) => Math.Clamp((int)((z - _minZ) / _cell), 0, _rows - 1);
    private int CellIndex(int column, int row) => row * _columns + column;

    /// <summary>Adds to <paramref name="into"/> the slots of the markers within <paramref name="radius"/> of (x, z) on the ground.</summary>
    public void Near(float x, float z, float radius, List<int> into)
    {
        if (!(radius >= 0) || !float.IsFinite(x) || !float.IsFinite(z)) return;
        int c0 = Column(x - radius), c1 = Column(x + radius), r0 = Row(z - radius), r1 = Row(z + radius);
        float r2 = radius * radius;
        for (int row = r0; row <= r1; row++)
        for (int column = c0; column <= c1; column++)
        {
            int cell = CellIndex(column, row);
            for (int e = _cellStart[cell]; e < _cellStart[cell + 1]; e++)
            {
                float dx = _x[e] - x, dz = _z[e] - z;
                if (dx * dx + dz * dz <= r2) into.Add(_slot[e]);
            }
        }
    }

    /// <summary>
    /// The up to <paramref name="count"/> markers nearest to (x, z) on the ground within <paramref name="radius"/>,
    /// nearest first, into <paramref name="slots"/> and their distances into <paramref name="distances"/>; returns how
    /// many. Looks at rings of cells outwards from the point and stops once no farther cell can hold a nearer marker.
    /// With a <paramref name="cosLimit"/> above -1, only markers within that angle of <paramref name="forward"/>
    /// (a unit direction on the ground) count.
    /// </summary>
    public int Nearest(float x, float z, float radius, int count, int[] slots, float[] distances, Vector2 forward = default, float cosLimit = -2f)
    {
        if (count <= 0 || !(radius >= 0) || !float.IsFinite(x) || !float.IsFinite(z)) return 0;
        var heap = new NearestHeap(slots, distances, count);
        // The point's cell, on or off the grid.
        int pc = (int)MathF.Floor((x - _minX) / _cell), pr = (int)MathF.Floor((z - _minZ) / _cell);
        // Rings wholly off the grid hold nothing: start at the first that reaches it.
        int start = Math.Max(0, Math.Max(Math.Max(-pc, pc - (_columns - 1)), Math.Max(-pr, pr - (_rows - 1))));
        int last = Math.Max(Math.Max(pc, _columns - 1 - pc), Math.Max(pr, _rows - 1 - pr));
        for (int ring = start; ring <= last; ring++)
        {
            // Every cell of this ring and beyond is at least (ring - 1) cells away from the point.
            float nearestPossible = Math.Max(0, ring - 1) * _cell;
            if (nearestPossible > radius || (heap.IsFull && nearestPossible >= heap.Farthest)) break;
            for (int row = pr - ring; row <= pr + ring; row++)
            {
                if (row < 0 || row >= _rows) continue;
                bool edgeRow = row == pr - ring || row == pr + ring;
                for (int column = pc - ring; column <= pc + ring; column += edgeRow ? 1 : 2 * ring)
                {
                    if (column >= 0 && column < _columns) Offer(ref heap, CellIndex(column, row), x, z, radius, forward, cosLimit);
                    if (ring == 0) break;
                }
            }
        }
        return heap.SortNearestFirst();
    }

    private void Offer(ref NearestHeap heap, int cell, float x, float z, float radius, Vector2 forward, float cosLimit)
    {
        float r2 = radius * radius;
        for (int e = _cellStart[cell]; e < _cellStart[cell + 1]; e++)
        {
            float dx = _x[e] - x, dz = _z[e] - z, d2 = dx * dx + dz * dz;
            if (d2 > r2) continue;
            float d = MathF.Sqrt(d2);
            if (heap.IsFull && d >= heap.Farthest) continue;
            if (cosLimit > -1f && d > 1e-3f && dx * forward.X + dz * forward.Y < cosLimit * d) continue;
            heap.Add(_slot[e], d);
        }
    }

    /// <summary>A bounded max-heap on the callers' arrays: the farthest of the kept markers on top.</summary>
    private ref struct NearestHeap(int[] slots, float[] keys, int capacity)
    {
        private int _count;
        private readonly int _capacity = Math.Min(capacity, Math.Min(slots.Length, keys.Length));

        public readonly bool IsFull => _count == _capacity;
        public readonly float Farthest => keys[0];

        public void Add(int slot, float key)
        {
            if (IsFull)
            {
                slots[0] = slot;
                keys[0] = key;
                Down(0, _count);
                return;
            }
            int i = _count++;
            slots[i] = slot;
            keys[i] = key;
            while (i > 0)
            {
                int parent = (i - 1) / 2;
                if (keys[parent] >= keys[i]) break;
                Swap(i, parent);
                i = parent;
            }
        }

        private readonly void Down(int i, int count)
        {
            while (true)
            {
                int l = 2 * i + 1, r = l + 1, top = i;
                if (l < count && keys[l] > keys[top]) top = l;
                if (r < count && keys[r] > keys[top]) top = r;
                if (top == i) return;
                Swap(i, top);
                i = top;
            }
        }

        private readonly void Swap(int a, int b)
        {
            (slots[a], slots[b]) = (slots[b], slots[a]);
            (keys[a], keys[b]) = (keys[b], keys[a]);
        }

        /// <summary>Heap order to nearest first (a heap sort in place); returns the count.</summary>
        public readonly int SortNearestFirst()
        {
            for (int end = _count - 1; end > 0; end--)
            {
                Swap(0, end);
                Down(0, end);
            }
            return _count;
        }
    }
}

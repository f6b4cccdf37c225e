using System.Runtime.CompilerServices;
using System.Numerics;

namespace Velmoran.Content.Meshing;

/// <summary>
/// Meshes a signed-distance body by surface nets: the body's distance is sampled on a grid, every grid cell the
/// surface passes through gets one vertex (where the surface crosses the cell's edges, then moved onto the surface),
/// and every grid edge the surface crosses joins the four cells around it by a quad. The result is closed, smooth
/// (normals from the distance's gradient) and coloured by the body's paint at each vertex. The sampling and the
/// vertices are worked out slice by slice on the machine's cores (the body is only read); the mesh is put together
/// in grid order, so it comes out the same however the work was shared.
/// </summary>
public static class SurfaceNets
{
    /// <summary>The mesh of <paramref name="body"/> with grid cells <paramref name="cell"/> across.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Build(SdfBody body, float cell, string name)
    {
        var grid = new Grid(body, cell);
        int nx = grid.Nx, ny = grid.Ny, nz = grid.Nz;
        var values = grid.Values;
        int Index(int x, int y, int z) => (z * ny + y) * nx + x;
        Parallel.For(0, (nz + Grid.Block - 1) / Grid.Block, grid.SampleSlab);
        int cx = nx - 1, cy = ny - 1, cz = nz - 1;
        var slices = new List<(int Cell, Vector3 Position, Vector3 Normal, Color Color)>[cz];
        Parallel.For(0, cz, z => slices[z] = grid.VerticesOfSlice(z));

        var builder = new MeshBuilder();
        var cellVertex = new int[cx * cy * cz];
        foreach (var slice in slices)
            foreach (var (index, position, normal, color) in slice)
                cellVertex[index] = builder.Vertex(position, normal, color);
        int CellIndex(int x, int y, int z) => (z * cy + y) * cx + x;

        // Each grid edge with a sign change joins the four cells that share it.
        for (int z = 1; z < cz; z++)
            for (int y = 1; y < cy; y++)
                for (int x = 0; x < cx; x++)
                    if ((values[Index(x, y, z)] < 0) != (values[Index(x + 1, y, z)] < 0))
                        Quad(builder, cellVertex[CellIndex(x, y - 1, z - 1)], cellVertex[CellIndex(x, y, z - 1)],
                            cellVertex[CellIndex(x, y, z)], cellVertex[CellIndex(x, y - 1, z)], values[Index(x, y, z)] >= 0);
        for (int z = 1; z < cz; z++)
            for (int y = 0; y < cy; y++)
                for (int x = 1; x < cx; x++)
                    if ((values[Index(x, y, z)] < 0) != (values[Index(x, y + 1, z)] < 0))
                        Quad(builder, cellVertex[CellIndex(x - 1, y, z - 1)], cellVertex[CellIndex(x, y, z - 1)],
                            cellVertex[CellIndex(x, y, z)], cellVertex[CellIndex(x - 1, y, z)], values[Index(x, y, z)] < 0);
        for (int z = 0; z < cz; z++)
            for (int y = 1; y < cy; y++)
                for (int x = 1; x < cx; x++)
                    if ((values[Index(x, y, z)] < 0) != (values[Index(x, y, z + 1)] < 0))
                        Quad(builder, cellVertex[CellIndex(x - 1, y - 1, z)], cellVertex[CellIndex(x, y - 1, z)],
                            cellVertex[CellIndex(x, y, z)], cellVertex[CellIndex(x - 1, y, z)], values[Index(x, y, z)] >= 0);
        builder.OrientOutwards(0);
        return builder.ToMesh(name);
    }

    /// <summary>The sampled grid of one body: its distances at the grid's points, and the vertices of its cells.</summary>
    private sealed class Grid
    {
        public const int Block = 4;
        private readonly SdfBody _body;
        private readonly float _cell;
        private readonly Vector3 _lo;
        /// <summary>How far from the surface a block's middle must be for the whole block to be on one side of it.</summary>
        private readonly float _reach;

        public Grid(SdfBody body, float cell)
        {
            _body = body;
            _cell = cell;
            var (lo, hi) = body.Bounds;
            // Two cells of margin, so the surface never touches the grid's side and the mesh stays closed.
            _lo = lo - new Vector3(2 * cell);
            hi += new Vector3(2 * cell);
            Nx = (int)MathF.Ceiling((hi.X - _lo.X) / cell) + 1;
            Ny = (int)MathF.Ceiling((hi.Y - _lo.Y) / cell) + 1;
            Nz = (int)MathF.Ceiling((hi.Z - _lo.Z) / cell) + 1;
            Values = new float[Nx * Ny * Nz];
            // The block's half diagonal, with room for the distance being only a bound (and for roughening, which
            // bends it), plus the two cells a crossing edge's ends can lie from the surface.
            _reach = Block * 0.5f * MathF.Sqrt(3) * cell * 3f + 3 * cell + 4 * body.Roughness;
        }

        public int Nx { get; }
        public int Ny { get; }
        public int Nz { get; }
        public float[] Values { get; }

        private Vector3 At(int x, int y, int z) => _lo + new Vector3(x, y, z) * _cell;

        /// <summary>
        /// Samples the grid points of one slab of blocks, block by block: a block whose middle lies well away from
        /// the surface is all inside or all outside and takes the middle's value; only blocks near the surface are
        /// sampled point by point. Each slab writes only its own points.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void SampleSlab(int slab)
        {
            int z0 = slab * Block, z1 = Math.Min(z0 + Block, Nz) - 1;
            for (int y0 = 0; y0 < Ny; y0 += Block)
                for (int x0 = 0; x0 < Nx; x0 += Block)
                {
                    int x1 = Math.Min(x0 + Block, Nx) - 1, y1 = Math.Min(y0 + Block, Ny) - 1;
                    float middle = _body.Distance(_lo + new Vector3(x0 + x1, y0 + y1, z0 + z1) * (_cell * 0.5f));
                    bool far = MathF.Abs(middle) > _reach;
                    for (int z = z0; z <= z1; z++)
                        for (int y = y0; y <= y1; y++)
                            for (int x = x0; x <= x1; x++)
                                Values[(z * Ny + y) * Nx + x] = far ? middle : _body.Distance(At(x, y, z));
                }
        }

        /// <summary>The vertex of every cell of slice <paramref name="z"/> that the surface passes through, in grid order.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public List<(int Cell, Vector3 Position, Vector3 Normal, Color Color)> VerticesOfSlice(int z)
        {
            int cx = Nx - 1, cy = Ny - 1;
            var found = new List<(int, Vector3, Vector3, Color)>();
            Span<float> corner = stackalloc float[8];
            for (int y = 0; y < cy; y++)
                for (int x = 0; x < cx; x++)
                {
                    int inside = 0;
                    for (int c = 0; c < 8; c++)
                    {
                        corner[c] = Values[((z + ((c >> 2) & 1)) * Ny + y + ((c >> 1) & 1)) * Nx + x + (c & 1)];
                        if (corner[c] < 0) inside++;
                    }
                    if (inside is 0 or 8) continue;
                    var p = At(x, y, z) + CrossingMean(corner) * _cell;
                    // Onto the surface: a step along the gradient, kept inside the cell's neighbourhood; the
                    // gradient there is the normal.
                    var g = _body.Gradient(p, _cell * 0.3f);
                    float len2 = g.LengthSquared();
                    if (len2 > 1e-12f)
                    {
                        var step = g * (_body.Distance(p) / len2);
                        if (step.Length() < _cell) p -= step;
                    }
                    found.Add(((z * cy + y) * cx + x, p, g, _body.ColorAt(p)));
                }
            return found;
        }
    }

    /// <summary>The mean, in the cell's own units (0 to 1 each way), of the points where the surface crosses its twelve edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 CrossingMean(ReadOnlySpan<float> corner)
    {
        Vector3 sum = Vector3.Zero;
        int crossings = 0;
        for (int c = 0; c < 8; c++)
            for (int axis = 0; axis < 3; axis++)
            {
                int other = c | (1 << axis);
                if (other == c) continue;
                float a = corner[c], b = corner[other];
                if ((a < 0) == (b < 0)) continue;
                float t = a / (a - b);
                var pa = new Vector3(c & 1, (c >> 1) & 1, (c >> 2) & 1);
                var pb = new Vector3(other & 1, (other >> 1) & 1, (other >> 2) & 1);
                sum += pa + (pb - pa) * t;
                crossings++;
            }
        return sum / crossings;
    }

    /// <summary>
    /// The quad of the four cells round a grid edge, wound to face out of the solid. The cells come in order round
    /// the edge, counter-clockwise seen from the edge's positive end for X and Z edges and clockwise for Y edges
    /// (the order the loops give); a quad whose solid lies at the edge's far end (the surface faces back along the
    /// edge) is wound the other way round.
    /// </summary>
    private static void Quad(MeshBuilder builder, int a, int b, int c, int d, bool reverse)
    {
        if (reverse) builder.Quad(a, d, c, b);
        else builder.Quad(a, b, c, d);
    }
}

using System.Numerics;

namespace Velmoran.Engine.Graphics;

/// <summary>
/// Triangles with normals, texture coordinates and, where the shape paints itself, a colour per vertex (which the
/// material's colour and texture multiply); the procedural shapes of the guide's content. A mesh never changes
/// once made (it takes its arrays and hands out read-only views of them), so the built-in shapes can be shared by every
/// object of every runtime, and the drawing layer uploads a mesh once.
/// </summary>
public sealed class Mesh
{
    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _uvs;
    private readonly int[] _triangles;
    private readonly Color[] _colors;

    /// <summary>
    /// A mesh of these arrays, which the caller hands over and no longer changes; <paramref name="colors"/>, one a
    /// vertex, or none for a mesh of the material's colour alone.
    /// </summary>
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, string name = "", Color[]? colors = null)
    {
        if (colors is not null && colors.Length != vertices.Length)
            throw new ArgumentException($"{colors.Length} colours for {vertices.Length} vertices", nameof(colors));
        _vertices = vertices;
        _normals = normals;
        _uvs = uvs;
        _triangles = triangles;
        _colors = colors ?? [];
        Name = name;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uvs => _uvs;
    public ReadOnlySpan<int> Triangles => _triangles;
    /// <summary>One colour a vertex, or empty when the mesh has none (it is then white).</summary>
    public ReadOnlySpan<Color> Colors => _colors;
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>The same surface seen from its other side: every face's winding reversed.</summary>
    public Mesh Flipped()
    {
        var triangles = (int[])_triangles.Clone();
        Array.Reverse(triangles);
        return new Mesh(_vertices, _normals, _uvs, triangles, Name, _colors.Length > 0 ? _colors : null);
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        // An empty mesh gets a zero-sized box at the origin, because v[0] below needs at least one
        // vertex.
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = v[0], max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    private static readonly Dictionary<string, Mesh> SharedByName = new();

    /// <summary>The built-in unit shapes, made once and shared (a mesh never changes).</summary>
    public static Mesh Cube => Shared("cube", BuildBox);
    public static Mesh Sphere => Shared("sphere", () => BuildSphere(16, 24));
    public static Mesh Cylinder => Shared("cylinder", () => BuildCylinder(24, 1f));
    public static Mesh Cone => Shared("cone", () => BuildCylinder(24, 0f));
    public static Mesh Plane => Shared("plane", BuildPlane);
    public static Mesh Quad => Shared("quad", BuildQuad);

    /// <summary>
    /// The mesh named <paramref name="name"/>, made by <paramref name="build"/> the first time it is asked for and shared
    /// by every runtime of the process after that (a mesh never changes once made).
    /// </summary>
    public static Mesh Shared(string name, Func<Mesh> build)
    {
        lock (SharedByName)
        {
            if (!SharedByName.TryGetValue(name, out var m)) SharedByName[name] = m = build();
            return m;
        }
    }

    // Winding: clockwise seen from the front in this left-handed frame.

    private static Mesh BuildBox()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        // Adds one square: u points right and w up as seen from outside, so u × w must equal
        // -normal. Swapping the two would turn the face inside out.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Index of this face's first corner. Faces share no vertices, because each corner
            // needs a different normal per face: 6 × 4 = 24 vertices in all.
            int b = v.Count;
            Vector3 c = normal * 0.5f;
            // Corners run bottom left, top left, top right, bottom right, matching the texture
            // coordinates below.
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray(), "cube");
    }

    private static Mesh BuildSphere(int rings, int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                v.Add(p * 0.5f); n.Add(p); uv.Add(new((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = r * row + s, b = a + row;
            t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
        }
        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray(), "sphere");
    }

    /// <summary>A cylinder of height 1 and diameter 1 around the Y axis; a top radius of 0 makes a cone.</summary>
    private static Mesh BuildCylinder(int segments, float topScale)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, (1 - topScale) * 0.5f, 0));
            v.Add(dir * 0.5f + new Vector3(0, -0.5f, 0)); n.Add(normal); uv.Add(new((float)s / segments, 0));
            v.Add(dir * 0.5f * topScale + new Vector3(0, 0.5f, 0)); n.Add(normal); uv.Add(new((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            t.AddRange([a, a + 3, a + 1, a, a + 2, a + 3]);
        }
        void Cap(float y, Vector3 normal, float scale, bool flip)
        {
            int center = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(a) * 0.5f * scale, y, MathF.Cos(a) * 0.5f * scale)); n.Add(normal);
                uv.Add(new(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
                if (flip) t.AddRange([center, center + s + 2, center + s + 1]);
                else t.AddRange([center, center + s + 1, center + s + 2]);
        }
        Cap(-0.5f, -Vector3.UnitY, 1f, true);
        if (topScale > 0) Cap(0.5f, Vector3.UnitY, topScale, false);
        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray(), topScale > 0 ? "cylinder" : "cone");
    }

    /// <summary>A 10 × 10 ground square facing up.</summary>
    private static Mesh BuildPlane()
    {
        // Spans 10 units, unlike the other shapes, while the texture still covers it just once.
        var v = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return new Mesh(v, n, uv, [0, 1, 2, 0, 2, 3], "plane");
    }

    /// <summary>A 1 × 1 square in the XY plane whose front faces -Z (towards a camera looking along +Z).</summary>
    private static Mesh BuildQuad()
    {
        var v = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return new Mesh(v, n, uv, [0, 1, 2, 0, 2, 3], "quad");
    }
}

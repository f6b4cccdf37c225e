using System.Numerics;

namespace Velmoran.Content.Meshing;

/// <summary>
/// Collects the vertices (position, normal, colour) and triangles of one code-built surface and makes it an engine
/// <see cref="Mesh"/>. Triangles are wound to face the way their vertex normals point, so the shape builders need
/// not keep track of winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public Vector3 Position(int vertex) => _positions[vertex];

    public int TriangleCount => _triangles.Count / 3;

    /// <summary>A triangle of three vertices, in the order given.</summary>
    public void Triangle(int a, int b, int c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>A quad of four vertices in order round its edge, as two triangles wound the same way.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Turns the closed piece made of the triangles from <paramref name="firstTriangle"/> on inside out when it is
    /// wound inwards. The shape builders wind each piece consistently; this picks which way, by the sign of the
    /// volume it encloses: the engine's front faces wind clockwise as seen from the front in its left-handed frame,
    /// so their cross product (computed right-handed) points outwards and the volume comes out positive.
    /// </summary>
    public void OrientOutwards(int firstTriangle)
    {
        float volume = 0;
        for (int i = firstTriangle * 3; i < _triangles.Count; i += 3)
        {
            Vector3 a = _positions[_triangles[i]], b = _positions[_triangles[i + 1]], c = _positions[_triangles[i + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b - a, c - a));
        }
        if (volume >= 0) return;
        for (int i = firstTriangle * 3; i < _triangles.Count; i += 3)
            (_triangles[i + 1], _triangles[i + 2]) = (_triangles[i + 2], _triangles[i + 1]);
    }

    /// <summary>Adds a built mesh's vertices and triangles as they are (its winding kept).</summary>
    public void Append(Mesh mesh)
    {
        int offset = _positions.Count;
        var colors = mesh.Colors;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _positions.Add(mesh.Vertices[i]);
            _normals.Add(mesh.Normals[i]);
            _colors.Add(colors.Length > 0 ? colors[i] : Color.White);
        }
        foreach (int t in mesh.Triangles) _triangles.Add(t + offset);
    }

    public Mesh ToMesh(string name) =>
        new(_positions.ToArray(), _normals.ToArray(), new Vector2[_positions.Count], _triangles.ToArray(), name, _colors.ToArray());
}

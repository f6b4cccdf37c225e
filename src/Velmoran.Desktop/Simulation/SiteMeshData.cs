using System.Numerics;

namespace Velmoran.Desktop.Simulation;

/// <summary>One mesh of the simulated site on the CPU, in the drawing frame (X east, Y up, Z south), before upload.</summary>
internal sealed class SiteMeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Vector2> Uvs2 = new();
    public readonly List<uint> Colors = new();
    public readonly List<ushort> Indices = new();

    public int Count => Positions.Count;

    /// <summary>The corners of the box around every position (after building).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    public int Add(Vector3 p, Vector3 n, Vector2 uv, uint rgba, Vector2 uv2 = default)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Uvs2.Add(uv2);
        Colors.Add(rgba);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A box standing on its base centre, turned by <paramref name="yaw"/> radians, one colour, lit faces.</summary>
    public void Box(Vector3 baseCentre, Vector3 size, float yaw, uint rgba)
    {
        // yaw 0: the length runs north (drawing Z is south), the width east.
        var ax = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw)) * (size.X / 2);
        var az = new Vector3(MathF.Sin(yaw), 0, -MathF.Cos(yaw)) * (size.Z / 2);
        var up = new Vector3(0, size.Y, 0);
        Vector3[] c =
        [
            baseCentre - ax - az, baseCentre + ax - az, baseCentre + ax + az, baseCentre - ax + az,
        ];
        Face(c[0] + up, c[1] + up, c[2] + up, c[3] + up, rgba); // top
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            Face(a, b, b + up, a + up, rgba);
        }
    }

    /// <summary>A flat four-cornered face; the normal follows the corners' turn, and both sides are kept.</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint rgba)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        int i0 = Add(a, n, Vector2.Zero, rgba), i1 = Add(b, n, Vector2.Zero, rgba), i2 = Add(c, n, Vector2.Zero, rgba), i3 = Add(d, n, Vector2.Zero, rgba);
        Quad(i0, i1, i2, i3);
    }

    public static uint Rgba(float r, float g, float b, float a = 1f) =>
        (uint)(Math.Clamp(r, 0, 1) * 255) | ((uint)(Math.Clamp(g, 0, 1) * 255) << 8) |
        ((uint)(Math.Clamp(b, 0, 1) * 255) << 16) | ((uint)(Math.Clamp(a, 0, 1) * 255) << 24);
}

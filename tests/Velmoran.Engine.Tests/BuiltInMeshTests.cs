using System.Numerics;
using Velmoran.Engine.Graphics;

namespace Velmoran.Engine.Tests;

/// <summary>
/// The built-in shapes wind every face the way the renderer culls by: clockwise as seen from the front in the
/// engine's left-handed frame, so the cross product of a face's edges (computed right-handed) points out, along its
/// normals. A shape wound the other way shows its far inside instead of its near outside.
/// </summary>
public class BuiltInMeshTests
{
    public static TheoryData<string> Shapes() => new() { "cube", "sphere", "cylinder", "cone", "plane", "quad" };

    private static Mesh Shape(string name) => name switch
    {
        "cube" => Mesh.Cube, "sphere" => Mesh.Sphere, "cylinder" => Mesh.Cylinder, "cone" => Mesh.Cone,
        "plane" => Mesh.Plane, _ => Mesh.Quad,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_winds_outwards_along_its_normals(string name)
    {
        var mesh = Shape(name);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        int faces = 0, outwards = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The sphere's poles have faces of no area.
            if (face.LengthSquared() < 1e-12f) continue;
            faces++;
            if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0) outwards++;
        }
        Assert.True(faces > 0);
        Assert.Equal(faces, outwards);
    }
}

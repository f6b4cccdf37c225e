using System.Numerics;

namespace Velmoran.Content.Meshing;

/// <summary>One cross-section of a loft: where it stands on the spine, its half widths across and up, its colour.</summary>
public readonly record struct LoftRing(Vector3 At, float Width, float Height, Color Color);

/// <summary>
/// Lofted solids: elliptical cross-sections swept along a spine of points (a tail that tapers and curls, a leg, a
/// feather's vane, a whisker), closed at both ends by a point, so the solid is whole from every side. The ring's
/// "up" follows the spine without twisting, starting from <c>up</c>.
/// </summary>
public static class Loft
{
    public static Mesh Build(IReadOnlyList<LoftRing> rings, int segments, Vector3 up, string name)
    {
        var b = new MeshBuilder();
        AddTo(b, rings, segments, up);
        return b.ToMesh(name);
    }

    /// <summary>Adds the loft to <paramref name="b"/>, beside what it holds (the toes of a foot in one mesh).</summary>
    public static void AddTo(MeshBuilder b, IReadOnlyList<LoftRing> rings, int segments, Vector3 up)
    {
        int firstTriangle = b.TriangleCount;
        int n = rings.Count;
        var ids = new int[n + 2][];
        // A frame carried along the spine: the tangent, and an up turned with it by the least rotation.
        Vector3 Tangent(int i) => Vector3.Normalize(rings[Math.Min(i + 1, n - 1)].At - rings[Math.Max(i - 1, 0)].At);
        var t0 = Tangent(0);
        var u = Vector3.Normalize(up - t0 * Vector3.Dot(up, t0));
        var previous = t0;
        for (int i = 0; i < n; i++)
        {
            var t = Tangent(i);
            var axis = Vector3.Cross(previous, t);
            if (axis.LengthSquared() > 1e-10f)
            {
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(previous, t), -1, 1));
                u = Vector3.Transform(u, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
            }
            previous = t;
            var side = Vector3.Normalize(Vector3.Cross(u, t));
            var r = rings[i];
            ids[i + 1] = new int[segments];
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                var p = r.At + side * (cos * r.Width) + u * (sin * r.Height);
                // The ellipse's normal: its point scaled by the inverse half widths.
                var normal = side * (cos / MathF.Max(r.Width, 1e-5f)) + u * (sin / MathF.Max(r.Height, 1e-5f));
                ids[i + 1][s] = b.Vertex(p, normal, r.Color);
            }
        }
        // The two ends: a point a little beyond the last ring, rounded off.
        var first = rings[0];
        var last = rings[n - 1];
        var startDir = Tangent(0);
        var endDir = Tangent(n - 1);
        ids[0] = [b.Vertex(first.At - startDir * (MathF.Min(first.Width, first.Height) * 0.6f), -startDir, first.Color)];
        ids[n + 1] = [b.Vertex(last.At + endDir * (MathF.Min(last.Width, last.Height) * 0.6f), endDir, last.Color)];
        for (int i = 0; i < n + 1; i++) Lathe.Join(b, ids[i], ids[i + 1], segments);
        b.OrientOutwards(firstTriangle);
    }

    /// <summary>
    /// A tube along <paramref name="spine"/> whose half widths run from <paramref name="start"/> to
    /// <paramref name="end"/> (smoothly, with a little swell in the middle when <paramref name="swell"/> is above 0).
    /// </summary>
    public static List<LoftRing> Tube(IReadOnlyList<Vector3> spine, Vector2 start, Vector2 end, Color color, float swell = 0)
    {
        var rings = new List<LoftRing>(spine.Count);
        for (int i = 0; i < spine.Count; i++)
        {
            float t = spine.Count > 1 ? i / (float)(spine.Count - 1) : 0;
            var r = Vector2.Lerp(start, end, t) * (1 + swell * MathF.Sin(t * MathF.PI));
            rings.Add(new LoftRing(spine[i], r.X, r.Y, color));
        }
        return rings;
    }

    /// <summary>Points along a quadratic curve from <paramref name="a"/> towards <paramref name="control"/> and on to <paramref name="b"/>.</summary>
    public static List<Vector3> Curve(Vector3 a, Vector3 control, Vector3 b, int points)
    {
        var list = new List<Vector3>(points);
        for (int i = 0; i < points; i++)
        {
            float t = i / (float)(points - 1);
            list.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b);
        }
        return list;
    }
}

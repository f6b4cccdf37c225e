using System.Numerics;

namespace Velmoran.Content.Meshing;

/// <summary>
/// Surfaces of revolution: a profile of (radius, height) points turned about the Y axis. A profile that starts and
/// ends on the axis makes a closed solid (a beak, an eye, a post with rounded ends); its points run from the bottom
/// pole to the top pole.
/// </summary>
public static class Lathe
{
    /// <summary>
    /// The solid of <paramref name="profile"/> (radius, height) turned round Y with <paramref name="segments"/> sides;
    /// ends off the axis are closed by flat caps. <paramref name="color"/> gives each vertex its colour by its place.
    /// </summary>
    public static Mesh Build(IReadOnlyList<Vector2> profile, int segments, Func<Vector3, Color> color, string name)
    {
        var b = new MeshBuilder();
        AddTo(b, profile, segments, color);
        return b.ToMesh(name);
    }

    /// <summary>Adds the solid to <paramref name="b"/>, beside what it holds.</summary>
    public static void AddTo(MeshBuilder b, IReadOnlyList<Vector2> profile, int segments, Func<Vector3, Color> color)
    {
        int firstTriangle = b.TriangleCount;
        int n = profile.Count;
        var rings = new int[n][];
        for (int i = 0; i < n; i++)
        {
            var p = profile[i];
            // The profile's slope gives the normal's tilt.
            var before = profile[Math.Max(i - 1, 0)];
            var after = profile[Math.Min(i + 1, n - 1)];
            var along = after - before;
            var outward = new Vector2(along.Y, -along.X);
            if (outward.X < 0) outward = -outward;
            if (p.X <= 1e-6f)
            {
                // A pole: one vertex, its normal along the axis.
                var axis = new Vector3(0, i == 0 ? -1 : 1, 0);
                rings[i] = [b.Vertex(new Vector3(0, p.Y, 0), axis, color(new Vector3(0, p.Y, 0)))];
                continue;
            }
            rings[i] = new int[segments];
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var normal = dir * outward.X + Vector3.UnitY * outward.Y;
                var at = dir * p.X + Vector3.UnitY * p.Y;
                rings[i][s] = b.Vertex(at, normal, color(at));
            }
        }
        for (int i = 0; i + 1 < n; i++) Join(b, rings[i], rings[i + 1], segments);
        if (rings[0].Length > 1) Cap(b, rings[0], profile[0].Y, -Vector3.UnitY, color(new Vector3(0, profile[0].Y, 0)), bottom: true);
        if (rings[n - 1].Length > 1) Cap(b, rings[n - 1], profile[n - 1].Y, Vector3.UnitY, color(new Vector3(0, profile[n - 1].Y, 0)), bottom: false);
        b.OrientOutwards(firstTriangle);
    }

    /// <summary>A ball of diameter 1 (as the built-in sphere), coloured by place: for eyes, noses, berries.</summary>
    public static Mesh Ball(int rings, int segments, Func<Vector3, Color> color, string name)
    {
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            profile[i] = new Vector2(i == 0 || i == rings ? 0 : 0.5f * MathF.Sin(phi), -0.5f * MathF.Cos(phi));
        }
        return Build(profile, segments, color, name);
    }

    /// <summary>
    /// Joins two rings (either may be a single pole vertex) by a band of quads, all wound alike: a ring's edges run
    /// one way in the band below it and the other way in the band above, so the bands close on each other.
    /// </summary>
    internal static void Join(MeshBuilder b, int[] lower, int[] upper, int segments)
    {
        if (lower.Length == 1 && upper.Length == 1) return;
        for (int s = 0; s < segments; s++)
        {
            int t = (s + 1) % segments;
            if (lower.Length == 1) b.Triangle(lower[0], upper[t], upper[s]);
            else if (upper.Length == 1) b.Triangle(lower[s], lower[t], upper[0]);
            else b.Quad(lower[s], lower[t], upper[t], upper[s]);
        }
    }

    private static void Cap(MeshBuilder b, int[] ring, float y, Vector3 normal, Color color, bool bottom)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), normal, color);
        for (int s = 0; s < ring.Length; s++)
        {
            int t = (s + 1) % ring.Length;
            if (bottom) b.Triangle(centre, ring[t], ring[s]);
            else b.Triangle(centre, ring[s], ring[t]);
        }
    }
}

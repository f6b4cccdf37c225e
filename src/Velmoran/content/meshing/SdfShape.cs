using System.Runtime.CompilerServices;
using System.Numerics;

namespace Velmoran.Content.Meshing;

/// <summary>
/// One solid of a signed-distance body: an ellipsoid, or a round cone (a capsule whose two end radii differ) between
/// two points. Distances are negative inside. The ellipsoid's is the usual close bound, exact on its surface.
/// </summary>
public readonly struct SdfShape
{
    private readonly bool _cone;
    private readonly Vector3 _a, _b, _radii;
    private readonly Quaternion _toLocal;
    private readonly float _r1, _r2;

    private SdfShape(bool cone, Vector3 a, Vector3 b, Vector3 radii, Quaternion toLocal, float r1, float r2, Color color)
    {
        _cone = cone; _a = a; _b = b; _radii = radii; _toLocal = toLocal; _r1 = r1; _r2 = r2; Color = color;
        if (cone)
        {
            var lo = Vector3.Min(a - new Vector3(r1), b - new Vector3(r2));
            var hi = Vector3.Max(a + new Vector3(r1), b + new Vector3(r2));
            Min = lo; Max = hi;
        }
        else
        {
            // The box of the turned ellipsoid: each world axis's half extent.
            var rot = Quaternion.Inverse(toLocal);
            var x = Vector3.Transform(Vector3.UnitX * radii.X, rot);
            var y = Vector3.Transform(Vector3.UnitY * radii.Y, rot);
            var z = Vector3.Transform(Vector3.UnitZ * radii.Z, rot);
            var half = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
            Min = a - half; Max = a + half;
        }
    }

    public Color Color { get; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    /// <summary>An ellipsoid of half axes <paramref name="radii"/> at <paramref name="center"/>, turned by Euler degrees.</summary>
    public static SdfShape Ellipsoid(Vector3 center, Vector3 radii, Color color, Vector3 euler = default) =>
        new(false, center, center, radii, Quaternion.Inverse(VectorMath.FromEuler(euler)), 0, 0, color);

    /// <summary>A round cone from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="b"/> (radius <paramref name="rb"/>).</summary>
    public static SdfShape Cone(Vector3 a, float ra, Vector3 b, float rb, Color color)
    {
        // The round cone needs its radii to differ by less than its length.
        float length = Vector3.Distance(a, b);
        if (MathF.Abs(ra - rb) >= length * 0.98f)
        {
            if (ra > rb) ra = rb + length * 0.98f; else rb = ra + length * 0.98f;
        }
        return new(true, a, b, Vector3.Zero, Quaternion.Identity, ra, rb, color);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector3 p) => _cone ? RoundCone(p) : EllipsoidDistance(p);

    /// <summary>How far <paramref name="p"/> is from the shape's box (0 inside it): never more than its distance to the shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float BoxDistance(Vector3 p)
    {
        var outside = Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero);
        return outside.Length();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float EllipsoidDistance(Vector3 p)
    {
        var q = Vector3.Transform(p - _a, _toLocal);
        float k0 = (q / _radii).Length();
        float k1 = (q / (_radii * _radii)).Length();
        return k1 < 1e-9f ? -MathF.Min(_radii.X, MathF.Min(_radii.Y, _radii.Z)) : k0 * (k0 - 1) / k1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float RoundCone(Vector3 p)
    {
        Vector3 ba = _b - _a;
        float l2 = Vector3.Dot(ba, ba);
        if (l2 < 1e-12f) return Vector3.Distance(p, _a) - MathF.Max(_r1, _r2);
        float rr = _r1 - _r2;
        float a2 = l2 - rr * rr;
        float il2 = 1f / l2;
        Vector3 pa = p - _a;
        float y = Vector3.Dot(pa, ba);
        float z = y - l2;
        var side = pa * l2 - ba * y;
        float x2 = Vector3.Dot(side, side);
        float y2 = y * y * l2;
        float z2 = z * z * l2;
        float k = MathF.Sign(rr) * rr * rr * x2;
        if (MathF.Sign(z) * a2 * z2 > k) return MathF.Sqrt(x2 + z2) * il2 - _r2;
        if (MathF.Sign(y) * a2 * y2 < k) return MathF.Sqrt(x2 + y2) * il2 - _r1;
        return (MathF.Sqrt(x2 * a2 * il2) + y * rr) * il2 - _r1;
    }
}

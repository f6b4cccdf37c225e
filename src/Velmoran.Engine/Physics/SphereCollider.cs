/*
 * Solves the ray-sphere quadratic in world space, relying on the unit direction that
 * Colliders.Raycast supplies.
 */
using System.Numerics;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; the radius scales with the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override float? Raycast(Ray worldRay)
    {
        var center = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = worldRay.Origin - center;
        float b = Vector3.Dot(oc, worldRay.Direction);
        float c = oc.LengthSquared() - r * r;
        // Half-b form with leading coefficient 1; negative means the line misses.
        float disc = b * b - c;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // A negative near root means origin inside or sphere behind; the far root decides.
        if (t < 0) t = -b + sq;
        if (t < 0) return null;
        // An origin inside or on the surface hits at 0.
        return c <= 0 ? 0 : -b - sq;
    }
}

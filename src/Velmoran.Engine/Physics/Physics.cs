using System.Numerics;
using Velmoran.Engine.Core;
using Velmoran.Engine.Scenes;

namespace Velmoran.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject SceneObject => Collider.Owner;
}

/// <summary>A shape that ray casts can hit.</summary>
public abstract class Collider : Behaviour
{
    public Vector3 Center { get; set; }

    /// <summary>Distance along the (normalised) ray to the first hit, or null.</summary>
    public abstract float? Raycast(Ray worldRay);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turning and scaling with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Raycast(Ray worldRay)
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        var o = Vector3.Transform(worldRay.Origin, toLocal);
        var d = Vector3.TransformNormal(worldRay.Direction, toLocal);
        var min = Center - Size / 2f;
        var max = Center + Size / 2f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx) return null;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        if (tMax < 0) return null;
        float tLocal = tMin >= 0 ? tMin : 0; // origin inside: hit at once
        // The ray parameter is the same in local space because the direction was transformed with the point.
        var hitWorld = worldRay.Origin + worldRay.Direction * tLocal;
        return Vector3.Distance(worldRay.Origin, hitWorld);
    }
}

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
        float disc = b * b - c;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;
        if (t < 0) return null;
        return c <= 0 ? 0 : -b - sq;
    }
}

/// <summary>Ray casts against the colliders of the open scene.</summary>
public static class Colliders
{
    /// <summary>Nearest hit among live colliders, within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Scene scene, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        var dir = ray.Direction.LengthSquared() > 0 ? Vector3.Normalize(ray.Direction) : Vector3.UnitZ;
        var r = ray with { Direction = dir };
        foreach (var c in scene.Colliders)
        {
            if (!c.IsLive) continue;
            if (c.Raycast(r) is float d && d <= best)
            {
                best = d;
                hit = new RaycastHit(c, d, r.GetPoint(d));
                found = true;
            }
        }
        return found;
    }
}

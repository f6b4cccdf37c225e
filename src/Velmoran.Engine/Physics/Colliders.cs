using System.Numerics;
using Velmoran.Engine.Scenes;

namespace Velmoran.Engine.Physics;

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

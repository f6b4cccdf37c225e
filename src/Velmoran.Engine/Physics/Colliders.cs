using System.Numerics;
using Velmoran.Engine.Input;
using Velmoran.Engine.Scenes;

namespace Velmoran.Engine.Physics;

/// <summary>Ray casts against the colliders of the open scene.</summary>
public static class Colliders
{
    /// <summary>
    /// Turns touches that no interface control took into taps on 3D objects: for each touch that began this frame, in
    /// order, a ray from the main camera through the touch; the nearest collider's object gets the tap.
    /// </summary>
    public static void SendTaps(Scene scene, IReadOnlyList<Touch> touches)
    {
        if (touches.Count == 0) return;
        var camera = scene.MainCamera;
        if (camera is null) return;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase != TouchPhase.Began) continue;
            if (Raycast(scene, camera.ScreenPointToRay(touch.Position), out var hit)) hit.SceneObject.SendTap();
        }
    }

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

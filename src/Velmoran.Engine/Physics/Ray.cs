/*
 * Carries a cast's input and its nearest hit between callers and colliders.
 */
using System.Numerics;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Distance is in world units only when Direction has unit length.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject SceneObject => Collider.Owner;
}

using System.Numerics;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.Physics;

/// <summary>A shape that ray casts can hit.</summary>
public abstract class Collider : Behaviour
{
    public Vector3 Center { get; set; }

    /// <summary>Distance along the (normalised) ray to the first hit, or null.</summary>
    public abstract float? Raycast(Ray worldRay);
}

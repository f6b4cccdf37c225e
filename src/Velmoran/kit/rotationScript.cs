using System.Numerics;

namespace Velmoran.Kit;

/// <summary>Turns the object about its own up axis at a steady rate.</summary>
public sealed class rotationScript : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, speed * Clock.DeltaTime, 0));
}

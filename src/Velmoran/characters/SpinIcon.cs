using System.Numerics;

namespace Velmoran.Characters;

/// <summary>A waiting spinner: turns clockwise in the screen plane, keeping its other two angles.</summary>
public sealed class SpinIcon : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 10f;

    protected override void OnFrame()
    {
        Vector3 e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, e.Z - rotationSpeed * Clock.DeltaTime);
    }
}

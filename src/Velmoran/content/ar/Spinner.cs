using Velmoran.Engine;

namespace Velmoran.Content.Ar;

/// <summary>Turns an interface element steadily, to show that something is being waited for.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float Speed { get; set; } = 240f;

    protected override void OnFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = VectorMath.Wrap360(e.Z - Speed * Clock.DeltaTime) };
    }
}

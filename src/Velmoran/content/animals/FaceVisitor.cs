using System.Numerics;

namespace Velmoran.Content.Animals;

/// <summary>
/// Turns an animal about the vertical axis towards the AR camera, at a natural pace, so that it faces the visitor
/// (turned a little aside, so that its profile shows). Sits on the animal's model, below the placed object.
/// </summary>
public sealed class FaceVisitor : Behaviour
{
    /// <summary>Degrees the animal keeps aside of looking straight at the visitor.</summary>
    public float AsideDegrees = 25f;
    public float TurnDegreesPerSecond = 90f;

    private Transform? _camera;
    private bool _snapped;

    protected override void OnCreate() => _camera = Find("ARCamera")?.Transform;

    protected override void OnActiveChanged(bool active)
    {
        // Shown again: face the visitor at once rather than turning in front of them.
        if (active) _snapped = false;
    }

    protected override void OnFrame()
    {
        if (_camera is null) return;
        Vector3 d = _camera.Position - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return;
        float want = MathF.Atan2(d.X, d.Z) * VectorMath.Rad2Deg + AsideDegrees;
        float now = VectorMath.ToEuler(Transform.Rotation).Y;
        float delta = ((want - now) % 360f + 540f) % 360f - 180f;
        float step = _snapped ? Math.Clamp(delta, -TurnDegreesPerSecond * Clock.DeltaTime, TurnDegreesPerSecond * Clock.DeltaTime) : delta;
        _snapped = true;
        Transform.Rotation = VectorMath.FromEuler(0, now + step, 0);
    }
}

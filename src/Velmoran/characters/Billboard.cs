using System.Numerics;

namespace Velmoran.Characters;

/// <summary>Keeps a flat object square to the viewer: its forward axis is the camera's forward axis.</summary>
public sealed class Billboard : Behaviour
{
    /// <summary>The camera to face; the scene's main camera when not set.</summary>
    public Camera? cam;

    protected override void OnCreate() => cam ??= Scene.MainCamera;

    protected override void OnFrame()
    {
        if (cam is null || cam.IsDestroyed) return;
        Vector3 forward = cam.Transform.Forward;
        if (forward.LengthSquared() < 1e-12f) return;
        Transform.Rotation = VectorMath.LookRotation(forward, cam.Transform.Up);
    }
}

using System.Numerics;

namespace Velmoran.Characters;

/// <summary>Points the object's forward axis at the camera: once on creation, or every frame.</summary>
public sealed class LookAtCamera : Behaviour
{
    /// <summary>The camera to look at; the scene's main camera when not set.</summary>
    public Camera? lookAtCamera;
    /// <summary>Turn once on creation and then stay put.</summary>
    public bool lookOnlyOnAwake;

    protected override void OnCreate()
    {
        lookAtCamera ??= Scene.MainCamera;
        LookCam();
    }

    protected override void OnFrame()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    public void LookCam()
    {
        if (lookAtCamera is null || lookAtCamera.IsDestroyed) return;
        Transform.LookAt(lookAtCamera.Transform.Position, Vector3.UnitY);
    }
}

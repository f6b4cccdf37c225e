using System.Numerics;

namespace Velmoran.Kit;

/// <summary>Turns the object so that its forward axis points at a target, world up staying up.</summary>
public sealed class CameraLookAt : Behaviour
{
    public Transform? target;

    protected override void OnFrame()
    {
        if (target is null || target.Owner.IsDestroyed) return;
        Transform.LookAt(target.Position, Vector3.UnitY);
    }
}

/// <summary>Makes a second camera (an underwater layer) keep the AR camera's field of view.</summary>
public sealed class UnderwaterCamScript : Behaviour
{
    public Camera? ARCam;
    private Camera? _own;

    protected override void OnCreate() => _own = Get<Camera>();

    protected override void OnFrame()
    {
        if (ARCam is null || _own is null) return;
        _own.FieldOfView = ARCam.FieldOfView;
    }
}

/// <summary>Sizes a backdrop plane to fill the main camera's orthographic view.</summary>
public sealed class planeScript : Behaviour
{
    protected override void OnFrame()
    {
        var cam = Scene.MainCamera;
        if (cam is null) return;
        float s = 2 * cam.OrthographicSize;
        Transform.LocalScale = new Vector3(s, s, 0.1f);
    }
}

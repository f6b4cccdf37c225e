using System.Numerics;

namespace Velmoran.Ar;

/// <summary>Keeps content centred on the AR camera, turned once to the camera's yaw of its first frame tick.</summary>
public sealed class LBARObjectCameraLinked : Behaviour
{
    public SceneObject? arCamera;
    public bool firstRun = true;

    protected override void OnCreate()
    {
        arCamera = Find(ArSceneKit.CameraName);
        if (arCamera is null) Log.Warn($"{Owner.Path}: no \"{ArSceneKit.CameraName}\" to follow");
    }

    protected override void OnFrame()
    {
        if (arCamera is null) return;
        Transform.Position = arCamera.Transform.Position;
        if (!firstRun) return;
        Transform.EulerAngles = new Vector3(0, arCamera.Transform.EulerAngles.Y, 0);
        firstRun = false;
    }
}

namespace Velmoran.Kit;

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

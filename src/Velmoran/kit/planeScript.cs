using System.Numerics;

namespace Velmoran.Kit;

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

using Velmoran.Engine.Core;
using Velmoran.Engine.Input;
using Velmoran.Engine.Scenes;

namespace Velmoran.Engine.Physics;

/// <summary>
/// Turns touches that no interface control took into taps on 3D objects: for each touch that began this frame, a
/// ray from the main camera through the touch; the nearest collider's object gets the tap.
/// </summary>
public sealed class TapRaycaster : Behaviour
{
    protected internal override void OnFrame()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        var camera = Scene.MainCamera;
        if (camera is null) return;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase != TouchPhase.Began) continue;
            if (Colliders.Raycast(Scene, camera.ScreenPointToRay(t.Position), out var hit)) hit.SceneObject.SendTap();
        }
    }
}

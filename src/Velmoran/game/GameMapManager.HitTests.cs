namespace Velmoran.Game;

/// <summary>Touches on the map turned into taps on marker views.</summary>
public sealed partial class GameMapManager
{
    private void detectHit()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        var camera = Scene.MainCamera;
        if (camera is null) return;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase != TouchPhase.Began) continue;
            if (Colliders.Raycast(Scene, camera.ScreenPointToRay(touch.Position), out var hit)) hit.SceneObject.SendTap();
        }
    }
}

namespace Velmoran.Game;

/// <summary>Touches on the map turned into taps on marker views.</summary>
public sealed partial class GameMapManager
{
    private void detectHit() => Colliders.SendTaps(Scene, Input.Touches);
}

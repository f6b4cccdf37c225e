namespace Velmoran.Desktop.Location;

/// <summary>A location source that the frame loop advances with the engine's clock (replays, the walker).</summary>
public interface IClockedLocation
{
    /// <summary>Called once per frame with the clock's time in seconds.</summary>
    void Update(double time);
}

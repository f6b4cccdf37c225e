namespace Velmoran.Engine.Devices;

/// <summary>The device's satellite position. Latitude and longitude read 0 until a position is known.</summary>
public interface ILocationProvider
{
    void Start();
    bool IsStarted { get; }
    double Latitude { get; }
    double Longitude { get; }
    /// <summary>Horizontal accuracy in metres; 0 when unknown.</summary>
    double Accuracy { get; }
    /// <summary>Where positions come from, for the device panel ("simulated", "gpsd localhost:2947", ...).</summary>
    string Description { get; }
}

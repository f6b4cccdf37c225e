namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The phone the desktop simulates: where it is and how it is held. The window's keys and panels and the device
/// scripts drive it; the device interfaces the guide reads (location, gyroscope, compass, cameras) come from it.
/// </summary>
public interface ISimulatedPhone
{
    /// <summary>The device interfaces handed to the runtime.</summary>
    DeviceSet Devices { get; }

    /// <summary>Current position as the location provider reports it (0, 0 until it has one).</summary>
    double Latitude { get; }
    double Longitude { get; }
    double Accuracy { get; }
    /// <summary>Where positions come from ("simulated walker", "gpsd localhost:2947", "gpx: walk.gpx").</summary>
    string LocationDescription { get; }
    /// <summary>True when the position comes from the walker (keys and scripts move it).</summary>
    bool CanWalk { get; }

    /// <summary>Puts the walker at a place at once.</summary>
    void SetPosition(double latitude, double longitude);
    /// <summary>Moves the walker by metres on the ground (east, north).</summary>
    void MoveBy(double eastMetres, double northMetres);

    /// <summary>True heading, pitch (positive: looking up) and roll of the phone, degrees.</summary>
    float Heading { get; }
    float Pitch { get; }
    float Roll { get; }
    void SetAttitude(float heading, float pitch, float roll = 0f);

    /// <summary>The simulator's magnetic declination of the site, degrees.</summary>
    float Declination { get; }

    /// <summary>Advances simulated sensors (walk legs, noise, camera frames) by one frame.</summary>
    void Update(Clock clock);

    /// <summary>Starts a walk in a straight line at <paramref name="speed"/> metres per second; the walker arrives over the next frames.</summary>
    void WalkTo(double latitude, double longitude, double speed) => SetPosition(latitude, longitude);
    /// <summary>A walk started by <see cref="WalkTo"/> is still under way.</summary>
    bool IsWalking => false;
    void StopWalking() { }

    /// <summary>Where the phone really is (the walker's place), whatever the provider reports; 0 when unknown.</summary>
    double TrueLatitude => Latitude;
    double TrueLongitude => Longitude;

    /// <summary>Compass switched on by the app (the device panel shows it).</summary>
    bool CompassEnabled => false;

    /// <summary>Raised with a short text to show the user (a share went to the outbox, a permission was refused).</summary>
    event Action<string>? Notice { add { } remove { } }
}

using System.Numerics;

namespace Velmoran.Engine.Devices;

/// <summary>The gyroscope: its attitude in the sensor's own right-handed frame.</summary>
public interface IGyroscope
{
    bool Enabled { get; set; }
    Quaternion Attitude { get; }
}

public interface ICompass
{
    bool Enabled { get; set; }
    float MagneticHeading { get; }
    float TrueHeading { get; }
}

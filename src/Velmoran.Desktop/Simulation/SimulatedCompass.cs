namespace Velmoran.Desktop.Simulation;

/// <summary>The compass: true heading of the phone, magnetic heading = true − declination; 0 while switched off.</summary>
public sealed class SimulatedCompass : ICompass
{
    internal float True, Magnetic;
    public bool Enabled { get; set; }
    public float TrueHeading => Enabled ? True : 0f;
    public float MagneticHeading => Enabled ? Magnetic : 0f;
}

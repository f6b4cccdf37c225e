namespace Velmoran.Desktop.Simulation;

/// <summary>The gyroscope of the simulated phone: the attitude for the phone's current pose, identity while switched off.</summary>
public sealed class SimulatedGyroscope : IGyroscope
{
    internal System.Numerics.Quaternion Current = System.Numerics.Quaternion.Identity;
    public bool Enabled { get; set; }
    public System.Numerics.Quaternion Attitude => Enabled ? Current : System.Numerics.Quaternion.Identity;
}

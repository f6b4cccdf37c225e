using System.Numerics;

namespace Velmoran.Desktop.Simulation;

/// <summary>What one frame of a simulated camera saw: from where, looking how, at what local time.</summary>
public readonly record struct CameraShot(double Latitude, double Longitude, Quaternion View, int Rotation, DateTime LocalTime, double Seconds);

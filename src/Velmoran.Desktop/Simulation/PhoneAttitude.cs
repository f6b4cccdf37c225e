using System.Numerics;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// How the simulated phone's pose becomes sensor readings. The AR camera turns with the gyroscope through
/// camera = Ry(d + 180) × Rx(90) × attitude × Rz(180), d the site's magnetic declination; the simulator reports the
/// attitude for which that camera looks exactly along the phone's true heading, pitch and roll.
/// </summary>
public static class PhoneAttitude
{
    private static readonly Quaternion HandFlip = VectorMath.FromEuler(0, 0, 180);
    private static readonly Quaternion InverseHandFlip = Quaternion.Inverse(HandFlip);

    /// <summary>
    /// Rotation of the phone's camera in the scene: looking along true <paramref name="heading"/> (clockwise from north),
    /// <paramref name="pitch"/> up, with the picture turned by <paramref name="roll"/> (positive: the phone's top tips right).
    /// </summary>
    public static Quaternion View(float heading, float pitch, float roll) => VectorMath.FromEuler(-pitch, heading, -roll);

    /// <summary>The gyroscope attitude that makes the camera formula give <see cref="View"/>.</summary>
    public static Quaternion GyroAttitude(float heading, float pitch, float roll, float declination)
    {
        var world = VectorMath.FromEuler(90, declination + 180, 0);
        return Quaternion.Normalize(Quaternion.Inverse(world) * View(heading, pitch, roll) * InverseHandFlip);
    }

    /// <summary>The camera formula: the rotation the AR camera takes for a gyroscope attitude.</summary>
    public static Quaternion CameraRotation(Quaternion attitude, float declination) =>
        Quaternion.Normalize(VectorMath.FromEuler(90, declination + 180, 0) * attitude * HandFlip);

    /// <summary>Unit direction of a true heading and pitch in the scene (X east, Y up, Z north).</summary>
    public static Vector3 Direction(float heading, float pitch)
    {
        float h = heading * VectorMath.Deg2Rad, p = pitch * VectorMath.Deg2Rad;
        return new Vector3(MathF.Cos(p) * MathF.Sin(h), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(h));
    }

    /// <summary>True heading and pitch (degrees) of a scene direction.</summary>
    public static (float Heading, float Pitch) HeadingPitch(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return (0, 0);
        direction = Vector3.Normalize(direction);
        float heading = VectorMath.Wrap360(MathF.Atan2(direction.X, direction.Z) * VectorMath.Rad2Deg);
        float pitch = MathF.Asin(Math.Clamp(direction.Y, -1f, 1f)) * VectorMath.Rad2Deg;
        return (heading, pitch);
    }
}

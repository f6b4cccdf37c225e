using System.Numerics;

namespace Velmoran.Ar;

/// <summary>
/// The camera's rotation from the gyroscope: Ry(d + 180) × Rx(90) × attitude × Rz(180), d being the magnetic
/// declination, in the scene's left-handed frame (X east, Y up, Z north). A device that simulates the phone uses
/// <see cref="AttitudeFor"/> to report the attitude for which the camera looks where the phone looks.
/// </summary>
public static class PoseFormula
{
    private static readonly Quaternion HandFlip = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    /// <summary>The camera rotation for a device attitude.</summary>
    public static Quaternion CameraRotation(Quaternion attitude, float declination, bool changeGyroHand = true)
    {
        var rotation = attitude;
        if (changeGyroHand) rotation *= HandFlip;
        return Quaternion.Normalize(VectorMath.FromEuler(90f, declination + 180f, 0f) * rotation);
    }

    /// <summary>
    /// The attitude to report for a phone whose camera looks along true <paramref name="heading"/> (degrees clockwise from
    /// north), tilted up by <paramref name="pitch"/> degrees and rolled by <paramref name="roll"/> degrees about its
    /// view axis.
    /// </summary>
    public static Quaternion AttitudeFor(float heading, float pitch, float roll, float declination)
    {
        var camera = VectorMath.FromEuler(-pitch, heading, roll);
        var world = VectorMath.FromEuler(90f, declination + 180f, 0f);
        return Quaternion.Normalize(Quaternion.Inverse(world) * camera * Quaternion.Inverse(HandFlip));
    }
}

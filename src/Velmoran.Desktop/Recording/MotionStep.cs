namespace Velmoran.Desktop.Recording;

public enum MotionKind { Walk, Jump }

/// <summary>
/// One piece of the recorded movement: a straight stretch walked from one place to another between two times, or a
/// jump (the phone put somewhere at once) at <see cref="ToTime"/>.
/// </summary>
public readonly record struct MotionStep(MotionKind Kind, double FromLatitude, double FromLongitude, double FromTime, double ToLatitude, double ToLongitude, double ToTime)
{
    public double Duration => ToTime - FromTime;
    public double Distance => Location.GeoMath.Distance(FromLatitude, FromLongitude, ToLatitude, ToLongitude);
    /// <summary>Metres per second of a walk.</summary>
    public double Speed => Duration > 0 ? Distance / Duration : 0;
}

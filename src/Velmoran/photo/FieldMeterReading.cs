namespace Velmoran.Photo;

/// <summary>The field meter's arithmetic: the reading for an aim angle, the needle's follow step and its angle.</summary>
public static class FieldMeterReading
{
    /// <summary>100 when aiming straight at the character, one less per degree off, with a sine wobble; clamped to 0..max.</summary>
    public static float Reading(float angleDifference, double timeSinceStart, float frequency, float noiseAmount, float maxRotation) =>
        Math.Clamp(100f - angleDifference + MathF.Sin((float)(timeSinceStart * frequency)) * noiseAmount, 0f, maxRotation);

    /// <summary>The needle follows by the factor frame time + speed (a sum, clamped to 0..1).</summary>
    public static float Follow(float current, float target, float deltaTime, float speed) =>
        current + (target - current) * Math.Clamp(deltaTime + speed, 0f, 1f);

    /// <summary>The needle's Z angle in degrees: the offset at reading 0, turning clockwise as the reading grows.</summary>
    public static float NeedleAngle(float rotationOffset, float reading) => rotationOffset - reading;
}

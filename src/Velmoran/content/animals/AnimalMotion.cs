using System.Numerics;

namespace Velmoran.Content.Animals;

/// <summary>Motions more than one animal's action uses.</summary>
internal static class AnimalMotion
{
    /// <summary>
    /// Beats both wings <paramref name="beats"/> times over the action, up to <paramref name="degrees"/>, easing in
    /// and out with the action.
    /// </summary>
    public static void Flap(AnimalRig rig, float t, float length, int beats, float degrees)
    {
        float u = t / length;
        float env = MathF.Sin(u * MathF.PI);
        float a = (0.5f - 0.5f * MathF.Cos(u * MathF.Tau * beats)) * degrees * env;
        rig.WingL?.Pose(new Vector3(0, 0, -a));
        rig.WingR?.Pose(new Vector3(0, 0, a));
    }
}

using Velmoran.Engine.Core;

namespace Velmoran.Engine.Animation;

/// <summary>A named clip: samples a pose of the object for a time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<SceneObject, float> sample, bool loop = false)
    {
        Name = name;
        Length = length;
        Sample = sample;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<SceneObject, float> Sample { get; }
}

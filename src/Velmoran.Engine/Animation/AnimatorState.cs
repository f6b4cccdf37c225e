using System.Numerics;

namespace Velmoran.Engine.Animation;

/// <summary>
/// A state: a procedural pose sampled over time, an optional root motion (metres and degrees per second, in the
/// object's own frame) and transitions.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Sets the pose of the object's parts for a time into the state.</summary>
    public Action<Animator, float>? Pose { get; init; }
    /// <summary>Velocity and turn rate the state gives the object while it plays.</summary>
    public Func<Animator, (Vector3 velocity, float turnDegreesPerSecond)>? RootMotion { get; init; }
    public List<AnimatorTransition> Transitions { get; } = new();
    public List<StateMachineBehaviour> Behaviours { get; } = new();
}

using System.Numerics;

namespace Velmoran.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A transition test on one parameter; a trigger is consumed when its transition is taken.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

public sealed class AnimatorTransition
{
    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        To = to;
        Conditions = conditions;
    }

    public string To { get; }
    public AnimatorCondition[] Conditions { get; }
    /// <summary>When set, the transition waits until the state has played this fraction (1 = once through).</summary>
    public float? ExitTime { get; init; }
}

/// <summary>Called when a state is entered (a state machine behaviour, attached to a state rather than an object).</summary>
public abstract class StateMachineBehaviour
{
    public abstract void OnStateEnter(Animator animator, string state);
}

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

/// <summary>The states, parameters and transitions of an animated thing; shared between objects that look alike.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public Dictionary<string, AnimatorParameterType> Parameters { get; } = new();
    public Dictionary<string, AnimatorState> States { get; } = new();
    /// <summary>Transitions that apply from any state.</summary>
    public List<AnimatorTransition> AnyState { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorController Parameter(string name, AnimatorParameterType type)
    {
        Parameters[name] = type;
        return this;
    }

    public AnimatorState State(AnimatorState state)
    {
        States[state.Name] = state;
        DefaultState ??= state.Name;
        return state;
    }
}

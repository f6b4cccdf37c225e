namespace Velmoran.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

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

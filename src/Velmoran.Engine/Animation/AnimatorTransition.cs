namespace Velmoran.Engine.Animation;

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

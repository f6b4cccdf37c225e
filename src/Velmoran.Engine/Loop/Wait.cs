namespace Velmoran.Engine.Loop;

/// <summary>What a task yields to say how long it waits. Cache instances in fields: they hold no per-wait state.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame's task step.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of this frame, after drawing (the screen can be read then).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    private protected Wait() { }

    private sealed class NextFrameWait : Wait { }
    private sealed class EndOfFrameWait : Wait { }
}

/// <summary>Resume once this many seconds of clock time have passed.</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume in the first task step in which the condition holds.</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

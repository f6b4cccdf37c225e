/*
 * Holds one task's progress between frames, written mainly by TaskScheduler.
 */
using System.Collections;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.Loop;

/// <summary>A running task; stop it with <see cref="Behaviour.StopTask"/>.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    /// <summary>
    /// The top iterator is the one being advanced; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Waiting;
    internal double ResumeAt;
    internal long YieldedFrame;
    public bool IsRunning { get; internal set; } = true;
}

/*
 * Drives behaviours' iterators cooperatively on the main loop. Start runs a routine at once up to
 * its first wait; from then on Resume, called for two points of the frame, tests the stored wait
 * and lets Advance run a due task to its next one. Stopping a task clears IsRunning, and the sweep
 * ending each Resume drops such tasks from the list.
 */
using System.Collections;
using Velmoran.Engine.Core;
using Velmoran.Engine.Scenes;

namespace Velmoran.Engine.Loop;

/// <summary>Runs tasks: iterators that yield <see cref="Wait"/> values, nested iterators or scene loads.</summary>
public sealed class TaskScheduler
{
    private readonly Runtime _runtime;
    private readonly List<TaskHandle> _tasks = new();
    /// <summary>
    /// Snapshot that Resume walks, because a resumed task may start others and so change _tasks.
    /// </summary>
    private readonly List<TaskHandle> _buffer = new();

    internal TaskScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _tasks.Count;

    internal TaskHandle Start(Behaviour owner, IEnumerator routine)
    {
        var task = new TaskHandle(owner, routine);
        // The caller still gets a handle, already stopped and never listed.
        if (!owner.Owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            _runtime.Log.Error($"{owner.Owner.Path}: cannot start a task on a hidden or destroyed object");
            task.IsRunning = false;
            return task;
        }
        _tasks.Add(task);
        // Listed before its first stretch runs, so StopAllOf can reach a task whose own code
        // triggers it.
        Advance(task);
        return task;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var t in _tasks)
            if (t.IsRunning && t.Owner.OwnerOrNull is { } o && (o == obj || o.Transform.IsChildOf(obj.Transform)))
                t.IsRunning = false;
    }

    internal void StopAll()
    {
        foreach (var t in _tasks) t.IsRunning = false;
        _tasks.Clear();
    }

    /// <summary>Resumes the tasks whose wait is over (everything but end-of-frame waits).</summary>
    internal void ResumeDue() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        _buffer.Clear();
        _buffer.AddRange(_tasks);
        long frame = _runtime.Clock.FrameCount;
        foreach (var task in _buffer)
        {
            if (!task.IsRunning) continue;
            // Arm order matters. End-of-frame waits are settled first, so one yielded in frame 10
            // can still resume in frame 10. Other waits are held until a later frame: yielded in
            // 10, resumed in 11 at the earliest.
            bool due = task.Waiting switch
            {
                var w when w == Wait.EndOfFrame => endOfFrame,
                _ when endOfFrame => false,
                _ when task.YieldedFrame >= frame => false,
                WaitSeconds => _runtime.Clock.TimeExact >= task.ResumeAt,
                WaitUntil until => until.Condition(),
                SceneLoad load => load.IsDone,
                _ => true,
            };
            if (due) Advance(task);
        }
        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void Advance(TaskHandle task)
    {
        var owner = task.Owner;
        while (task.IsRunning)
        {
            // Checked before every MoveNext; a hidden owner ends the task here instead of pausing
            // it.
            if (owner.IsDestroyed || owner.OwnerOrNull is not { ActiveInHierarchy: true })
            {
                task.IsRunning = false;
                return;
            }
            var top = task.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportFailure(owner, "task", e);
                task.IsRunning = false;
                return;
            }
            if (!more)
            {
                task.Stack.Pop();
                if (task.Stack.Count == 0) { task.IsRunning = false; return; }
                continue; // the enclosing iterator goes on at once
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                // A nested iterator starts within the same frame; its parent continues once it is
                // popped.
                case IEnumerator nested:
                    task.Stack.Push(nested);
                    continue;
                case null:
                    // A bare null means the next frame, as coroutines commonly write it.
                    task.Waiting = Wait.NextFrame;
                    break;
                case WaitSeconds ws:
                    task.Waiting = ws;
                    // Yielding 0.5 s at time 2.0 makes the task due in the first later frame whose
                    // time reaches 2.5.
                    task.ResumeAt = _runtime.Clock.TimeExact + ws.Seconds;
                    break;
                case Wait or SceneLoad:
                    task.Waiting = yielded;
                    break;
                default:
                    _runtime.ReportFailure(owner, "task", new InvalidOperationException($"a task yielded {yielded.GetType().Name}, which is no wait"));
                    task.IsRunning = false;
                    return;
            }
            task.YieldedFrame = _runtime.Clock.FrameCount;
            return;
        }
    }
}

using Velmoran.Engine.Core;

namespace Velmoran.Engine.Loop;

/// <summary>Named operations of behaviours scheduled to run after a delay of clock time.</summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Behaviour Owner;
        public string Operation;
        public double DueAt;
        /// <summary>
        /// With a delay of 0 in frame 10 the call is due at once, yet RunDue takes it only in frame
        /// 11.
        /// </summary>
        public long ScheduledFrame;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    internal DelayedCalls(Runtime runtime) => _runtime = runtime;

    public int Count => _entries.Count;

    internal void Schedule(Behaviour owner, string operation, float seconds) =>
        _entries.Add(new Entry { Owner = owner, Operation = operation, DueAt = _runtime.Clock.TimeExact + seconds, ScheduledFrame = _runtime.Clock.FrameCount });

    internal void CancelAll(Behaviour owner) => _entries.RemoveAll(e => e.Owner == owner);

    internal void Clear() => _entries.Clear();

    /// <summary>Runs the calls that are due, earliest first; a call made during this step waits for a later frame.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _runtime.Clock.TimeExact;
        long frame = _runtime.Clock.FrameCount;
        _due.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.DueAt <= now && e.ScheduledFrame < frame)
            {
                _due.Add(e);
                // Stepping back makes the loop visit the entry that slid into this slot.
                _entries.RemoveAt(i--);
            }
        }
        // The sort is not stable, so calls with equal DueAt may run in either order.
        if (_due.Count > 1) _due.Sort(static (a, b) => a.DueAt.CompareTo(b.DueAt));
        // These calls have already left _entries, so an operation can schedule or cancel without
        // disturbing this loop; cancelling does not reach calls already in _due.
        foreach (var e in _due)
            if (!e.Owner.IsDestroyed) e.Owner.RunOperation(e.Operation, null);
    }
}

using Velmoran.Engine.Core;

namespace Velmoran.Engine.Scenes;

/// <summary>
/// The behaviours a scene's ticks walk: per phase, the live behaviours with that tick, in registration order.
/// A behaviour that becomes live (created, enabled, shown) arrives and is merged in before the next phase; one
/// that stops being live is dropped then. So hidden marker views and other sleeping behaviours cost a frame nothing,
/// and showing or hiding many at once costs one pass over the lists, not one per behaviour.
/// </summary>
internal sealed class TickLists
{
    private List<Behaviour> _physics = new(), _frame = new(), _late = new();
    // One spare list per phase, swapped with it at each merge: each pair keeps the room of its own phase, so merges
    // after the first few allocate nothing.
    private List<Behaviour> _physicsSpare = new(), _frameSpare = new(), _lateSpare = new();
    // Working room of a late-arrival merge.
    private readonly List<Behaviour> _tail = new();
    private readonly List<Behaviour> _arrivals = new();
    private readonly List<Behaviour> _lateArrivals = new();
    private bool _departures;

    /// <summary>How many behaviours arrived since the last <see cref="Sync"/>; a tick watches it to take in late arrivals.</summary>
    public int ArrivalCount => _arrivals.Count;

    public List<Behaviour> For(TickHooks phase) => phase switch
    {
        TickHooks.Physics => _physics,
        TickHooks.Frame => _frame,
        _ => _late,
    };

    /// <summary>The behaviour may have become live.</summary>
    public void Arrive(Behaviour b)
    {
        if (b.Hooks == TickHooks.None || b.InTickLists || b.HasFailedTick) return;
        b.InTickLists = true;
        _arrivals.Add(b);
    }

    /// <summary>The behaviour may have stopped being live.</summary>
    public void Depart(Behaviour b)
    {
        if (b.InTickLists) _departures = true;
    }

    /// <summary>Merges the arrivals that are live and drops the behaviours that are not; a pass only when something changed.</summary>
    public void Sync()
    {
        if (_arrivals.Count == 0 && !_departures) return;
        _departures = false;
        SortBySequence(_arrivals);
        _physics = Merge(_physics, ref _physicsSpare, TickHooks.Physics);
        _frame = Merge(_frame, ref _frameSpare, TickHooks.Frame);
        _late = Merge(_late, ref _lateSpare, TickHooks.Late);
        foreach (var b in _arrivals)
            if (!b.IsTicking) b.InTickLists = false;
        _arrivals.Clear();
    }

    /// <summary>The live members of <paramref name="list"/> and the live arrivals with <paramref name="hook"/>, in registration order.</summary>
    private List<Behaviour> Merge(List<Behaviour> list, ref List<Behaviour> spare, TickHooks hook)
    {
        var into = spare;
        into.Clear();
        int a = 0;
        foreach (var b in list)
        {
            for (; a < _arrivals.Count && _arrivals[a].Sequence < b.Sequence; a++) TakeArrival(into, _arrivals[a], hook);
            if (b.IsTicking) into.Add(b);
            else b.InTickLists = false;
        }
        for (; a < _arrivals.Count; a++) TakeArrival(into, _arrivals[a], hook);
        list.Clear();
        spare = list;
        return into;
    }

    private static void TakeArrival(List<Behaviour> into, Behaviour b, TickHooks hook)
    {
        if ((b.Hooks & hook) != 0 && b.IsTicking) into.Add(b);
    }

    /// <summary>
    /// Behaviours that arrived during a tick (shown or enabled by one that ticked before them) still get this
    /// phase's tick when they come later in registration order than the behaviour that just ticked, at
    /// <paramref name="index"/> of the phase's working copy <paramref name="buffer"/>; the lists take them at the next sync.
    /// </summary>
    public void TakeLateArrivals(List<Behaviour> buffer, int index, int fromArrival, TickHooks hook)
    {
        long after = buffer[index].Sequence;
        var late = _lateArrivals;
        late.Clear();
        for (int k = fromArrival; k < _arrivals.Count; k++)
        {
            var b = _arrivals[k];
            if ((b.Hooks & hook) != 0 && b.Sequence > after) late.Add(b);
        }
        if (late.Count == 0) return;
        SortBySequence(late);
        var tail = _tail;
        tail.Clear();
        for (int k = index + 1; k < buffer.Count; k++) tail.Add(buffer[k]);
        buffer.RemoveRange(index + 1, buffer.Count - index - 1);
        int t = 0, l = 0;
        while (t < tail.Count || l < late.Count)
        {
            if (l == late.Count || (t < tail.Count && tail[t].Sequence < late[l].Sequence)) buffer.Add(tail[t++]);
            else buffer.Add(late[l++]);
        }
        tail.Clear();
        late.Clear();
    }

    public void Clear()
    {
        _physics.Clear();
        _frame.Clear();
        _late.Clear();
        _arrivals.Clear();
        _lateArrivals.Clear();
        _physicsSpare.Clear();
        _frameSpare.Clear();
        _lateSpare.Clear();
        _tail.Clear();
        _departures = false;
    }

    private static void SortBySequence(List<Behaviour> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].Sequence > list[i].Sequence)
            {
                list.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
                return;
            }
    }
}

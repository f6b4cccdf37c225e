using System.Diagnostics;
using System.Globalization;
using Velmoran.Host;

namespace Velmoran.Desktop.HostSocket;

/// <summary>How long an answer may wait: from its arrival until the main loop has run it and opened its scene, then for what it stored to reach the disk.</summary>
public sealed record HostAnswerBounds(TimeSpan Apply, TimeSpan Durable)
{
    public static HostAnswerBounds Default { get; } = new(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(2));
}

/// <summary>
/// One host message on its way through the main loop, answered once its operation has run there: at once when the
/// operation refused it; otherwise at the end of that frame, after the scene change it asked for has happened and,
/// when it stored preferences, once they are on disk. Each wait is bounded; past the durable bound the answer says
/// <c>"durable":false</c>. A message the main loop did not take within the apply bound is dropped and never runs.
/// </summary>
public sealed class PendingHostMessage
{
    private const int Queued = 0, Taken = 1, Dropped = 2;

    private readonly Runtime _runtime;
    private readonly HostAnswerBounds _bounds;
    private readonly TaskCompletionSource<string> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action _check;
    private int _state;
    private volatile bool _applied;
    private HostOutcome _outcome;
    private Scene? _sceneBefore;
    private readonly long _received = Stopwatch.GetTimestamp();
    private long _durableBy, _version;

    private PendingHostMessage(Runtime runtime, HostMessage message, HostAnswerBounds bounds)
    {
        _runtime = runtime;
        Message = message;
        _bounds = bounds;
        _check = Check;
    }

    /// <summary>Queues the message for the start of the next frame; safe from any thread.</summary>
    public static PendingHostMessage Post(Runtime runtime, HostMessage message, HostAnswerBounds bounds)
    {
        var pending = new PendingHostMessage(runtime, message, bounds);
        runtime.Post(pending.Run);
        return pending;
    }

    public HostMessage Message { get; }
    public bool IsAnswered => _answer.Task.IsCompleted;
    /// <summary>The answer line. It is given on the main loop; what awaits it goes on elsewhere.</summary>
    public Task<string> Answer => _answer.Task;
    /// <summary>The answer line once given, else null; never waits (the main loop must not wait for itself).</summary>
    public string? AnswerLine => _answer.Task.IsCompleted ? _answer.Task.Result : null;
    /// <summary>The operation ran and took the message (it did not refuse it).</summary>
    public bool IsApplied => _applied;

    /// <summary>The answer, waiting at most the bounds; for a thread other than the main loop.</summary>
    public async Task<string> AnswerWithinBoundsAsync(CancellationToken cancel)
    {
        try
        {
            if (await Within(_bounds.Apply, cancel)) return _answer.Task.Result;
            if (Interlocked.CompareExchange(ref _state, Dropped, Queued) == Queued)
                _answer.TrySetResult(HostMessages.ErrorAnswer($"not applied: the program did not take the message within {Seconds(_bounds.Apply)} s"));
            else if (!await Within(_bounds.Durable + Margin, cancel))
            {
                // The main loop took the message but has not ended a frame since: say what is known.
                _answer.TrySetResult(!_applied ? HostMessages.ErrorAnswer("no answer: the operation did not finish in time")
                    : _outcome.StoresPreferences ? HostMessages.NotDurableAnswer : HostMessages.OkAnswer);
            }
            return _answer.Task.Result;
        }
        catch (OperationCanceledException)
        {
            return HostMessages.ErrorAnswer("the program is ending");
        }
    }

    private async Task<bool> Within(TimeSpan limit, CancellationToken cancel)
    {
        try
        {
            await _answer.Task.WaitAsync(limit, cancel);
            return true;
        }
        catch (TimeoutException) { return false; }
    }

    // Main loop, start of a frame.
    private void Run()
    {
        if (Interlocked.CompareExchange(ref _state, Taken, Queued) != Queued)
        {
            _runtime.Log.Warn($"Host message {Message.Operation} dropped: it waited longer than {Seconds(_bounds.Apply)} s for the main loop");
            return;
        }
        _sceneBefore = _runtime.Scene;
        try { _outcome = HostMessages.Deliver(_runtime, Message); }
        catch (Exception)
        {
            _answer.TrySetResult(HostMessages.ErrorAnswer("the operation failed; see the log"));
            throw;
        }
        if (_outcome.Refusal is { } reason)
        {
            _answer.TrySetResult(HostMessages.ErrorAnswer(reason));
            return;
        }
        _applied = true;
        _version = _runtime.Preferences.Version;
        _runtime.AfterFrame(_check);
    }

    // Main loop, end of a frame: the frame's scene change is made and its preferences are with the writer.
    private void Check()
    {
        if (IsAnswered) return;
        long now = Stopwatch.GetTimestamp();
        if (_outcome.ChangesScene && ReferenceEquals(_runtime.Scene, _sceneBefore) && now < _received + Ticks(_bounds.Apply))
        {
            _runtime.AfterFrame(_check);
            return;
        }
        if (_outcome.StoresPreferences && _runtime.Preferences.IsReadOnly)
        {
            // A read-only run keeps changes in memory: they will never be on disk.
            _answer.TrySetResult(HostMessages.NotDurableAnswer);
            return;
        }
        if (_outcome.StoresPreferences && !HostMessages.PreferencesOnDisk(_runtime, _version))
        {
            if (_durableBy == 0) _durableBy = now + Ticks(_bounds.Durable);
            if (now < _durableBy)
            {
                _runtime.AfterFrame(_check);
                return;
            }
            _answer.TrySetResult(HostMessages.NotDurableAnswer);
            return;
        }
        _answer.TrySetResult(HostMessages.OkAnswer);
    }

    // What the main loop may take beyond the bounds to end the frame it is in, before the socket side answers alone.
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(1);

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);
    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}

/*
 * Buffers input between polling and reading: derived classes fill the two queues and the wheel sum
 * through the Add methods, and the reader empties them, with no order kept between events and
 * characters.
 */
using System.Numerics;

namespace Velmoran.Desktop.Window;

/// <summary>A queue of presses and releases, typed characters and wheel steps, shared by both inputs.</summary>
public abstract class QueuedWindowInput : IWindowInput
{
    private readonly Queue<WindowInputEvent> _events = new(64);
    private readonly Queue<int> _chars = new(32);
    private float _wheel;

    public abstract Vector2 MousePosition { get; }
    public abstract bool RightButton { get; }
    public abstract void Collect();

    public bool TryPeek(out WindowInputEvent e) => _events.TryPeek(out e);
    public void Drop() => _events.TryDequeue(out _);
    public int NextChar() => _chars.TryDequeue(out int c) ? c : 0;

    /// <summary>
    /// Steps of 1 and 2 added since the last call come back once as 3, then 0.
    /// </summary>
    public float TakeWheel()
    {
        float w = _wheel;
        _wheel = 0;
        return w;
    }

    /// <summary>
    /// Stamps the mouse position at queuing time, so later moves leave it unchanged.
    /// </summary>
    protected void Add(WindowInputKind kind, Key key, WindowButton button = WindowButton.Left) => _events.Enqueue(new WindowInputEvent(kind, key, button, MousePosition));
    protected void AddChar(int c) => _chars.Enqueue(c);
    protected void AddWheel(float steps) => _wheel += steps;

    /// <summary>
    /// Held-key and button states live in derived classes, which must reset them themselves.
    /// </summary>
    protected void ClearQueues()
    {
        _events.Clear();
        _chars.Clear();
        _wheel = 0;
    }
}

using System.Numerics;
using Velmoran.Desktop.Window;

namespace Velmoran.Desktop.Recording;

/// <summary>
/// The window's keyboard and mouse, passed through unchanged, with the presses and releases the window takes shown to
/// the recorder: F9 (start or stop recording) always, the left button while a recording is on. Nothing is allocated:
/// events go into a fixed ring the recorder empties every frame.
/// </summary>
public sealed class RecordingWindowInput(IWindowInput inner) : IWindowInput
{
    private const int Capacity = 64;
    private readonly WindowInputEvent[] _ring = new WindowInputEvent[Capacity];
    private int _head, _count;
    private WindowInputEvent _peeked;
    private bool _hasPeeked;

    public IWindowInput Inner { get; } = inner;
    /// <summary>Left-button events are kept only while this is set.</summary>
    public bool Capturing { get; set; }
    /// <summary>F9 presses not yet taken.</summary>
    public int TogglePresses { get; private set; }

    public void Collect() => Inner.Collect();
    public Vector2 MousePosition => Inner.MousePosition;
    public bool RightButton => Inner.RightButton;
    public float TakeWheel() => Inner.TakeWheel();
    public int NextChar() => Inner.NextChar();

    public bool TryPeek(out WindowInputEvent e)
    {
        _hasPeeked = Inner.TryPeek(out e);
        _peeked = e;
        return _hasPeeked;
    }

    public void Drop()
    {
        Inner.Drop();
        if (!_hasPeeked) return;
        _hasPeeked = false;
        var e = _peeked;
        if (e is { Kind: WindowInputKind.KeyDown, Key: Key.F9 }) { TogglePresses++; return; }
        if (!Capturing || e.Button != WindowButton.Left || e.Kind is not (WindowInputKind.ButtonDown or WindowInputKind.ButtonUp)) return;
        if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
        _ring[(_head + _count) % Capacity] = e;
        _count++;
    }

    /// <summary>The oldest kept button event, in the order the window took them.</summary>
    public bool TryTake(out WindowInputEvent e)
    {
        if (_count == 0) { e = default; return false; }
        e = _ring[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    public int TakeTogglePresses()
    {
        int n = TogglePresses;
        TogglePresses = 0;
        return n;
    }

    public void Clear() => _head = _count = 0;
}

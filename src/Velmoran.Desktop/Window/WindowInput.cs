using System.Numerics;
using Raylib_cs;
using Velmoran.Engine;

namespace Velmoran.Desktop.Window;

public enum WindowInputKind { ButtonDown, ButtonUp, KeyDown, KeyUp, KeyRepeat }

public enum WindowButton { Left, Right }

/// <summary>One press or release, in the order they happened; <see cref="Position"/> is where the mouse was.</summary>
public readonly record struct WindowInputEvent(WindowInputKind Kind, Key Key, WindowButton Button, Vector2 Position);

/// <summary>
/// The keyboard and mouse as the window sees them: every press and release in order (however short, several in one
/// frame), typed characters, the wheel, and where the mouse is. <see cref="RaylibWindowInput"/> reads raylib;
/// tests drive the same path with <see cref="ScriptedWindowInput"/>. Positions are window pixels from the top left.
/// </summary>
public interface IWindowInput
{
    /// <summary>Called right after every poll of the window system's events, to gather what that poll brought.</summary>
    void Collect();
    /// <summary>The oldest press or release not yet taken.</summary>
    bool TryPeek(out WindowInputEvent e);
    /// <summary>Takes the event <see cref="TryPeek"/> showed.</summary>
    void Drop();
    Vector2 MousePosition { get; }
    /// <summary>The right button is held now (turning by dragging).</summary>
    bool RightButton { get; }
    /// <summary>Wheel steps since the last call (positive: away from the user).</summary>
    float TakeWheel();
    /// <summary>Next typed character, or 0 when there are no more.</summary>
    int NextChar();
}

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

    public float TakeWheel()
    {
        float w = _wheel;
        _wheel = 0;
        return w;
    }

    protected void Add(WindowInputKind kind, Key key, WindowButton button = WindowButton.Left) => _events.Enqueue(new WindowInputEvent(kind, key, button, MousePosition));
    protected void AddChar(int c) => _chars.Enqueue(c);
    protected void AddWheel(float steps) => _wheel += steps;

    protected void ClearQueues()
    {
        _events.Clear();
        _chars.Clear();
        _wheel = 0;
    }
}

/// <summary>
/// The real keyboard and mouse. Raylib keeps a queue of key presses, so every press of a key counts; buttons and
/// releases are read as states, so the window polls several times a frame (<see cref="Collect"/> after each poll)
/// and a click shorter than a frame is still seen going down and up.
/// </summary>
public sealed class RaylibWindowInput : QueuedWindowInput
{
    private readonly bool[] _keyDown = new bool[(int)Key.F12 + 1];
    private bool _left, _right;

    public override Vector2 MousePosition => Raylib.GetMousePosition();
    public override bool RightButton => _right;

    public override void Collect()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key == Key.None) continue;
            if (key == Key.F12)
            {
                // Held down in raylib's view (below), so its state says nothing: each press from the queue is a tap.
                Add(WindowInputKind.KeyDown, key);
                Add(WindowInputKind.KeyUp, key);
                continue;
            }
            // A second press of a key in one poll means it was let go in between.
            if (_keyDown[(int)key]) Add(WindowInputKind.KeyUp, key);
            Add(WindowInputKind.KeyDown, key);
            _keyDown[(int)key] = true;
        }
        for (int i = 1; i < _keyDown.Length; i++)
        {
            if (!_keyDown[i]) continue;
            var rk = KeyMap.ToRaylib((Key)i);
            if (!Raylib.IsKeyDown(rk)) { _keyDown[i] = false; Add(WindowInputKind.KeyUp, (Key)i); }
            else if (Raylib.IsKeyPressedRepeat(rk)) Add(WindowInputKind.KeyRepeat, (Key)i);
        }
        HoldF12();
        Button(MouseButton.Left, WindowButton.Left, ref _left);
        Button(MouseButton.Right, WindowButton.Right, ref _right);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) AddChar(c);
        AddWheel(Raylib.GetMouseWheelMove());
    }

    /// <summary>
    /// Raylib saves a screenshot of its own (screenshotNNN.png in the working folder, Ctrl+F12 a GIF) in any frame
    /// whose poll sees F12 go down; the program saves its own into the data folder. F12 is kept down in raylib's
    /// state after every poll, so raylib never sees it go down, while its key queue still gets every press.
    /// </summary>
    private unsafe void HoldF12()
    {
        if (Raylib.IsKeyDown(KeyboardKey.F12)) return;
        var down = new AutomationEvent { Frame = 0, Type = KeyDownEvent };
        down.Params[0] = (int)KeyboardKey.F12;
        // The first time this also queues a press; the next poll empties the queue before it is read.
        Raylib.PlayAutomationEvent(down);
    }

    /// <summary>Raylib's event type for a key going down (INPUT_KEY_DOWN).</summary>
    private const uint KeyDownEvent = 2;

    private void Button(MouseButton raylib, WindowButton button, ref bool held)
    {
        bool down = Raylib.IsMouseButtonDown(raylib);
        if (down == held) return;
        held = down;
        Add(down ? WindowInputKind.ButtonDown : WindowInputKind.ButtonUp, Key.None, button);
    }
}

/// <summary>Keyboard and mouse set by code: tests move the mouse, press and release buttons and keys, type and scroll.</summary>
public sealed class ScriptedWindowInput : QueuedWindowInput
{
    private readonly bool[] _keys = new bool[(int)Key.F12 + 1];
    private bool _left, _right;

    private Vector2 _mouse;

    public override Vector2 MousePosition => _mouse;
    /// <summary>Moves the mouse to a window point.</summary>
    public void MoveMouse(Vector2 to) => _mouse = to;
    public override void Collect() { }

    /// <summary>Holding the left button: setting it presses or releases it where the mouse is.</summary>
    public bool LeftButton
    {
        get => _left;
        set
        {
            if (value == _left) return;
            _left = value;
            Add(value ? WindowInputKind.ButtonDown : WindowInputKind.ButtonUp, Key.None, WindowButton.Left);
        }
    }

    public override bool RightButton => _right;

    public void SetRightButton(bool down)
    {
        if (down == _right) return;
        _right = down;
        Add(down ? WindowInputKind.ButtonDown : WindowInputKind.ButtonUp, Key.None, WindowButton.Right);
    }

    public void SetKey(Key key, bool down)
    {
        if (_keys[(int)key] == down) return;
        _keys[(int)key] = down;
        Add(down ? WindowInputKind.KeyDown : WindowInputKind.KeyUp, key);
    }

    /// <summary>A click at a window point, down and up before the next frame.</summary>
    public void Click(Vector2 at)
    {
        _mouse = at;
        LeftButton = true;
        LeftButton = false;
    }

    /// <summary>A key pressed and let go before the next frame.</summary>
    public void Tap(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>Characters typed before the next frame.</summary>
    public void Type(string text)
    {
        foreach (char c in text) AddChar(c);
    }

    public void Scroll(float steps) => AddWheel(steps);

    /// <summary>Every key and button up, nothing queued.</summary>
    public void Reset()
    {
        ClearQueues();
        Array.Clear(_keys);
        _left = _right = false;
    }
}

/// <summary>Engine keys and raylib keys.</summary>
internal static class KeyMap
{
    private static readonly KeyboardKey[] Map = Build();

    private static readonly Dictionary<KeyboardKey, Key> Back = BuildBack();

    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;

    public static Key FromRaylib(KeyboardKey key) => Back.TryGetValue(key, out var k) ? k : Key.None;

    private static Dictionary<KeyboardKey, Key> BuildBack()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        for (int i = 1; i < Map.Length; i++)
            if (Map[i] != KeyboardKey.Null) d.TryAdd(Map[i], (Key)i);
        return d;
    }

    private static KeyboardKey[] Build()
    {
        var m = new KeyboardKey[(int)Key.F12 + 1];
        for (var k = Key.A; k <= Key.Z; k++) m[(int)k] = KeyboardKey.A + (k - Key.A);
        for (int i = 0; i <= 9; i++)
        {
            m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
            m[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.Escape] = KeyboardKey.Escape; m[(int)Key.Return] = KeyboardKey.Enter;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Delete] = KeyboardKey.Delete; m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Home] = KeyboardKey.Home; m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        return m;
    }
}

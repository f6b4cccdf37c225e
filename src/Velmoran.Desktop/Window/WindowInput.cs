using System.Numerics;
using Raylib_cs;
using Velmoran.Engine;

namespace Velmoran.Desktop.Window;

/// <summary>
/// What the window reads from the keyboard and mouse each frame. The window polls raylib through
/// <see cref="RaylibWindowInput"/>; tests drive the same path with <see cref="ScriptedWindowInput"/>.
/// Positions are window pixels from the top left.
/// </summary>
public interface IWindowInput
{
    /// <summary>Called once at the start of every window frame, after raylib has polled its events.</summary>
    void BeginFrame();
    Vector2 MousePosition { get; }
    bool LeftButton { get; }
    bool RightButton { get; }
    /// <summary>Wheel steps this frame (positive: away from the user).</summary>
    float Wheel { get; }
    bool IsKeyDown(Key key);
    /// <summary>The operating system repeated a held key this frame (text editing).</summary>
    bool IsKeyRepeated(Key key);
    /// <summary>Next typed character of this frame, or 0 when there are no more.</summary>
    int NextChar();
}

/// <summary>The real keyboard and mouse.</summary>
public sealed class RaylibWindowInput : IWindowInput
{
    public void BeginFrame() { }
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool LeftButton => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool RightButton => Raylib.IsMouseButtonDown(MouseButton.Right);
    public float Wheel => Raylib.GetMouseWheelMove();
    public bool IsKeyDown(Key key) => KeyMap.ToRaylib(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    public bool IsKeyRepeated(Key key) => KeyMap.ToRaylib(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyPressedRepeat(k);
    public int NextChar() => Raylib.GetCharPressed();
}

/// <summary>Keyboard and mouse set by code: tests move the mouse, press buttons, hold keys and type.</summary>
public sealed class ScriptedWindowInput : IWindowInput
{
    private readonly bool[] _keys = new bool[(int)Key.F12 + 1];
    private readonly Queue<int> _chars = new();
    private readonly Queue<int> _pendingChars = new();
    private float _pendingWheel;

    public Vector2 MousePosition { get; set; }
    public bool LeftButton { get; set; }
    public bool RightButton { get; set; }
    public float Wheel { get; private set; }

    public void BeginFrame()
    {
        _chars.Clear();
        while (_pendingChars.Count > 0) _chars.Enqueue(_pendingChars.Dequeue());
        Wheel = _pendingWheel;
        _pendingWheel = 0;
    }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public bool IsKeyDown(Key key) => _keys[(int)key];
    public bool IsKeyRepeated(Key key) => false;
    public int NextChar() => _chars.Count > 0 ? _chars.Dequeue() : 0;

    /// <summary>Characters typed during the next frame.</summary>
    public void Type(string text)
    {
        foreach (char c in text) _pendingChars.Enqueue(c);
    }

    public void Scroll(float steps) => _pendingWheel += steps;

    /// <summary>Every key and button up, nothing typed.</summary>
    public void Reset()
    {
        Array.Clear(_keys);
        _pendingChars.Clear();
        _pendingWheel = 0;
        LeftButton = RightButton = false;
    }
}

/// <summary>Engine keys and raylib keys.</summary>
internal static class KeyMap
{
    private static readonly KeyboardKey[] Map = Build();

    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;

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

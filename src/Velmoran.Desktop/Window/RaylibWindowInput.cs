using System.Numerics;
using Raylib_cs;

namespace Velmoran.Desktop.Window;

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
        Button(MouseButton.Left, WindowButton.Left, ref _left);
        Button(MouseButton.Right, WindowButton.Right, ref _right);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) AddChar(c);
        AddWheel(Raylib.GetMouseWheelMove());
    }

    private void Button(MouseButton raylib, WindowButton button, ref bool held)
    {
        bool down = Raylib.IsMouseButtonDown(raylib);
        if (down == held) return;
        held = down;
        Add(down ? WindowInputKind.ButtonDown : WindowInputKind.ButtonUp, Key.None, button);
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

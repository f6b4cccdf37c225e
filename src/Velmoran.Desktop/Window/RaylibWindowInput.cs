using System.Numerics;
using Raylib_cs;

namespace Velmoran.Desktop.Window;

/// <summary>
/// The real keyboard and mouse. Raylib keeps a queue of key presses, so every press of a key counts; releases are read
/// as states, so the window polls several times a frame (<see cref="Collect"/> after each poll). Mouse buttons come
/// from the X server's events (<see cref="RawButtonEvents"/>), so a press and release within one poll is a click; where
/// those cannot be had they are read as states too.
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
        if (RawButtons() is { } raw) TakeButtonEvents(raw);
        else
        {
            Button(MouseButton.Left, WindowButton.Left, ref _left);
            Button(MouseButton.Right, WindowButton.Right, ref _right);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) AddChar(c);
        AddWheel(Raylib.GetMouseWheelMove());
    }

    /// <summary>
    /// Raylib saves a screenshot of its own (screenshotNNN.png in the working folder, Ctrl+F12 a GIF) in any frame
    /// whose poll sees F12 go down; the program saves its own into the data folder. F12 is kept down in raylib's
    /// state after every poll, so raylib never sees it go down, while its key queue still gets every press.
    /// </summary>
    internal static unsafe void HoldF12()
    {
        if (Raylib.IsKeyDown(KeyboardKey.F12)) return;
        var down = new AutomationEvent { Frame = 0, Type = KeyDownEvent };
        down.Params[0] = (int)KeyboardKey.F12;
        // The first time this also queues a press; the next poll empties the queue before it is read.
        Raylib.PlayAutomationEvent(down);
    }

    /// <summary>Raylib's event type for a key going down (INPUT_KEY_DOWN).</summary>
    private const uint KeyDownEvent = 2;

    private RawButtonEvents? _raw;
    private bool _rawTried;
    private readonly List<(int Button, bool Down)> _readLastTime = new(16);
    private Action<int, bool>? _keep;

    /// <summary>
    /// Made with the window already open (as the program does), it listens for the X server's button events at once,
    /// so that clicks while the first frame is still being made are kept.
    /// </summary>
    public RaylibWindowInput()
    {
        if (Raylib.IsWindowReady()) RawButtons();
    }

    /// <summary>The X server's own button events, opened once (when the window is open: only a real window collects).</summary>
    private RawButtonEvents? RawButtons()
    {
        if (!_rawTried)
        {
            _rawTried = true;
            _raw = RawButtonEvents.TryOpen();
        }
        return _raw;
    }

    /// <summary>
    /// Presses and releases from the X server's events, each in turn, so a click within one poll is a click. They are
    /// handed on one collection after they were read: by then the window library has polled the pointer's moves that
    /// came before them, so the place it reports is where the click was.
    /// </summary>
    private void TakeButtonEvents(RawButtonEvents raw)
    {
        foreach (var (button, down) in _readLastTime) Apply(button, down);
        _readLastTime.Clear();
        raw.Drain(_keep ??= (button, down) => _readLastTime.Add((button, down)));
    }

    private void Apply(int xButton, bool down)
    {
        if (xButton is not (1 or 3)) return;
        var button = xButton == 1 ? WindowButton.Left : WindowButton.Right;
        ref bool held = ref xButton == 1 ? ref _left : ref _right;
        if (down == held) return;
        // Raw events come from the whole screen: a press counts when the pointer is over this window; its release
        // always does, so a drag that ends outside still ends.
        if (down && !OverWindow(_raw!)) return;
        held = down;
        Add(down ? WindowInputKind.ButtonDown : WindowInputKind.ButtonUp, Key.None, button);
    }

    /// <summary>Whether the pointer is over this window now, asked of the X server (the window library's own idea of it lags).</summary>
    private static bool OverWindow(RawButtonEvents raw)
    {
        if (!raw.PointerOnScreen(out int x, out int y)) return false;
        var origin = Raylib.GetWindowPosition();
        return x >= origin.X && y >= origin.Y && x < origin.X + Raylib.GetScreenWidth() && y < origin.Y + Raylib.GetScreenHeight();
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

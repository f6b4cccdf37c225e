/*
 * Turns one window frame's mouse and keyboard input into phone input and simulator actions.
 * ProcessInput first takes the queued events in order, so clicks and key presses keep their
 * sequence, then reads the mouse position, wheel and typed characters as they stand now. Key
 * events also fill a table of held keys, from which Turn and Walk move the phone at the end,
 * scaled by the frame's time. RunFrame calls it before the driver steps, and the fields carry an
 * unfinished press or drag from one frame to the next.
 */
using System.Numerics;

namespace Velmoran.Desktop.Window;

/// <summary>
/// The desktop window's input: mouse and keys become the phone's touches, wheel and text; while no input field has
/// focus the simulator keys walk and turn the phone.
/// </summary>
public sealed partial class DesktopWindow
{
    public const float WalkSpeed = 1.4f;
    public const float RunSpeed = 4f;
    /// <summary>Degrees per second that I J K L turn the phone.</summary>
    public const float TurnSpeed = 90f;
    /// <summary>Degrees per pixel of a right-drag.</summary>
    public const float DragTurn = 0.25f;

    private static readonly string[] CharStrings = BuildCharStrings();
    /// <summary>
    /// Indexed by the key's number, so F12 is the highest key it can hold; only key events change
    /// it.
    /// </summary>
    private readonly bool[] _held = new bool[(int)Key.F12 + 1];
    /// <summary>The left button went down on the site map: the map has the press until it comes up.</summary>
    private bool _mapPressed;
    private bool _touching;
    /// <summary>
    /// Halved so that subtracting it from a frame number cannot overflow: with long.MinValue the
    /// difference would wrap to a negative number and hold back the first press.
    /// </summary>
    private long _releasedAt = long.MinValue / 2;
    private Vector2 _lastTouch;
    private bool _rightDown;
    private Vector2 _lastRight;

    private void ProcessInput()
    {
        var input = _runtime.Input;
        // Keys reach the app; the simulator's own keys act only while no input field has focus.
        bool typing = _runtime.UI.Focused is not null;
        long frame = _runtime.Clock.FrameCount;
        while (Input.TryPeek(out var e))
        {
            // A finger lifted is seen ending a frame later: the next press waits until then, so every click counts.
            if (e is { Kind: WindowInputKind.ButtonDown, Button: WindowButton.Left } && frame - _releasedAt < 2) break;
            // Removed only after the wait check: a press held back stays queued with everything
            // behind it, in order. After a release in frame 10, a press waits through frame 11 and
            // is taken in frame 12.
            Input.Drop();
            switch (e.Kind)
            {
                case WindowInputKind.ButtonDown when e.Button == WindowButton.Left:
                    if (ShowSiteMap && _siteMap.Contains(e.Position))
                    {
                        _mapPressed = true;
                        _mapTool.Down(e.Position);
                        break;
                    }
                    // A press refused here leaves _touching false, so its release is ignored too.
                    if (!InsidePhone(e.Position) || OverPanel(e.Position)) break;
                    _touching = true;
                    _lastTouch = WindowToScreen(e.Position);
                    input.FeedTouch(0, _lastTouch);
                    break;
                case WindowInputKind.ButtonUp when e.Button == WindowButton.Left:
                    if (_mapPressed)
                    {
                        _mapPressed = false;
                        _mapTool.Up(e.Position, Held(Key.LeftShift) || Held(Key.RightShift));
                        break;
                    }
                    if (!_touching) break;
                    var at = WindowToScreen(e.Position);
                    // The last position goes in before the release, so a quick drag ends where the
                    // button came up.
                    if (at != _lastTouch) input.FeedTouch(0, at);
                    _touching = false;
                    input.FeedRelease(0);
                    _releasedAt = frame;
                    break;
                case WindowInputKind.KeyDown:
                    _held[(int)e.Key] = true;
                    input.FeedKey(e.Key, true);
                    SimulatorKey(e.Key, typing);
                    break;
                case WindowInputKind.KeyUp:
                    _held[(int)e.Key] = false;
                    input.FeedKey(e.Key, false);
                    break;
                case WindowInputKind.KeyRepeat:
                    // Repeats skip SimulatorKey, so holding M toggles the map once.
                    input.FeedKeyPress(e.Key);
                    break;
            }
        }
        // F1 or M may just have changed the panels, which moves the phone picture, so this comes
        // before the mouse is mapped to it.
        FitPanelColumn();

        var mouse = Input.MousePosition;
        if (_mapPressed)
        {
            if (ShowSiteMap) _mapTool.Move(mouse);
            else { _mapPressed = false; _mapTool.Cancel(); }
        }
        var point = WindowToScreen(mouse);
        bool inside = InsidePhone(mouse) && !OverPanel(mouse);
        if (inside) input.FeedPointer(point);
        // Not limited to the picture: a drag begun on the phone goes on past its edge.
        if (_touching && point != _lastTouch) { input.FeedTouch(0, point); _lastTouch = point; }

        float wheel = Input.TakeWheel();
        if (wheel != 0)
        {
            if (ShowSiteMap && _siteMap.Contains(mouse)) _siteMap.Zoom(wheel);
            else if (inside) input.FeedScroll(wheel);
        }
        for (int c = Input.NextChar(); c != 0; c = Input.NextChar())
            input.FeedText(c < CharStrings.Length ? CharStrings[c] : char.ConvertFromUtf32(c));

        // Forgetting the right button makes a drag start afresh after typing, without a jump.
        if (typing) { _rightDown = false; return; }
        if (_runtime.IsQuitRequested || _background || _minimised) return;

        float dt = _runtime.Clock.DeltaTime > 0 ? _runtime.Clock.DeltaTime : 1f / 60f;
        Turn(dt, mouse);
        Walk(dt);
    }

    /// <summary>F1, F12, M, P and Esc, each press in its turn (M, P and Esc not while typing).</summary>
    private void SimulatorKey(Key key, bool typing)
    {
        if (key == Key.F1) ShowDevicePanel = !ShowDevicePanel;
        else if (key == Key.F12) _screenshotRequested = true;
        else if (typing) return;
        else if (key == Key.M) ShowSiteMap = !ShowSiteMap;
        else if (key == Key.P) SetBackground(!_background);
        else if (key == Key.Escape) _runtime.RequestQuit();
    }

    private bool Held(Key k) => _held[(int)k];

    private void Turn(float dt, Vector2 mouse)
    {
        float dh = 0, dp = 0;
        if (Held(Key.J)) dh -= TurnSpeed * dt;
        if (Held(Key.L)) dh += TurnSpeed * dt;
        if (Held(Key.I)) dp += TurnSpeed * 0.6f * dt;
        if (Held(Key.K)) dp -= TurnSpeed * 0.6f * dt;
        bool right = Input.RightButton;
        // The first frame of a drag only records the mouse; turning starts with the second. A move
        // of 40 pixels turns 10 degrees.
        if (right && _rightDown)
        {
            var d = mouse - _lastRight;
            dh += d.X * DragTurn;
            // Window Y grows downwards, so dragging up raises the pitch.
            dp -= d.Y * DragTurn;
        }
        _rightDown = right;
        _lastRight = mouse;
        if (dh == 0 && dp == 0) return;
        float heading = VectorMath.Wrap360(_phone.Heading + dh);
        float pitch = Math.Clamp(_phone.Pitch + dp, -89f, 89f);
        _phone.SetAttitude(heading, pitch, _phone.Roll);
    }

    private void Walk(float dt)
    {
        if (!_phone.CanWalk) return;
        float forward = 0, side = 0;
        if (Held(Key.W) || Held(Key.Up)) forward += 1;
        if (Held(Key.S) || Held(Key.Down)) forward -= 1;
        if (Held(Key.D) || Held(Key.Right)) side += 1;
        if (Held(Key.A) || Held(Key.Left)) side -= 1;
        if (forward == 0 && side == 0) return;
        // Dividing by the length keeps diagonals at the same speed: W and D together give 1.41, so
        // each direction gets about 0.71 of the step.
        float len = MathF.Sqrt(forward * forward + side * side);
        float speed = (Held(Key.LeftShift) || Held(Key.RightShift)) ? RunSpeed : WalkSpeed;
        float step = speed * dt / len;
        float h = _phone.Heading * VectorMath.Deg2Rad;
        // Heading runs clockwise from north: at 90 degrees, W moves the phone due east and D due
        // south.
        double east = (MathF.Sin(h) * forward + MathF.Cos(h) * side) * step;
        double north = (MathF.Cos(h) * forward - MathF.Sin(h) * side) * step;
        _phone.MoveBy(east, north);
    }

    private static string[] BuildCharStrings()
    {
        var s = new string[256];
        for (int i = 0; i < s.Length; i++) s[i] = ((char)i).ToString();
        return s;
    }
}

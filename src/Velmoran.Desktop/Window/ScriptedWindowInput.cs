using System.Numerics;

namespace Velmoran.Desktop.Window;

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

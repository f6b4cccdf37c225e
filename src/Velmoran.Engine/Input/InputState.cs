using System.Numerics;

namespace Velmoran.Engine.Input;

/// <summary>
/// Touches and keys of the current frame. Input sources (window, script, test) feed it between frames;
/// <see cref="BeginFrame"/> makes what was fed the current frame's input.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _all = new(4);
    private readonly List<Touch> _scene = new(4);
    private readonly Dictionary<int, Touch> _fingers = new();
    private readonly List<(int finger, Vector2 pos, bool down)> _fed = new();
    private readonly HashSet<int> _claimed = new();
    private readonly bool[] _held = new bool[(int)Key.F12 + 1];
    private readonly bool[] _down = new bool[(int)Key.F12 + 1];
    private readonly bool[] _fedHeld = new bool[(int)Key.F12 + 1];
    private readonly List<Key> _fedPresses = new();
    private readonly System.Text.StringBuilder _fedText = new();

    /// <summary>Every current touch, in finger order.</summary>
    public IReadOnlyList<Touch> AllTouches => _all;

    /// <summary>Current touches that no UI control took: what the 3D scene may use.</summary>
    public IReadOnlyList<Touch> Touches => _scene;
    public int TouchCount => _scene.Count;

    /// <summary>Text typed this frame, for the focused input field.</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float Scroll { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    // ---- feeding (between frames) ----

    /// <summary>Puts finger <paramref name="finger"/> down at (or moves it to) a screen point.</summary>
    public void FeedTouch(int finger, Vector2 position) => _fed.Add((finger, position, true));

    /// <summary>Lifts a finger.</summary>
    public void FeedRelease(int finger) => _fed.Add((finger, Vector2.Zero, false));

    public void FeedKey(Key key, bool down)
    {
        _fedHeld[(int)key] = down;
        if (down) _fedPresses.Add(key);
    }

    /// <summary>A key pressed and released within one frame (scripts, typed shortcuts).</summary>
    public void FeedKeyPress(Key key) => _fedPresses.Add(key);

    public void FeedText(string text) => _fedText.Append(text);
    public void FeedScroll(float amount) => _pendingScroll += amount;
    public void FeedPointer(Vector2 position) => PointerPosition = position;

    private float _pendingScroll;

    // ---- frame ----

    public void BeginFrame(float deltaTime)
    {
        _ = deltaTime;
        _all.Clear();
        // Fingers lifted last frame are gone; the rest are stationary until moved.
        foreach (var id in _liftedBuffer) _fingers.Remove(id);
        _liftedBuffer.Clear();
        foreach (var (id, t) in _fingers.ToArrayNoAlloc(_fingerBuffer))
        {
            var s = t;
            s.Phase = TouchPhase.Stationary;
            s.DeltaPosition = Vector2.Zero;
            _fingers[id] = s;
        }
        foreach (var (finger, pos, down) in _fed)
        {
            if (down)
            {
                if (_fingers.TryGetValue(finger, out var t))
                {
                    if (t.Phase == TouchPhase.Ended) continue;
                    t.DeltaPosition = pos - t.Position;
                    t.Position = pos;
                    if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
                    _fingers[finger] = t;
                }
                else
                {
                    _fingers[finger] = new Touch { FingerId = finger, Position = pos, Phase = TouchPhase.Began };
                    _claimed.Remove(finger);
                }
            }
            else if (_fingers.TryGetValue(finger, out var t))
            {
                // A finger that goes down and up between two frames is seen beginning now and ending next frame.
                if (t.Phase == TouchPhase.Began) { _releaseNext.Add(finger); continue; }
                t.Phase = TouchPhase.Ended;
                _fingers[finger] = t;
                _liftedBuffer.Add(finger);
            }
        }
        _fed.Clear();
        foreach (var id in _releaseNext) _fed.Add((id, Vector2.Zero, false));
        _releaseNext.Clear();
        foreach (var t in _fingers.Values) _all.Add(t);
        _all.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        RebuildSceneTouches();

        Array.Clear(_down);
        foreach (var k in _fedPresses) _down[(int)k] = true;
        for (int i = 0; i < _held.Length; i++) _held[i] = _fedHeld[i];
        _fedPresses.Clear();
        TypedText = _fedText.Length == 0 ? "" : _fedText.ToString();
        _fedText.Clear();
        Scroll = _pendingScroll;
        _pendingScroll = 0;
    }

    private readonly List<int> _liftedBuffer = new();
    private readonly List<int> _releaseNext = new();
    private readonly List<KeyValuePair<int, Touch>> _fingerBuffer = new();

    /// <summary>Marks a touch as taken by a UI control, for as long as the finger stays down.</summary>
    internal void Claim(int finger)
    {
        _claimed.Add(finger);
        RebuildSceneTouches();
    }

    internal void ClearClaims() => _claimed.Clear();

    private void RebuildSceneTouches()
    {
        _scene.Clear();
        for (int i = 0; i < _all.Count; i++)
        {
            var t = _all[i];
            t.TakenByUI = _claimed.Contains(t.FingerId);
            _all[i] = t;
            if (!t.TakenByUI) _scene.Add(t);
        }
    }

    public bool GetKey(Key key) => _held[(int)key] || _down[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>By key name ("up", "escape", "a").</summary>
    public bool GetKey(string name) => GetKey(KeyNames.Parse(name));
    public bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));

    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
}

internal static class DictionaryExtensions
{
    /// <summary>Copies a dictionary's pairs into a reused list, so it can be changed while walking them.</summary>
    public static List<KeyValuePair<TKey, TValue>> ToArrayNoAlloc<TKey, TValue>(this Dictionary<TKey, TValue> d, List<KeyValuePair<TKey, TValue>> buffer) where TKey : notnull
    {
        buffer.Clear();
        foreach (var kv in d) buffer.Add(kv);
        return buffer;
    }
}

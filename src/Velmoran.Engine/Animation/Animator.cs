/*
 * Runs a state machine whose states pose the object and may move it. Callers set parameters
 * between frames; each frame Advance adds scaled time, takes at most one transition, samples the
 * pose and then works out root motion. Every state change goes through Enter, which restarts the
 * state's clock and notifies its behaviours. A controller with a default state must be assigned
 * first, or Advance does nothing.
 */
using System.Numerics;
using Velmoran.Engine.Core;
using Velmoran.Engine.Loop;

namespace Velmoran.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds float, int, bool and trigger parameters,
/// takes transitions, samples poses, and produces root motion. With a root-motion handler set, the handler
/// receives each frame's movement; otherwise, with <see cref="ApplyRootMotion"/>, the object moves itself.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();
    private AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Cleared before Enter, so parameters that the default state's behaviours set on entry
            // survive.
            _floats.Clear(); _ints.Clear(); _bools.Clear(); _triggers.Clear();
            CurrentState = null;
            if (value?.DefaultState is { } s) Enter(s);
        }
    }

    public bool ApplyRootMotion { get; set; } = true;
    /// <summary>When set, receives the frame's root motion (world-space movement and rotation) instead of it being applied.</summary>
    public Action<Vector3, Quaternion>? RootMotionHandler { get; set; }
    /// <summary>Keep parameters and state while the object is hidden.</summary>
    public bool KeepStateOnDisable { get; set; }
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }
    public string CurrentStateName => CurrentState?.Name ?? "";
    public float StateTime { get; private set; }
    /// <summary>
    /// Not wrapped for loops: 3 seconds into a state of length 2 gives 1.5, so an ExitTime of 1
    /// stays met after the first pass.
    /// </summary>
    public float NormalizedTime => CurrentState is null || CurrentState.Length <= 0 ? 0 : StateTime / CurrentState.Length;
    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int v) => _ints[name] = v;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool v) => _bools[name] = v;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state)
    {
        if (_controller is null || !_controller.States.ContainsKey(state))
        {
            Log.Error($"{Owner.Path}: no animation state '{state}'");
            return;
        }
        Enter(state);
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (!active && !KeepStateOnDisable)
        {
            _floats.Clear(); _ints.Clear(); _bools.Clear(); _triggers.Clear();
            // Re-entering the default state restarts its time and runs its entry behaviours at the
            // moment of hiding, not on the next show.
            if (_controller?.DefaultState is { } s) Enter(s);
        }
    }

    protected internal override void OnFrame() => Advance(Clock.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (_controller is null || CurrentState is null) return;
        dt *= Speed;
        StateTime += dt;
        // Runs before sampling, so a newly entered state is posed at time 0 in this same frame.
        TakeTransition();
        var state = CurrentState!;
        // At 2.5 seconds a state of length 2 samples 0.5 when looping; otherwise it holds its end
        // pose at 2.
        float t = state.Loop && state.Length > 0 ? StateTime % state.Length : MathF.Min(StateTime, state.Length);
        state.Pose?.Invoke(this, t);

        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (state.RootMotion is { } motion)
        {
            var (velocity, turn) = motion(this);
            // dt already includes Speed, so turning and movement scale with playback: 90 degrees
            // per second over 0.02 s turns 1.8 degrees.
            DeltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * dt * VectorMath.Deg2Rad);
            DeltaPosition = Vector3.Transform(velocity * dt, Transform.Rotation);
        }
        // A handler is called even when the state has no root motion, then with zero movement and
        // the identity rotation.
        if (RootMotionHandler is { } handler) handler(DeltaPosition, DeltaRotation);
        else if (ApplyRootMotion && state.RootMotion is not null)
        {
            Transform.Position += DeltaPosition;
            Transform.Rotation = DeltaRotation * Transform.Rotation;
        }
    }

    private void TakeTransition()
    {
        var controller = _controller!;
        // AnyState transitions go before the state's own, and the first that passes wins. Skipping
        // the current state stops a condition that stays true from restarting it every frame.
        foreach (var tr in controller.AnyState)
            if (tr.To != CurrentState!.Name && Passes(tr)) { Consume(tr); Enter(tr.To); return; }
        foreach (var tr in CurrentState!.Transitions)
            if (Passes(tr)) { Consume(tr); Enter(tr.To); return; }
    }

    /// <summary>
    /// The exit time and all conditions must hold; a transition with neither passes at once.
    /// </summary>
    private bool Passes(AnimatorTransition tr)
    {
        if (tr.ExitTime is { } exit && NormalizedTime < exit) return false;
        foreach (var c in tr.Conditions)
        {
            bool ok = c.Mode switch
            {
                ConditionMode.If => _triggers.Contains(c.Parameter) || GetBool(c.Parameter),
                ConditionMode.IfNot => !GetBool(c.Parameter),
                ConditionMode.Greater => Value(c.Parameter) > c.Threshold,
                ConditionMode.Less => Value(c.Parameter) < c.Threshold,
                ConditionMode.Equals => Value(c.Parameter) == c.Threshold,
                ConditionMode.NotEqual => Value(c.Parameter) != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// An int hides a float of the same name, and a parameter never set reads as 0.
    /// </summary>
    private float Value(string p) => _ints.TryGetValue(p, out var i) ? i : GetFloat(p);

    /// <summary>
    /// Only triggers are removed; a bool tested by the same If condition keeps its value.
    /// </summary>
    private void Consume(AnimatorTransition tr)
    {
        foreach (var c in tr.Conditions)
            if (c.Mode == ConditionMode.If) _triggers.Remove(c.Parameter);
    }

    private void Enter(string name)
    {
        if (_controller is null || !_controller.States.TryGetValue(name, out var state)) return;
        CurrentState = state;
        StateTime = 0;
        // Behaviours run last, so they already see the new state at time 0.
        foreach (var b in state.Behaviours) b.OnStateEnter(this, name);
    }
}

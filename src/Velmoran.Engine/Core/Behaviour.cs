using System.Collections;
using Velmoran.Engine.Diagnostics;
using Velmoran.Engine.Input;
using Velmoran.Engine.Loop;
using Velmoran.Engine.Scenes;
using Velmoran.Engine.Storage;

namespace Velmoran.Engine.Core;

/// <summary>
/// A role of a scene object. The runtime calls the hooks in the frame order of <see cref="Runtime"/>;
/// only behaviours of objects active in the hierarchy are created and ticked.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(BehaviourHooks.Kept)]
public abstract class Behaviour
{
    private SceneObject? _owner;
    private Dictionary<string, Action<string?>>? _operations;
    private bool _enabled = true;

    // Registration order in the scene, the tick hooks of the type, and whether the scene's tick lists hold it.
    internal long Sequence;
    internal TickHooks Hooks;
    internal bool InTickLists;
    // The owner's ActiveInHierarchy, kept here so the tick's liveness check reads only this object.
    private bool _ownerActive;
    internal bool OwnerActive { set => _ownerActive = value; }

    internal SceneObject? OwnerOrNull => _owner;
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => Owner.Transform;
    public Runtime Runtime => Owner.Runtime;
    public Scene Scene => Owner.Scene;
    public Clock Clock => Owner.Runtime.Clock;
    public InputState Input => Owner.Runtime.Input;
    public PreferenceStore Prefs => Owner.Runtime.Preferences;
    public Logger Log => Owner.Runtime.Log;

    public bool IsCreated { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>A disabled behaviour keeps its object but gets no ticks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is null) return;
            if (value)
            {
                _owner.Runtime.WakeCreation();
                if (IsCreated) _owner.Scene.Ticks.Arrive(this);
            }
            else _owner.Scene.Ticks.Depart(this);
        }
    }

    /// <summary>One of its ticks threw: it was logged once and gets no more ticks (its other hooks still run).</summary>
    public bool HasFailedTick { get; internal set; }

    /// <summary>Created, enabled and on an object active in the hierarchy.</summary>
    public bool IsLive => IsCreated && _enabled && !IsDestroyed && _ownerActive;

    /// <summary>Live and its ticks have not failed: what the scene's tick lists hold.</summary>
    internal bool IsTicking => IsLive && !HasFailedTick;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        _ownerActive = owner.ActiveInHierarchy;
    }

    /// <summary>Runs once before the first frame tick.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    /// <summary>Fixed 0.02 s step.</summary>
    protected internal virtual void OnPhysics() { }
    protected internal virtual void OnPause(bool paused) { }
    /// <summary>The object was tapped in the 3D scene.</summary>
    protected internal virtual void OnTap() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The object became shown or hidden in the hierarchy.</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    internal void RunCreate()
    {
        IsCreated = true;
        Owner.Scene.Ticks.Arrive(this);
        OnCreate();
    }

    internal void NotifyActiveChanged(bool active)
    {
        if (!IsCreated || IsDestroyed) return;
        if (active) Owner.Scene.Ticks.Arrive(this);
        else Owner.Scene.Ticks.Depart(this);
        Runtime.Guard(this, active ? "show" : "hide", b => b.OnActiveChanged(active));
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _owner!.Scene.NeedsCompact = true;
        _owner.Scene.Ticks.Depart(this);
        _owner.Runtime.Delayed.CancelAll(this);
        if (IsCreated) _owner.Runtime.Guard(this, "destroy", b => b.OnDestroy());
    }

    // ---- tasks ----

    /// <summary>Starts a task; it runs up to its first wait at once and ends with its object.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    // ---- named operations: delayed calls and messages ----

    /// <summary>Offers an operation by name to delayed calls and to messages sent to this object.</summary>
    protected void Operation(string name, Action action) => (_operations ??= new())[name] = _ => action();
    protected void Operation(string name, Action<string?> action) => (_operations ??= new())[name] = action;

    internal bool HasOperation(string name) => _operations is not null && _operations.ContainsKey(name);

    internal bool RunOperation(string name, string? argument)
    {
        if (_operations is null || !_operations.TryGetValue(name, out var action)) return false;
        Runtime.Guard(this, name, _ => action(argument));
        return true;
    }

    /// <summary>Runs the named operation after <paramref name="seconds"/> of clock time.</summary>
    public void Invoke(string operation, float seconds)
    {
        if (!HasOperation(operation))
        {
            Log.Error($"{Owner.Path}: {GetType().Name} has no operation '{operation}' to call later");
            return;
        }
        Runtime.Delayed.Schedule(this, operation, seconds);
    }

    // ---- lookups ----

    /// <summary>Scene object by name (or path) in the open scene, hidden ones included. Look up once, at creation.</summary>
    public SceneObject? Find(string nameOrPath) => Scene.Find(nameOrPath);
    /// <summary>The <typeparamref name="T"/> of the scene object of that name, or null when either is missing.</summary>
    public T? Find<T>(string nameOrPath) where T : class => Scene.Find(nameOrPath)?.Get<T>();

    public T? Get<T>() where T : class => Owner.Get<T>();
}

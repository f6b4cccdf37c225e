using Velmoran.Engine.Loop;
using Velmoran.Engine.Scenes;

namespace Velmoran.Engine.Core;

/// <summary>A named node of a scene: a transform, an active flag and the behaviours that give it a role.</summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = new(2);
    private bool _activeSelf = true;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Runtime Runtime => Scene.Runtime;
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }
    public bool ActiveSelf => _activeSelf;

    /// <summary>Own flag and every ancestor's flag are on; cached, refreshed when a flag or the parent changes.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public SceneObject? Parent => Transform.Parent?.Owner;

    /// <summary>Path of names from the scene root, for log lines.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshHierarchyActive();
    }

    internal void RefreshHierarchyActive()
    {
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (!now) Runtime.Tasks.StopAllOf(this);
        foreach (var b in _behaviours) b.OwnerActive = now;
        foreach (var b in _behaviours) b.NotifyActiveChanged(now);
        foreach (var child in Transform.Children) child.Owner.RefreshHierarchyActive();
        if (now) Scene.Runtime.WakeCreation();
    }

    /// <summary>Adds a behaviour; its creation step runs before its first frame tick, after the caller has finished setting it up.</summary>
    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.OwnerOrNull is not null) throw new InvalidOperationException("A behaviour belongs to one scene object.");
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        Scene.Register(behaviour);
        return behaviour;
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in _behaviours) if (b is T t) return t;
        return null;
    }

    /// <summary>First behaviour of type T on this object or a descendant, hidden ones included, in hierarchy order.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var c in Transform.Children)
        {
            var found = c.Owner.GetInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into) where T : class
    {
        foreach (var b in _behaviours) if (b is T t) into.Add(t);
        foreach (var c in Transform.Children) c.Owner.GetAllInChildren(into);
    }

    /// <summary>Descendant by a path of names ("Canvas/ImageMask/Image").</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.Owner;

    public SceneObject CreateChild(string name) => Scene.Create(name, this);

    /// <summary>Delivers a name-addressed message to every behaviour of this object that offers that operation.</summary>
    public bool SendMessage(string operation, string? argument = null)
    {
        bool handled = false;
        foreach (var b in _behaviours.ToArray())
            if (!b.IsDestroyed && b.RunOperation(operation, argument)) handled = true;
        return handled;
    }

    /// <summary>Tells every live behaviour of this object that it was tapped in the 3D scene.</summary>
    public void SendTap()
    {
        foreach (var b in _behaviours.ToArray())
            if (b.IsLive) Runtime.Guard(b, "tap", x => x.OnTap());
    }

    /// <summary>Removes the object and its descendants from the scene at once; their behaviours get their destruction step.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Transform.Detach();
        DestroyTree();
    }

    internal void DestroyTree()
    {
        IsDestroyed = true;
        Runtime.Tasks.StopAllOf(this);
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Owner.DestroyTree();
        foreach (var b in _behaviours) b.DestroyNow();
    }

    public override string ToString() => Path;
}

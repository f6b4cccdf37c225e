using System.Diagnostics.CodeAnalysis;
using Velmoran.Engine.Core;
using Velmoran.Engine.Graphics;
using Velmoran.Engine.Loop;
using Velmoran.Engine.Physics;
using Velmoran.Engine.UI;

namespace Velmoran.Engine.Scenes;

/// <summary>An open scene: its root objects in hierarchy order and the behaviours registered in it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    internal readonly List<Behaviour> Behaviours = new();
    // Live behaviours that have a frame, late frame or physics tick of their own, in registration order: data
    // components (renderers, colliders, interface rectangles and texts) and hidden, disabled or not yet created
    // behaviours are not walked by the ticks. See TickLists.
    internal readonly TickLists Ticks = new();
    internal bool NeedsCompact;
    private long _nextSequence;
    internal readonly List<Behaviour> PendingCreation = new();
    internal readonly List<Collider> Colliders = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Canvas> Canvases = new();

    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }
    public Runtime Runtime { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsClosed { get; internal set; }

    /// <summary>Background of the 3D view where no camera feed covers it.</summary>
    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    public Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f);

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent is null) _roots.Add(obj);
        else
        {
            if (parent.Scene != this) throw new InvalidOperationException("A child must be created in its parent's scene.");
            parent.Transform.AttachChild(obj.Transform);
            obj.RefreshHierarchyActive();
        }
        return obj;
    }

    /// <summary>
    /// Finds an object by name in hierarchy order, hidden objects included. A path ("Panel/Canvas/Share")
    /// names the first object called "Panel" and then its descendants.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash < 0) return FindByName(nameOrPath);
        string head = nameOrPath[..slash], rest = nameOrPath[(slash + 1)..];
        foreach (var obj in AllObjects())
            if (obj.Name == head && obj.FindChild(rest) is { } hit) return hit;
        return null;
    }

    private SceneObject? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            var hit = FindIn(root, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        foreach (var c in obj.Transform.Children)
        {
            var hit = FindIn(c.Owner, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every object, depth first in hierarchy order. Allocates: not for frame ticks.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.GetChild(i).Owner);
        }
    }

    /// <summary>First behaviour of type T anywhere in the scene, in hierarchy order.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var hit = root.GetInChildren<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    public void FindBehaviours<T>(List<T> into) where T : class
    {
        foreach (var root in _roots) root.GetAllInChildren(into);
    }

    /// <summary>The camera marked main, else the first camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.IsDestroyed) continue;
                if (c.IsMain && c.Owner.ActiveInHierarchy) return c;
                first ??= c.Owner.ActiveInHierarchy ? c : null;
            }
            return first;
        }
    }

    internal void Register(Behaviour b)
    {
        Behaviours.Add(b);
        PendingCreation.Add(b);
        b.Sequence = _nextSequence++;
        b.Hooks = BehaviourHooks.Of(b.GetType());
        switch (b)
        {
            case Collider c: Colliders.Add(c); break;
            case Camera cam: Cameras.Add(cam); break;
            case Canvas canvas: Canvases.Add(canvas); break;
        }
        Runtime.WakeCreation();
    }

    /// <summary>Drops destroyed behaviours from the registries; called between frames.</summary>
    internal void Compact()
    {
        if (!NeedsCompact) return;
        NeedsCompact = false;
        Behaviours.RemoveAll(static b => b.IsDestroyed);
        Colliders.RemoveAll(static b => b.IsDestroyed);
        Cameras.RemoveAll(static b => b.IsDestroyed);
        Canvases.RemoveAll(static b => b.IsDestroyed);
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void Close()
    {
        IsClosed = true;
        for (int i = _roots.Count - 1; i >= 0; i--) _roots[i].DestroyTree();
        _roots.Clear();
        Behaviours.Clear();
        Ticks.Clear();
        PendingCreation.Clear();
        Colliders.Clear();
        Cameras.Clear();
        Canvases.Clear();
    }
}

/// <summary>Tick hooks a behaviour type overrides.</summary>
[Flags]
internal enum TickHooks : byte { None = 0, Frame = 1, Late = 2, Physics = 4 }

/// <summary>Which tick hooks a behaviour type overrides; looked up once per type.</summary>
internal static class BehaviourHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TickHooks> Cache = new();
    private const System.Reflection.BindingFlags Flags =
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;

    // Behaviour keeps its subclasses' methods for this look (its DynamicallyAccessedMembers), also in a trimmed or
    // natively compiled program.
    public static TickHooks Of([DynamicallyAccessedMembers(Kept)] Type type)
    {
        if (Cache.TryGetValue(type, out var hooks)) return hooks;
        hooks = (Overrides(type, "OnFrame") ? TickHooks.Frame : 0) | (Overrides(type, "OnLateFrame") ? TickHooks.Late : 0) |
            (Overrides(type, "OnPhysics") ? TickHooks.Physics : 0);
        return Cache.GetOrAdd(type, hooks);
    }

    internal const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static bool Overrides([DynamicallyAccessedMembers(Kept)] Type t, string name) =>
        t.GetMethod(name, Flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}

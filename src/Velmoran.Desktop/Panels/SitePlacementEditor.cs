using Velmoran.Ar;
using Velmoran.Geo;
using Velmoran.Setup;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// Moves AR objects' placements from the site map in setup mode, through the open scene's setup panel: the object
/// must have registered with the scene's "SetupManager", and the move is that panel's own save
/// (<see cref="LBARDebug.MovePlacement"/>), so it stores what the form would and the object moves at once.
/// </summary>
internal sealed class SitePlacementEditor(Runtime runtime)
{
    private readonly List<LBARObjectNew> _objects = new();
    private Scene? _scene;
    private int _registered = -1;
    private LBARDebug? _panel;

    /// <summary>Setup mode is on and the open scene has a setup panel.</summary>
    public bool IsActive
    {
        get
        {
            Refresh();
            return _panel is not null && runtime.GlobalSettings.debugMode;
        }
    }

    /// <summary>The object of <paramref name="uid"/> can be moved here (setup mode, registered with the open scene's panel).</summary>
    public bool CanMove(string? uid) => uid is not null && IsActive && Find(uid) is not null;

    /// <summary>
    /// Moves the object's content or its viewing point at the start of the next frame (where the guide's code runs, as
    /// a host message does); false when it cannot be moved. <paramref name="done"/> hears whether the save went through.
    /// </summary>
    public bool Move(string uid, bool viewingPoint, double latitude, double longitude, Action<bool>? done = null)
    {
        if (!IsActive || Find(uid) is not { } target) return false;
        var panel = _panel!;
        var which = viewingPoint ? LBARDebug.PlacementPoint.Viewing : LBARDebug.PlacementPoint.Target;
        runtime.Post(() =>
        {
            bool saved = !target.Owner.IsDestroyed && panel.MovePlacement(target, which, latitude, longitude);
            done?.Invoke(saved);
        });
        return true;
    }

    private LBARObjectNew? Find(string uid)
    {
        foreach (var o in _objects)
            if (o.uid == uid) return o;
        return null;
    }

    /// <summary>Finds the panel and its registered objects again when the scene changed or more objects registered.</summary>
    private void Refresh()
    {
        var scene = runtime.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _panel = scene?.Find(LBARObjectNew.SetupManagerName)?.Get<LBARDebug>();
            _registered = -1;
        }
        if (_panel is null || scene is null)
        {
            _objects.Clear();
            return;
        }
        if (_panel.registeredObjects.Count == _registered) return;
        _registered = _panel.registeredObjects.Count;
        _objects.Clear();
        foreach (var name in _panel.registeredObjects)
            if (scene.Find(name)?.Get<LBARObjectNew>() is { } o && !_objects.Contains(o)) _objects.Add(o);
    }
}

namespace Velmoran.Desktop.Recording;

/// <summary>The name a device script can reach an object by: its own name, or the shortest path of names that finds it first.</summary>
internal static class ControlNames
{
    /// <summary>The object's name, else "Parent/Name", "Grandparent/Parent/Name" ...; null when none of them finds it first.</summary>
    public static string? ScriptName(Scene? scene, SceneObject o)
    {
        if (scene is null || o.IsDestroyed) return null;
        string path = o.Name;
        for (var a = o; a is not null; a = a.Parent)
        {
            if (a != o) path = a.Name + "/" + path;
            if (a.Name.Length == 0 || a.Name.Contains('/', StringComparison.Ordinal)) return null;
            if (ScriptText.IsName(path) && ReferenceEquals(scene.Find(path), o)) return path;
        }
        return null;
    }

    public static T? InSelfOrAncestors<T>(SceneObject? o) where T : class
    {
        for (; o is not null; o = o.Parent)
            if (o.Get<T>() is { } t) return t;
        return null;
    }
}

using System.Reflection;
using Velmoran.Engine.Core;
using Velmoran.Engine.Graphics;
using Velmoran.Engine.Scenes;

namespace Velmoran.Engine.Assets;

/// <summary>
/// Read-only resources addressed by path without extension ("game_configs/full", "hero_images/ghost1"),
/// embedded in an assembly or added in code, and templates: registered builders that make an object tree.
/// </summary>
public sealed class ResourceFolder
{
    private readonly Dictionary<string, Func<byte[]>> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<SceneObject>> _templates = new(StringComparer.Ordinal);

    /// <summary>Adds every embedded resource of <paramref name="assembly"/> whose name starts with <paramref name="prefix"/>.</summary>
    public void AddAssembly(Assembly assembly, string prefix = "Resources/")
    {
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            string key = StripExtension(name[prefix.Length..].Replace('\\', '/'));
            string resourceName = name;
            _files[key] = () =>
            {
                using var s = assembly.GetManifestResourceStream(resourceName)!;
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                return ms.ToArray();
            };
        }
    }

    /// <summary>Adds or replaces one resource (tests, generated art).</summary>
    public void Add(string path, byte[] bytes)
    {
        _files[path] = () => bytes;
        _textures.Remove(path);
        _sprites.Remove(path);
    }

    public bool Exists(string path) => _files.ContainsKey(path) || _textures.ContainsKey(path);

    public byte[]? LoadBytes(string path) => _files.TryGetValue(path, out var f) ? f() : null;

    public string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>A picture resource, decoded once; null when missing or not a picture. A missing one is not remembered, so asking for many absent pictures keeps nothing.</summary>
    public Texture2D? LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        if (!_files.ContainsKey(path)) return null;
        var bytes = LoadBytes(path);
        var tex = bytes is null ? null : PngCodec.Decode(bytes);
        if (tex is not null) tex.Name = path;
        _textures[path] = tex;
        return tex;
    }

    /// <summary>The picture at <paramref name="path"/> has been decoded (or added in code) and is kept.</summary>
    public bool IsDecoded(string path) => _textures.TryGetValue(path, out var t) && t is not null;

    /// <summary>The whole picture of a resource as a sprite, one shared sprite per path.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var sprite)) return sprite;
        if (LoadTexture(path) is not { } texture) return null;
        sprite = new Sprite(texture) { Name = path };
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>Paths of the resources directly inside a folder.</summary>
    public IEnumerable<string> List(string folder)
    {
        string prefix = folder.TrimEnd('/') + "/";
        return _files.Keys.Concat(_textures.Keys).Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0)
            .Distinct().OrderBy(k => k, StringComparer.Ordinal);
    }

    public void RegisterTemplate(string name, Action<SceneObject> build) => _templates[name] = build;
    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>Builds a template under <paramref name="parent"/> (or at the scene root); null with a log line when unknown.</summary>
    public SceneObject? Instantiate(string name, Scene scene, SceneObject? parent = null)
    {
        if (!_templates.TryGetValue(name, out var build))
        {
            scene.Runtime.Log.Error($"No template '{name}' in the resource folder");
            return null;
        }
        var root = scene.Create(name, parent);
        build(root);
        return root;
    }

    private static string StripExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 0 && dot > 0 ? path[..dot] : path;
    }
}

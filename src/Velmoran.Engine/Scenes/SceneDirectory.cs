namespace Velmoran.Engine.Scenes;

/// <summary>The scenes the program knows, by name, with the builders that make them.</summary>
public sealed class SceneDirectory
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public void Register(string name, Action<Scene> builder)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = builder;
    }

    public bool Contains(string? name) => name is not null && _builders.ContainsKey(name);
    public IReadOnlyList<string> Names => _order;
    internal Action<Scene> Builder(string name) => _builders[name];
}

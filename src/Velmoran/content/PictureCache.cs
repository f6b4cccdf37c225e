namespace Velmoran.Content;

/// <summary>
/// Pictures the guide paints once and shows in many scenes, kept by the running guide: painted on first use in a
/// runtime, shared by its scenes and gone with it.
/// </summary>
public sealed class PictureCache : RuntimeLocal
{
    private readonly Dictionary<string, Texture2D> _painted = new(StringComparer.Ordinal);

    public static Texture2D Get(Runtime runtime, string key, Func<Texture2D> paint)
    {
        var cache = runtime.Local<PictureCache>()._painted;
        if (!cache.TryGetValue(key, out var picture)) cache[key] = picture = paint();
        return picture;
    }
}

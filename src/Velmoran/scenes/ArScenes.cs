using Velmoran.Engine;

namespace Velmoran.Scenes;

public static class ArScenes
{
    public static void Register(Runtime runtime)
    {
        _ = runtime;
    }
}

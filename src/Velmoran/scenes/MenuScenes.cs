using Velmoran.Engine;

namespace Velmoran.Scenes;

public static class MenuScenes
{
    public static void Register(Runtime runtime)
    {
        _ = runtime;
    }
}

using Velmoran.Engine;

namespace Velmoran.Scenes;

public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        _ = runtime;
    }
}

namespace Velmoran.Scenes;

/// <summary>Every scene of the guide, built in code. Each subsystem registers its scenes and templates in its own file.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(Runtime runtime)
    {
        ArScenes.Register(runtime);
        GameScenes.Register(runtime);
        MenuScenes.Register(runtime);
        EndGameScene.Register(runtime);
    }
}

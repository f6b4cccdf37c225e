namespace Velmoran;

/// <summary>Installs the guide into a runtime: its resources, templates and every scene.</summary>
public static class Guide
{
    /// <summary>The program's first scene when started without a host.</summary>
    public const string FirstScene = SceneNames.Start;

    /// <summary>The program's first scene when started for a host: it installs the image-target dataset, then opens the intro.</summary>
    public const string HostFirstScene = Scenes.ArScenes.Boot;

    public static void Install(Runtime runtime)
    {
        runtime.Resources.AddAssembly(typeof(Guide).Assembly);
        Scenes.SceneCatalog.RegisterAll(runtime);
        // Every scene carries the host's receiver, so host messages reach the guide whatever is showing.
        Host.HostReceiver.Install(runtime);
    }
}

using Velmoran.Engine;

namespace Velmoran;

/// <summary>Installs the guide into a runtime: its resources, templates and every scene.</summary>
public static class Guide
{
    /// <summary>The program's first scene when started without a host.</summary>
    public const string FirstScene = "Start";

    public static void Install(Runtime runtime)
    {
        runtime.Resources.AddAssembly(typeof(Guide).Assembly);
        Scenes.SceneCatalog.RegisterAll(runtime);
    }
}

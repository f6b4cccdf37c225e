namespace Velmoran.Host;

/// <summary>The intro before an AR visit; its play control starts the AR start-up.</summary>
public sealed class LBARIntro : Behaviour
{
    public const string StartupScene = SceneNames.Startup;

    public void Play() => Runtime.LoadScene(StartupScene);
}

namespace Velmoran.Menu;

/// <summary>
/// The way into a host-started game: the first time it hands over to the onboarding; later it offers to
/// continue the stored game or to restart it from scratch.
/// </summary>
public sealed class ContinueScreen : Behaviour
{
    public int onboardingFinished;
    /// <summary>The screen's interface, hidden until the onboarding check has passed.</summary>
    public SceneObject? canvas;

    protected override void OnCreate()
    {
        Permissions.AskForLocationAndCamera(Runtime.Devices.Permissions);
        onboardingFinished = Prefs.GetInt(PreferenceKeys.OnboardingFinished, 0);
        if (onboardingFinished <= 0)
        {
            Runtime.LoadScene(SceneNames.Onboarding);
            return;
        }
        canvas?.SetActive(true);
    }

    public void ContinueGame()
    {
        Prefs.SetString(PreferenceKeys.LBARScene, "ARGame");
        Prefs.SetInt(PreferenceKeys.ResetGame, 0);
        Runtime.LoadScene(SceneNames.Intro);
    }

    public void RestartGame()
    {
        Prefs.SetInt(PreferenceKeys.ResetGame, 1);
        Prefs.SetInt(PreferenceKeys.OnboardingFinished, 0);
        Prefs.SetInt(PreferenceKeys.FoundGhost, 0);
        Prefs.SetString(PreferenceKeys.LBARScene, "ARGame");
        Runtime.LoadScene(SceneNames.Onboarding);
    }

    /// <summary>Starts the game without touching the reset flag; the argument is not used.</summary>
    public void StartGame(string scene_name)
    {
        _ = scene_name;
        Prefs.SetString(PreferenceKeys.LBARScene, "ARGame");
        Runtime.LoadScene(SceneNames.Intro);
    }
}

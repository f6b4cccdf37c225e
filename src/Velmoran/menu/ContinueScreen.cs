using Velmoran.Engine;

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
        onboardingFinished = Prefs.GetInt(MenuKeys.OnboardingFinished, 0);
        if (onboardingFinished <= 0)
        {
            Runtime.LoadScene("Onboarding");
            return;
        }
        canvas?.SetActive(true);
    }

    public void ContinueGame()
    {
        Prefs.SetString(MenuKeys.LBARScene, "ARGame");
        Prefs.SetInt(MenuKeys.ResetGame, 0);
        Runtime.LoadScene("IntroLBARScene");
    }

    public void RestartGame()
    {
        Prefs.SetInt(MenuKeys.ResetGame, 1);
        Prefs.SetInt(MenuKeys.OnboardingFinished, 0);
        Prefs.SetInt(MenuKeys.FoundGhost, 0);
        Prefs.SetString(MenuKeys.LBARScene, "ARGame");
        Runtime.LoadScene("Onboarding");
    }

    /// <summary>Starts the game without touching the reset flag; the argument is not used.</summary>
    public void StartGame(string scene_name)
    {
        _ = scene_name;
        Prefs.SetString(MenuKeys.LBARScene, "ARGame");
        Runtime.LoadScene("IntroLBARScene");
    }
}

/// <summary>The runtime permissions the menus ask for at creation.</summary>
public static class Permissions
{
    /// <summary>Asks for fine location if not granted, then, without waiting for the answer, for the camera.</summary>
    public static void AskForLocationAndCamera(IPermissions permissions)
    {
        if (!permissions.HasPermission(PermissionNames.FineLocation)) permissions.Request(PermissionNames.FineLocation);
        if (!permissions.HasPermission(PermissionNames.Camera)) permissions.Request(PermissionNames.Camera);
    }
}

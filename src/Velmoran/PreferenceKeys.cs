namespace Velmoran;

/// <summary>Preference keys that the menus, the AR start-up and the host operations share, written once.</summary>
public static class PreferenceKeys
{
    public const string LBARScene = "LBARScene";
    public const string OnboardingFinished = "onboardingfinished";
    public const string FoundGhost = "foundghost";
    public const string ResetGame = "ResetGame";
    public const string SelectedGameConfig = "selectedGameConfig";
    public const string SelectedGameConfigName = "selectedGameConfigName";
    public const string MD = "MD";
}

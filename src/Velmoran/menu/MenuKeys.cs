/*
 * Holds the string names of stored preferences; their mixed casing is part of the key, so changing
 * a spelling would address a different entry.
 */
namespace Velmoran.Menu;

/// <summary>Preference keys that the menus read and write.</summary>
public static class MenuKeys
{
    public const string LBARScene = "LBARScene";
    public const string OnboardingFinished = "onboardingfinished";
    public const string FoundGhost = "foundghost";
    public const string ResetGame = "ResetGame";
    public const string SelectedGameConfig = "selectedGameConfig";
    public const string SelectedGameConfigName = "selectedGameConfigName";
    public const string MD = "MD";
}

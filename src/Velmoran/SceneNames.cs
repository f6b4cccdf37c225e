namespace Velmoran;

/// <summary>
/// The names of the guide's own scenes, written once; the AR content scenes are listed in ar/ARContentScenes.cs.
/// Behaviours keep constants named for their role (the scene Back opens, the scene after the game), set from these.
/// </summary>
public static class SceneNames
{
    public const string Start = "Start";
    public const string StartContinue = "StartContinue";
    public const string Onboarding = "Onboarding";
    public const string Boot = "Boot";
    public const string Intro = "IntroLBARScene";
    public const string Startup = "InitLBARScene";
    public const string Stopped = "StopLBARScene";
    public const string Game = "ARGame";
    public const string EndGame = "EndGame";
    public const string Hybrid = "UnitHybrid";
}

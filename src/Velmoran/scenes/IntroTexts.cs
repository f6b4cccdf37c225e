using Velmoran.Content;

namespace Velmoran.Scenes;

/// <summary>
/// The intro card's title and text for what it leads to: the map game (the scene the start-up opens is the game's)
/// or an AR visit at a viewing point. Set when the intro opens.
/// </summary>
public sealed class IntroTexts : Behaviour
{
    public const string VisitTitle = "Velmoran in augmented reality";
    public const string VisitBody = "Hold your phone up and look around: the site's past and hidden features appear where they belong. " +
        "Stay near the viewing point while you watch.";
    public const string GameTitle = "The Velmoran animal hunt";
    public const string GameBody = "Walk the tracks and follow the markers to the animals that live here. " +
        "Photograph each one you meet, then say whether it is native or a pest.";

    public UIText? title, body;

    protected override void OnCreate()
    {
        bool game = Prefs.GetString(PreferenceKeys.LBARScene) == SceneNames.Game;
        if (title is not null) title.Text = game ? GameTitle : VisitTitle;
        if (body is not null) body.Text = game ? GameBody : VisitBody;
    }
}

using Velmoran.Geo;

namespace Velmoran.Ar;

/// <summary>The stopped screen: says why the AR visit ended and offers to start it again (and, for staff, to unlock).</summary>
public sealed class StoppedARScript : Behaviour
{
    public const string LeftAreaText = "You have left the viewing location for this augmented reality feature.";
    public const string TimeOverText = "This augmented reality feature has ended to conserve battery.";
    public const string UnlockedText = "Restrictions lifted: they stay off from the next visit on, until a calibration is saved.";
    public const string StartupScene = SceneNames.Startup;

    public bool locationIsValid = true;
    public bool timeIsValid = true;
    public SceneObject? message;
    public SceneObject? replayButton;
    public SceneObject? unlockButton;
    private SceneObject? _unlockNote;

    protected override void OnCreate()
    {
        message = Find("Message");
        replayButton = Find("Replay");
        unlockButton = Find("Unlock");
        _unlockNote = Find("UnlockNote");
        unlockButton?.SetActive(Runtime.GlobalSettings.debugMode);
        if (Prefs.HasKey(LBARObjectNew.StoppedLocationKey)) locationIsValid = Prefs.GetInt(LBARObjectNew.StoppedLocationKey) == 1;
        if (Prefs.HasKey(LBARObjectNew.StoppedTimeKey)) timeIsValid = Prefs.GetInt(LBARObjectNew.StoppedTimeKey) == 1;
        if (!locationIsValid)
        {
            SetMessage(LeftAreaText);
        }
        else if (!timeIsValid)
        {
            replayButton?.SetActive(true);
            SetMessage(TimeOverText);
        }
    }

    private void SetMessage(string text)
    {
        var t = message?.Get<UIText>();
        if (t is not null) t.Text = text;
    }

    /// <summary>Starts the visit again: a fresh start-up at the visitor's position.</summary>
    public void Replay() => Runtime.LoadScene(StartupScene);

    /// <summary>Lifts the restrictions for the next visits (they are honoured in debug mode only).</summary>
    public void Unlock()
    {
        Prefs.SetInt(LBARObjectNew.UnlockKey, 1);
        _unlockNote?.SetActive(true);
    }
}

using System.Collections;
using Velmoran.Geo;

namespace Velmoran.Ar;

/// <summary>
/// The start-up of every AR visit: asks for the permissions, starts the location provider, waits until the device has a
/// position, fixes it as the origin of scene coordinates and opens the AR scene stored under "LBARScene".
/// </summary>
public sealed class LBARInit : Behaviour
{
    public const string SceneKey = PreferenceKeys.LBARScene;
    public const string HeadingKey = "initialHeading";
    public const string StatusTextName = "StatusText";
    public const string TitleName = "Title";
    public const string StartingTitle = "Starting augmented reality";
    public const string LocationRefusedTitle = "Location not allowed";
    public const string NothingToOpenTitle = "Nothing to open";
    public const string BackButtonName = "Back";
    public const string BackScene = SceneNames.Intro;
    public const string WaitingText = "Waiting for your position…";
    public const string StillWaitingText = "Still waiting for your position. Make sure location is switched on and you can see the sky.";
    public const string OpeningText = "Position found. Opening the view…";
    public const string NoSceneText = "No augmented reality view has been chosen, so there is nothing to open. Go back and choose one.";
    public const string LocationRefusedText = "This app may not use your location, so your position cannot be found. Allow location for it in the phone's settings, or go back.";
    /// <summary>Characters of a stored scene name shown on screen; a longer one is cut.</summary>
    public const int MaxShownNameLength = 60;

    /// <summary>What the start-up says when the stored name <paramref name="stored"/> is no AR view.</summary>
    public static string UnknownSceneText(string stored) =>
        $"There is no augmented reality view called \u201c{Clip(stored)}\u201d, so there is nothing to open. Go back and choose one.";
    /// <summary>After this long without a position the status says what may help.</summary>
    public const float HintAfterSeconds = 20f;

    public readonly WaitSeconds intervalGPS = new(0.5f);
    public bool initializing = true;
    public bool arSceneLoaded;
    public string? LBARSceneName;

    private UIText? _status;
    private UIText? _title;
    private SceneObject? _back;
    private SceneObject? _spinner;
    private float _waitStarted;

    protected override void OnCreate()
    {
        _status = Find<UIText>(StatusTextName);
        _title = Find<UIText>(TitleName);
        _back = Find(BackButtonName);
        _spinner = Find("Spinner");
        _back?.Get<UIButton>()?.AddListener(GoBack);
        StartTask(Startup());
    }

    private IEnumerator Startup()
    {
        Runtime.GlobalSettings.setJump(0, 0, 0, 0);
        var devices = Runtime.Devices;
        if (!devices.Permissions.HasPermission(PermissionNames.Camera)) devices.Permissions.Request(PermissionNames.Camera);
        if (!devices.Permissions.HasPermission(PermissionNames.FineLocation)) devices.Permissions.Request(PermissionNames.FineLocation);
        devices.Gyroscope.Enabled = false;
        LBARSceneName = Prefs.HasKey(SceneKey) ? Prefs.GetString(SceneKey) : null;
        Prefs.SetFloat(HeadingKey, 0f);

        // Without an AR view to open, waiting for a position would be a wait for nothing; and opening anything else
        // (this scene itself, a menu) would send the visitor in a circle.
        if (!ARContentScenes.Contains(LBARSceneName) || !Runtime.SceneDirectory.Contains(LBARSceneName))
        {
            bool none = string.IsNullOrEmpty(LBARSceneName);
            Log.Error(none
                ? $"No AR scene stored under \"{SceneKey}\"; the start-up cannot go on"
                : $"\"{LBARSceneName}\" stored under \"{SceneKey}\" is no AR scene; the start-up cannot go on");
            ShowProblem(NothingToOpenTitle, none ? NoSceneText : UnknownSceneText(LBARSceneName!));
            yield break;
        }

        bool mock = Runtime.GlobalSettings.useMockGPS;
        if (!mock) devices.Location.Start();
        SetStatus(WaitingText);
        _waitStarted = Clock.SceneTime;
        bool hinted = false, refused = false;
        while (true)
        {
            if (Runtime.GlobalSettings.DeviceLat() != 0)
            {
                initializing = false;
                Runtime.GlobalSettings.SetStartCoordinate(Runtime.GlobalSettings.DeviceLat(), Runtime.GlobalSettings.DeviceLon());
                break;
            }
            // A refused location is said at once, with the way back; the wait goes on, as the user may still allow it.
            bool allowed = mock || devices.Permissions.HasPermission(PermissionNames.FineLocation);
            if (!allowed && !refused)
            {
                refused = true;
                ShowProblem(LocationRefusedTitle, LocationRefusedText);
            }
            else if (allowed && refused)
            {
                refused = false;
                hinted = false;
                devices.Location.Start();
                SetTitle(StartingTitle);
                SetStatus(WaitingText);
                _spinner?.SetActive(true);
                _back?.SetActive(false);
                _waitStarted = Clock.SceneTime;
            }
            else if (allowed && !hinted && Clock.SceneTime - _waitStarted >= HintAfterSeconds)
            {
                hinted = true;
                SetStatus(StillWaitingText);
                // The position may never come (no sky, location off): the visitor can leave.
                _back?.SetActive(true);
            }
            yield return intervalGPS;
        }
        SetStatus(OpeningText);
        if (!arSceneLoaded)
        {
            StartTask(LoadLBARScene());
            arSceneLoaded = true;
        }
    }

    private IEnumerator LoadLBARScene()
    {
        var load = Runtime.LoadSceneAsync(LBARSceneName!);
        if (load is null)
        {
            ShowProblem(NothingToOpenTitle, UnknownSceneText(LBARSceneName!));
            yield break;
        }
        while (!load.IsDone)
        {
            load.AllowActivation = true;
            yield return Wait.NextFrame;
        }
    }

    private void SetStatus(string text)
    {
        if (_status is not null) _status.Text = text;
    }

    private void SetTitle(string text)
    {
        if (_title is not null) _title.Text = text;
    }

    private void ShowProblem(string title, string text)
    {
        SetTitle(title);
        SetStatus(text);
        _spinner?.SetActive(false);
        _back?.SetActive(true);
    }

    private static string Clip(string name)
    {
        string oneLine = name.ReplaceLineEndings(" ");
        return oneLine.Length <= MaxShownNameLength ? oneLine : oneLine[..MaxShownNameLength] + "\u2026";
    }

    /// <summary>Back to the intro, from where a visit can be started again.</summary>
    public void GoBack() => Runtime.LoadScene(BackScene);
}

using System.Collections;
using Velmoran.Engine;
using Velmoran.Geo;

namespace Velmoran.Ar;

/// <summary>
/// The start-up of every AR visit: asks for the permissions, starts the location provider, waits until the device has a
/// position, fixes it as the origin of scene coordinates and opens the AR scene stored under "LBARScene".
/// </summary>
public sealed class LBARInit : Behaviour
{
    public const string SceneKey = "LBARScene";
    public const string HeadingKey = "initialHeading";
    public const string StatusTextName = "StatusText";
    public const string BackButtonName = "Back";
    public const string BackScene = "IntroLBARScene";
    public const string WaitingText = "Waiting for your position…";
    public const string StillWaitingText = "Still waiting for your position. Make sure location is switched on and you can see the sky.";
    public const string OpeningText = "Position found. Opening the view…";
    public const string NoSceneText = "No augmented reality view has been chosen, so there is nothing to open. Go back and choose one.";
    /// <summary>After this long without a position the status says what may help.</summary>
    public const float HintAfterSeconds = 20f;

    public readonly WaitSeconds intervalGPS = new(0.5f);
    public bool initializing = true;
    public bool arSceneLoaded;
    public string? LBARSceneName;

    private UIText? _status;
    private SceneObject? _back;
    private float _waitStarted;

    protected override void OnCreate()
    {
        _status = Find(StatusTextName)?.Get<UIText>();
        _back = Find(BackButtonName);
        _back?.Get<UIButton>()?.AddListener(GoBack);
        StartTask(Startup());
    }

    private IEnumerator Startup()
    {
        LBARGlobalSettings.setJump(0, 0, 0, 0);
        var devices = Runtime.Devices;
        if (!devices.Permissions.HasPermission(PermissionNames.Camera)) devices.Permissions.Request(PermissionNames.Camera);
        if (!devices.Permissions.HasPermission(PermissionNames.FineLocation)) devices.Permissions.Request(PermissionNames.FineLocation);
        devices.Gyroscope.Enabled = false;
        LBARSceneName = Prefs.HasKey(SceneKey) ? Prefs.GetString(SceneKey) : null;
        Prefs.SetFloat(HeadingKey, 0f);

        // Without a scene to open, waiting for a position would be a wait for nothing.
        if (!Runtime.SceneDirectory.Contains(LBARSceneName))
        {
            Log.Error(string.IsNullOrEmpty(LBARSceneName)
                ? $"No AR scene stored under \"{SceneKey}\"; the start-up cannot go on"
                : $"The AR scene \"{LBARSceneName}\" stored under \"{SceneKey}\" does not exist; the start-up cannot go on");
            ShowProblem(NoSceneText);
            yield break;
        }

        if (!LBARGlobalSettings.useMockGPS) devices.Location.Start();
        SetStatus(WaitingText);
        _waitStarted = Clock.SceneTime;
        bool hinted = false;
        while (true)
        {
            if (LBARGlobalSettings.DeviceLat() != 0)
            {
                initializing = false;
                LBARGlobalSettings.SetStartCoordinate(LBARGlobalSettings.DeviceLat(), LBARGlobalSettings.DeviceLon());
                break;
            }
            if (!hinted && Clock.SceneTime - _waitStarted >= HintAfterSeconds)
            {
                hinted = true;
                SetStatus(StillWaitingText);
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
            ShowProblem(NoSceneText);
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

    private void ShowProblem(string text)
    {
        SetStatus(text);
        Find("Spinner")?.SetActive(false);
        _back?.SetActive(true);
    }

    /// <summary>Back to the intro, from where a visit can be started again.</summary>
    public void GoBack() => Runtime.LoadScene(BackScene);
}

using System.Collections;
using System.Text.Json;
using Velmoran.Engine;
using Velmoran.Geo;

namespace Velmoran.Host;

/// <summary>
/// The host application's receiver. Each host message names one of the eight operations below and carries one string;
/// no other method is reachable by a message. The receiver sits on the object "ARManager" of every scene
/// (<see cref="HostReceiver"/>).
/// </summary>
public sealed class ARManager : Behaviour
{
    public const string IntroScene = SceneNames.Intro;
    public const string ImageOverlayScene = "A00VisitorCentreImageOverlay";
    public const string ContinueScene = SceneNames.StartContinue;
    public const string SceneKey = PreferenceKeys.LBARScene;

    /// <summary>The operations a host message can name.</summary>
    public static readonly IReadOnlyList<string> HostOperations =
    [
        "StartAR", "StartAnyScene", "ReturnFromARScene", "SetDemoMode", "SetDebugMode", "SetUseAsynch", "SetLBARCcnfig", "SetGameCcnfig",
    ];

    public static bool IsHostOperation(string? name)
    {
        if (name is null) return false;
        foreach (var op in HostOperations)
            if (op == name) return true;
        return false;
    }

    public ARManager()
    {
        // Registered at construction, so a message that arrives in the first frame of a scene, before creation steps
        // have run, still reaches the receiver.
        Operation("StartAR", a => StartAR(a ?? ""));
        Operation("StartAnyScene", a => StartAnyScene(a ?? ""));
        Operation("ReturnFromARScene", a => ReturnFromARScene(a ?? ""));
        Operation("SetDemoMode", a => SetDemoMode(a ?? ""));
        Operation("SetDebugMode", a => SetDebugMode(a ?? ""));
        Operation("SetUseAsynch", a => SetUseAsynch(a ?? ""));
        Operation("SetLBARCcnfig", a => SetLBARCcnfig(a ?? ""));
        Operation("SetGameCcnfig", a => SetGameCcnfig(a ?? ""));
    }

    /// <summary>
    /// Opens an AR visit (through the intro and the start-up), the continue screen or the image overlay scene. The name
    /// is stored under "LBARScene" in every case.
    /// </summary>
    public void StartAR(string scene_name)
    {
        string active = Runtime.Scene?.Name ?? "";
        Prefs.SetString(SceneKey, scene_name);
        if (scene_name == ImageOverlayScene)
        {
            if (active != ImageOverlayScene) Runtime.LoadScene(ImageOverlayScene);
            return;
        }
        if (scene_name == ContinueScene)
        {
            if (LBARGlobalSettings.runInDemoMode)
            {
                LBARGlobalSettings.demoStartLat = VelmoranSite.GameDemoStartLat;
                LBARGlobalSettings.demoStartLon = VelmoranSite.GameDemoStartLon;
                LBARGlobalSettings.SetStartCoordinateDemo(LBARGlobalSettings.demoStartLat, LBARGlobalSettings.demoStartLon);
                LBARGlobalSettings.SetStartCoordinate(LBARGlobalSettings.demoStartLat, LBARGlobalSettings.demoStartLon);
            }
            if (active != ContinueScene) Runtime.LoadScene(ContinueScene);
            return;
        }
        // The settings instance is made before the demo coordinate is looked up: its making writes the scene-to-object
        // mapping and the default records that the look-up reads, so the first visit of a fresh install finds them too.
        var settings = LBARGlobalSettings.GetInstance();
        if (LBARGlobalSettings.runInDemoMode) LBARGlobalSettings.SetARViewingCoordsForDemoMode(scene_name);
        if (active == IntroScene) return;
        settings.nextScene = IntroScene;
        if (settings.switchAsynchMode) StartTask(LoadSceneAsynch());
        else Runtime.LoadScene(IntroScene);
    }

    /// <summary>Opens the named scene; an unknown name is logged and changes nothing.</summary>
    public void StartAnyScene(string scene_name) => Runtime.LoadScene(scene_name);

    /// <summary>Back to the intro, even when it is already showing.</summary>
    public void ReturnFromARScene(string a)
    {
        _ = a;
        var settings = LBARGlobalSettings.GetInstance();
        settings.nextScene = IntroScene;
        if (settings.switchAsynchMode) StartTask(LoadSceneAsynch());
        else Runtime.LoadScene(IntroScene);
    }

    public void SetDemoMode(string flag)
    {
        if (ParseFlag(flag) is { } on) LBARGlobalSettings.runInDemoMode = on;
    }

    public void SetDebugMode(string debug)
    {
        if (ParseFlag(debug) is { } on) LBARGlobalSettings.debugMode = on;
    }

    public void SetUseAsynch(string asynchMode)
    {
        if (ParseFlag(asynchMode) is { } on) LBARGlobalSettings.GetInstance().switchAsynchMode = on;
    }

    /// <summary>"1" is true, "0" is false; any other text is no flag.</summary>
    public static bool? ParseFlag(string? text) => text switch { "1" => true, "0" => false, _ => null };

    /// <summary>
    /// Stores every member of a JSON object of strings as a string preference. The whole text is read first, so a
    /// text that is not such an object, or that would pass the store's bounds, stores nothing.
    /// </summary>
    public void SetLBARCcnfig(string configString)
    {
        var pairs = ParseStringObject(configString, out string? error);
        if (pairs is null)
        {
            Log.Error("SetLBARCcnfig: " + error);
            return;
        }
        Prefs.SetStrings(pairs, PreferenceBounds.MaxOutsideStoreSize); // all or, past the store's bounds, none
    }

    /// <summary>
    /// Keeps the markers configuration for the map game, unparsed. The settings instance is made first: its making
    /// loads the default configuration, which would otherwise replace the host's text at the first AR scene.
    /// </summary>
    public void SetGameCcnfig(string configString)
    {
        LBARGlobalSettings.GetInstance();
        LBARGlobalSettings.markersConfig = configString;
    }

    /// <summary>The members of a JSON object whose values are all strings, in their order; null when it is not one.</summary>
    public static List<KeyValuePair<string, string>>? ParseStringObject(string text, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the configuration is not a JSON object";
                return null;
            }
            var pairs = new List<KeyValuePair<string, string>>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    error = $"the value of \"{member.Name}\" is not a string";
                    return null;
                }
                pairs.Add(new(member.Name, member.Value.GetString()!));
            }
            return pairs;
        }
        // ArgumentException and InvalidOperationException: unpaired surrogates in the text or in its escapes.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            error = "the configuration is not valid JSON: " + e.Message;
            return null;
        }
    }

    private IEnumerator LoadSceneAsynch()
    {
        string next = LBARGlobalSettings.GetInstance().nextScene ?? IntroScene;
        var load = Runtime.LoadSceneAsync(next);
        if (load is null) yield break;
        while (!load.IsDone)
        {
            load.AllowActivation = true;
            yield return Wait.NextFrame;
        }
    }
}

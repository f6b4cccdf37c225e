using System.Collections;
using System.Text.Json;
using Velmoran.Ar;
using Velmoran.Geo;

namespace Velmoran.Host;

/// <summary>
/// The host application's receiver. Each host message names one of the eight operations below and carries one string;
/// no other method is reachable by a message. Each tells what it did (<see cref="HostOutcome"/>): refused, with the
/// reason and nothing changed, or applied, with whether it stored preferences or asked for a scene change. The
/// receiver sits on the object "ARManager" of every scene (<see cref="HostReceiver"/>).
/// </summary>
public sealed class ARManager : Behaviour
{
    public const string IntroScene = SceneNames.Intro;
    public const string ImageOverlayScene = "A00VisitorCentreImageOverlay";
    public const string ContinueScene = SceneNames.StartContinue;
    public const string SceneKey = PreferenceKeys.LBARScene;

    /// <summary>The operations a host message can name, each with what runs it. The only table of them.</summary>
    private static readonly (string Name, Func<ARManager, string, HostOutcome> Run)[] Operations =
    [
        ("StartAR", (m, a) => m.StartAR(a)),
        ("StartAnyScene", (m, a) => m.StartAnyScene(a)),
        ("ReturnFromARScene", (m, a) => m.ReturnFromARScene(a)),
        ("SetDemoMode", (m, a) => m.SetDemoMode(a)),
        ("SetDebugMode", (m, a) => m.SetDebugMode(a)),
        ("SetUseAsynch", (m, a) => m.SetUseAsynch(a)),
        ("SetLBARCcnfig", (m, a) => m.SetLBARCcnfig(a)),
        ("SetGameCcnfig", (m, a) => m.SetGameCcnfig(a)),
    ];

    /// <summary>The names of the host operations, in the order of the table.</summary>
    public static readonly IReadOnlyList<string> HostOperations = Array.ConvertAll(Operations, o => o.Name);

    public static bool IsHostOperation(string? name) => IndexOf(name) >= 0;

    private static int IndexOf(string? name)
    {
        for (int i = 0; i < Operations.Length; i++)
            if (Operations[i].Name == name) return i;
        return -1;
    }

    public ARManager()
    {
        // Registered at construction, so a message that arrives in the first frame of a scene, before creation steps
        // have run, still reaches the receiver.
        foreach (var (name, run) in Operations) Operation(name, a => run(this, a ?? ""));
    }

    /// <summary>Runs one host operation and tells what it did; false when the name is no host operation.</summary>
    public bool TryRun(string operation, string argument, out HostOutcome outcome)
    {
        int i = IndexOf(operation);
        if (i < 0) { outcome = default; return false; }
        outcome = Operations[i].Run(this, argument);
        return true;
    }

    /// <summary>
    /// Opens an AR visit (through the intro and the start-up), the continue screen or the image overlay scene. The name
    /// is stored under "LBARScene" in every case; a name that is no scene, or a scene without AR content, is refused
    /// and changes nothing.
    /// </summary>
    public HostOutcome StartAR(string scene_name)
    {
        if (!Runtime.SceneDirectory.Contains(scene_name)) return NoScene(scene_name);
        // A scene without AR content (a menu, the start-up, the end screen) would be stored and then open nothing.
        if (!ARContentScenes.Contains(scene_name) && scene_name != ContinueScene)
        {
            Log.Error($"StartAR: '{Clip(scene_name)}' is no AR view; staying in '{Runtime.Scene?.Name}'");
            return HostOutcome.Refused($"\"{Clip(scene_name)}\" is no AR view: send the name of an AR scene or \"{ContinueScene}\"");
        }
        string active = Runtime.Scene?.Name ?? "";
        if (Store(SceneKey, scene_name) is { IsRefused: true } refused) return refused;
        var stored = HostOutcome.Stored;
        if (scene_name == ImageOverlayScene)
        {
            if (active == ImageOverlayScene) return stored;
            Runtime.LoadScene(ImageOverlayScene);
            return stored.AndScene(true);
        }
        if (scene_name == ContinueScene)
        {
            if (Runtime.GlobalSettings.runInDemoMode)
            {
                Runtime.GlobalSettings.demoStartLat = VelmoranSite.GameDemoStartLat;
                Runtime.GlobalSettings.demoStartLon = VelmoranSite.GameDemoStartLon;
                Runtime.GlobalSettings.SetStartCoordinateDemo(Runtime.GlobalSettings.demoStartLat, Runtime.GlobalSettings.demoStartLon);
                Runtime.GlobalSettings.SetStartCoordinate(Runtime.GlobalSettings.demoStartLat, Runtime.GlobalSettings.demoStartLon);
            }
            if (active == ContinueScene) return stored;
            Runtime.LoadScene(ContinueScene);
            return stored.AndScene(true);
        }
        // The settings instance is made before the demo coordinate is looked up: its making writes the scene-to-object
        // mapping and the default records that the look-up reads, so the first visit of a fresh install finds them too.
        var settings = Runtime.GlobalSettings.GetInstance();
        if (Runtime.GlobalSettings.runInDemoMode) Runtime.GlobalSettings.SetARViewingCoordsForDemoMode(scene_name);
        if (active == IntroScene) return stored;
        return stored.AndScene(OpenIntro(settings));
    }

    /// <summary>Opens the named scene; a name that is no scene is refused and changes nothing.</summary>
    public HostOutcome StartAnyScene(string scene_name)
    {
        if (!Runtime.SceneDirectory.Contains(scene_name)) return NoScene(scene_name);
        Runtime.LoadScene(scene_name);
        return HostOutcome.Applied.AndScene(true);
    }

    /// <summary>Back to the intro, even when it is already showing.</summary>
    public HostOutcome ReturnFromARScene(string a)
    {
        _ = a;
        return HostOutcome.Applied.AndScene(OpenIntro(Runtime.GlobalSettings.GetInstance()));
    }

    /// <summary>Opens the intro as the loading mode says; false when it could not be asked for.</summary>
    private bool OpenIntro(LBARGlobalSettings settings)
    {
        settings.nextScene = IntroScene;
        if (!Runtime.SceneDirectory.Contains(IntroScene))
        {
            Log.Error($"Scene '{IntroScene}' is not known; staying in '{Runtime.Scene?.Name}'");
            return false;
        }
        if (settings.switchAsynchMode) StartTask(LoadSceneAsynch());
        else Runtime.LoadScene(IntroScene);
        return true;
    }

    public HostOutcome SetDemoMode(string flag) => SetFlag(flag, on => Runtime.GlobalSettings.runInDemoMode = on);

    public HostOutcome SetDebugMode(string debug) => SetFlag(debug, on => Runtime.GlobalSettings.debugMode = on);

    public HostOutcome SetUseAsynch(string asynchMode) => SetFlag(asynchMode, on => Runtime.GlobalSettings.GetInstance().switchAsynchMode = on);

    /// <summary>Any text but "1" or "0" changes nothing, without a log line; the refusal tells the host why.</summary>
    private static HostOutcome SetFlag(string text, Action<bool> set)
    {
        if (ParseFlag(text) is not { } on) return HostOutcome.Refused($"\"{Clip(text)}\" is no flag: send \"1\" or \"0\"");
        set(on);
        return HostOutcome.Applied;
    }

    /// <summary>"1" is true, "0" is false; any other text is no flag.</summary>
    public static bool? ParseFlag(string? text) => text switch { "1" => true, "0" => false, _ => null };

    /// <summary>
    /// Stores every member of a JSON object of strings as a string preference. The whole text is read first, so a
    /// text that is not such an object, or that would pass the store's bounds, stores nothing.
    /// </summary>
    public HostOutcome SetLBARCcnfig(string configString)
    {
        var pairs = ParseStringObject(configString, out string? error);
        if (pairs is null)
        {
            Log.Error("SetLBARCcnfig: " + error);
            return HostOutcome.Refused(error!);
        }
        // All or, past the store's bounds, none.
        if (!Prefs.SetStrings(pairs, PreferenceBounds.MaxOutsideStoreSize)) return StoreRefused();
        return pairs.Count == 0 ? HostOutcome.Applied : HostOutcome.Stored;
    }

    /// <summary>
    /// Keeps the markers configuration for the map game once it reads as the game reads it. The settings instance is
    /// made first: its making loads the default configuration, which would otherwise replace the host's text at the
    /// first AR scene.
    /// </summary>
    public HostOutcome SetGameCcnfig(string configString)
    {
        // Read as the game reads it when it opens: a text the game could not read is refused now, and the
        // configuration in use stays.
        if (!Game.MarkerConfigReader.IsReadable(configString, out string error))
        {
            Log.Error("SetGameCcnfig: " + error);
            return HostOutcome.Refused("the markers configuration cannot be read: " + error);
        }
        Runtime.GlobalSettings.GetInstance();
        Runtime.GlobalSettings.markersConfig = configString;
        Runtime.GlobalSettings.markersConfigOrigin = "the game list the app sent (SetGameCcnfig)";
        return HostOutcome.Applied;
    }

    /// <summary>Stores a string preference; refused when the store does not take it (a value past its bounds).</summary>
    private HostOutcome Store(string key, string value) => Prefs.SetString(key, value) ? HostOutcome.Stored : StoreRefused();

    // The store has logged its one line already.
    private HostOutcome StoreRefused() =>
        HostOutcome.Refused("the preference store " + (Prefs.LastRefusal ?? "refused a value past its bounds"));

    private HostOutcome NoScene(string name)
    {
        Log.Error($"Scene '{Clip(name)}' is not known; staying in '{Runtime.Scene?.Name}'");
        return HostOutcome.Refused($"there is no scene \"{Clip(name)}\"");
    }

    private static string Clip(string s) => s.Length <= 80 ? s : s[..77] + "...";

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
        string next = Runtime.GlobalSettings.GetInstance().nextScene ?? IntroScene;
        var load = Runtime.LoadSceneAsync(next);
        if (load is null) yield break;
        while (!load.IsDone)
        {
            load.AllowActivation = true;
            yield return Wait.NextFrame;
        }
    }
}

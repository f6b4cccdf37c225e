/*
 * Prepares the start menu from stored preferences and the global settings, then turns each
 * control's callback into changed settings, stored preferences or a scene change. OnCreate has to
 * run first, because it finds the two lists that StartGame and StartARFromDropdown read; with a
 * list missing, its start method returns without doing anything. The choice of AR scene travels
 * through the LBARScene preference rather than as an argument to the scene load. The switches and
 * the markers text go to the global settings.
 */
using System.Globalization;
using Velmoran.Geo;

namespace Velmoran.Menu;

/// <summary>
/// The staff and developer start menu: choose a map-game configuration or an AR scene and start it, set the
/// setup, demo and mock-position switches, and enter the magnetic declination.
/// </summary>
public sealed class StartScript : Behaviour
{
    /// <summary>
    /// Opened directly wherever it is chosen: both StartAR and StartARFromDropdown test for it
    /// before they touch LBARScene, so the stored AR scene survives a visit to it.
    /// </summary>
    public const string VisitorCentreScene = "A00VisitorCentreImageOverlay";

    /// <summary>The game configurations, in list order: entry text, markers resource, demo mode.</summary>
    public static readonly IReadOnlyList<(string Text, string Resource, bool Demo)> GameConfigs =
    [
        ("Velmoran 11 Animals", "game_configs/full", true),
        ("Velmoran Demo", "game_configs/demo", true),
        ("Velmoran Live", "game_configs/demo", false),
    ];

    /// <summary>
    /// Each entry is both the text shown in the list and the scene name that gets loaded or stored,
    /// so changing an entry changes what is opened.
    /// </summary>
    public static readonly IReadOnlyList<string> ARScenes =
    [
        VisitorCentreScene, "L01OldLakeEdge", "L10WhiteTerrace", "L12PinkTerrace", "P03Panorama",
        "P05P07SouthernCrater", "P07SouthernCrater", "P08EruptionDeposits", "P10P11LakeTemperature",
        "P11LakeTemperature", "P12TrinityTerraceEruption", "P13Stomatalites", "P16VelmoranGeyser",
        "P19MonitoringStationVideo", "P24InfernoCraterImage", "P24InfernoCraterVideo", "P32SoilLayers",
    ];

    /// <summary>
    /// OnCreate assigns this and the two lists by object name, replacing any earlier value. Each
    /// stays null when its object is missing, so readers must allow for that.
    /// </summary>
    public UIInputField? MD;
    public UIDropdown? GameConfigDropdown;
    public UIDropdown? ARConfigDropdown;

    protected override void OnCreate()
    {
        Permissions.AskForLocationAndCamera(Runtime.Devices.Permissions);
        SetToggle("SetupToggle", Runtime.GlobalSettings.debugMode);
        SetToggle("DemoModeToggle", Runtime.GlobalSettings.runInDemoMode);
        SetToggle("MockGPSToggle", Runtime.GlobalSettings.useMockGPS);
        var settings = Runtime.GlobalSettings.GetInstance();
        // A stored declination replaces the one in the settings before the field is filled, so the
        // field shows the value in force. Without a stored one, the settings keep theirs.
        if (Prefs.HasKey(PreferenceKeys.MD)) settings.magneticDeclination = Prefs.GetFloat(PreferenceKeys.MD);
        MD = Find<UIInputField>("MD");
        if (MD is null) Log.Error("Start menu: the declination field \"MD\" is missing");
        else MD.Text = settings.magneticDeclination.ToString(CultureInfo.CurrentCulture);
        PopulateDropdown();
        PopulateARDropdown();
        Runtime.Devices.Location.Start();
    }

    /// <summary>
    /// A missing switch is skipped silently, unlike the lists and the declination field, which log
    /// an error.
    /// </summary>
    private void SetToggle(string name, bool value)
    {
        var toggle = Find<UIToggle>(name);
        if (toggle is not null) toggle.IsOn = value;
    }

    private void PopulateDropdown()
    {
        GameConfigDropdown = Find<UIDropdown>("GameConfigDropdown");
        if (GameConfigDropdown is null)
        {
            Log.Error("Start menu: the game list \"GameConfigDropdown\" is missing");
            return;
        }
        GameConfigDropdown.ClearOptions();
        foreach (var config in GameConfigs) GameConfigDropdown.Options.Add(config.Text);
        GameConfigDropdown.RefreshShownValue();
        // The stored value is a position, so it is applied only after the options are filled, and
        // reordering GameConfigs would make it select another entry.
        if (Prefs.HasKey(PreferenceKeys.SelectedGameConfig)) GameConfigDropdown.Value = Prefs.GetInt(PreferenceKeys.SelectedGameConfig);
    }

    /// <summary>
    /// Fills the list from ARScenes. A stored game index of 2, "Velmoran Live", therefore
    /// preselects "L10WhiteTerrace" here.
    /// </summary>
    private void PopulateARDropdown()
    {
        ARConfigDropdown = Find<UIDropdown>("ARConfigDropdown");
        if (ARConfigDropdown is null)
        {
            Log.Error("Start menu: the AR list \"ARConfigDropdown\" is missing");
            return;
        }
        ARConfigDropdown.ClearOptions();
        ARConfigDropdown.AddOptions(ARScenes);
        // The AR list has no key of its own: it opens on the game list's stored index.
        if (Prefs.HasKey(PreferenceKeys.SelectedGameConfig)) ARConfigDropdown.Value = Prefs.GetInt(PreferenceKeys.SelectedGameConfig);
    }

    /// <summary>Applies the chosen game configuration, then opens <paramref name="scene_name"/>.</summary>
    public void StartGame(string scene_name)
    {
        // With no list or no selection, nothing is stored and no scene opens.
        if (GameConfigDropdown?.SelectedText is not { } text) return;
        Prefs.SetInt(PreferenceKeys.SelectedGameConfig, GameConfigDropdown.Value);
        Prefs.SetString(PreferenceKeys.SelectedGameConfigName, text);
        // The list position indexes GameConfigs directly, which holds because PopulateDropdown
        // adds one option per configuration in the same order.
        var config = GameConfigs[GameConfigDropdown.Value];
        string? markers = Runtime.Resources.LoadText(config.Resource);
        // A missing resource is only logged: the previous markers and their origin stay in the
        // settings, and the scene still opens.
        if (markers is null) Log.Error($"Start menu: the markers configuration \"{config.Resource}\" is missing");
        else
        {
            Runtime.GlobalSettings.markersConfig = markers;
            Runtime.GlobalSettings.markersConfigOrigin = $"the file {config.Resource}.json";
        }
        Runtime.GlobalSettings.runInDemoMode = config.Demo;
        // Only a demo configuration sets the start coordinates; "Velmoran Live" leaves the earlier
        // ones as they were.
        if (config.Demo)
        {
            Runtime.GlobalSettings.demoStartLat = VelmoranSite.GameDemoStartLat;
            Runtime.GlobalSettings.demoStartLon = VelmoranSite.GameDemoStartLon;
            Runtime.GlobalSettings.SetStartCoordinateDemo(Runtime.GlobalSettings.demoStartLat, Runtime.GlobalSettings.demoStartLon);
            Runtime.GlobalSettings.SetStartCoordinate(Runtime.GlobalSettings.demoStartLat, Runtime.GlobalSettings.demoStartLon);
        }
        Runtime.LoadScene(scene_name);
    }

    /// <summary>Starts the AR scene chosen in the AR list, through the intro and the start-up.</summary>
    public void StartARFromDropdown()
    {
        if (ARConfigDropdown?.SelectedText is not { } scene) return;
        if (scene == VisitorCentreScene)
        {
            Runtime.LoadScene(scene);
            return;
        }
        // The flag may come from the demo switch or from the last StartGame, so the viewing
        // coordinates follow whichever set it last.
        if (Runtime.GlobalSettings.runInDemoMode) Runtime.GlobalSettings.SetARViewingCoordsForDemoMode(scene);
        Prefs.SetString(PreferenceKeys.LBARScene, scene);
        Runtime.LoadScene(SceneNames.Intro);
    }

    /// <summary>Parses the declination under the current culture; a text that does not parse leaves 0 until the next good entry.</summary>
    public void SetMD()
    {
        var settings = Runtime.GlobalSettings.GetInstance();
        // Uses the culture OnCreate formatted the field with. Where the comma is the decimal sign,
        // "19,5" gives 19.5; where it groups digits, it gives 195.
        bool ok = float.TryParse(MD?.Text, NumberStyles.Any, CultureInfo.CurrentCulture, out settings.magneticDeclination);
        // Stored only after a successful parse, so a bad entry leaves the last good value for
        // OnCreate to restore.
        if (ok) Prefs.SetFloat(PreferenceKeys.MD, settings.magneticDeclination);
    }

    public void SetupToggleOnChange(bool debug) => Runtime.GlobalSettings.debugMode = debug;
    public void DemoModeToggleOnChange(bool demoMode) => Runtime.GlobalSettings.runInDemoMode = demoMode;
    public void MockGPSToggleOnChange(bool useMockGPS) => Runtime.GlobalSettings.useMockGPS = useMockGPS;

    /// <summary>"1" switches setup mode on, "0" off; any other text changes nothing.</summary>
    public void SetMode(string debug)
    {
        if (debug == "1") Runtime.GlobalSettings.debugMode = true;
        else if (debug == "0") Runtime.GlobalSettings.debugMode = false;
    }

    /// <summary>
    /// Stores the scene and goes straight to the start-up, skipping the intro that
    /// StartARFromDropdown passes through.
    /// </summary>
    public void StartScene(string scene_name)
    {
        Prefs.SetString(PreferenceKeys.LBARScene, scene_name);
        Runtime.LoadScene(SceneNames.Startup);
    }

    /// <summary>Opens the image overlay scene directly; any other name is only stored for the next start-up.</summary>
    public void StartAR(string scene_name)
    {
        if (scene_name == VisitorCentreScene)
        {
            Runtime.LoadScene(scene_name);
            return;
        }
        Prefs.SetString(PreferenceKeys.LBARScene, scene_name);
    }

    /// <summary>
    /// The argument is ignored and LBARScene is left alone, so a scene stored earlier by StartAR
    /// remains the chosen one.
    /// </summary>
    public void StartLBAR(string scene_name)
    {
        _ = scene_name;
        Runtime.LoadScene(SceneNames.Startup);
    }

    public void StartHybridScene() => Runtime.LoadScene(SceneNames.Hybrid);
    /// <summary>
    /// Loads the named scene without writing LBARScene or any setting.
    /// </summary>
    public void StartAnyScene(string scene_name) => Runtime.LoadScene(scene_name);
    public void ReturnToStart() => Runtime.LoadScene(SceneNames.Start);
    public void OpenSceneList() => Runtime.LoadScene(SceneNames.Start);
}

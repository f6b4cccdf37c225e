using System.Collections;

namespace Velmoran.Setup;

/// <summary>
/// The demo setup panel: the on-site form for scenes that combine a navigation map layer with a layer of AR
/// objects, plus a switch for each layer. Its object list is the scene's own; registrations are not shown.
/// </summary>
public sealed class LBARDebugDemo : LBARDebug
{
    public SceneObject? ARMap;
    public SceneObject? LBARDemoObjects;

    protected override IEnumerator CreationTask()
    {
        ARMap = Find("ARMap");
        LBARDemoObjects = Find("LBARDemoObjects");
        LBARDemoObjects?.SetActive(false);
        FindPanels();
        SetupPanel?.SetActive(false);
        return LivePosition();
    }

    protected override void OnFrame() => initialized = true;

    protected override void ShowDemoStart() { }

    public void ToggleNavLayer() => ARMap?.SetActive(!ARMap.ActiveSelf);
    public void ToggleLBARLayer() => LBARDemoObjects?.SetActive(!LBARDemoObjects.ActiveSelf);
}

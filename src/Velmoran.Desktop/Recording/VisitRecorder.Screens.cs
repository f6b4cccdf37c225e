using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Recording;

public sealed partial class VisitRecorder
{
    /// <summary>An expect-screenshot follows each scene's expect-scene, named by its order and the scene.</summary>
    public bool RecordScreens { get; init; }
    private int _screens;

    /// <summary>
    /// An expect-screenshot of the scene just opened, named after the recording (its references sit beside it and
    /// are written by `velmoran test --update-references`).
    /// </summary>
    private void ScreenLine(string scene)
    {
        string reference = $"{Path.GetFileNameWithoutExtension(ScriptPath)}-{++_screens:00}-{scene}";
        if (!DeviceScript.IsReferenceName(reference)) reference = $"screen-{_screens:00}-{scene}";
        if (DeviceScript.IsReferenceName(reference)) Line($"expect-screenshot {reference}", 0);
    }
}

using System.Collections;

namespace Velmoran.Host;

/// <summary>
/// Installs the image-target dataset before the guide starts: on Android it copies the dataset files from the app's
/// streaming assets into the persistent data folder, tells the host activity, then opens the intro. Elsewhere it opens
/// the intro at once.
/// </summary>
public sealed class ObbExtractor : Behaviour
{
    /// <summary>The folder of the persistent data folder in which the image-target datasets are looked for.</summary>
    public const string DatasetFolder = "ImageTargets";
    public const string IntroScene = SceneNames.Intro;
    public const string HostMethod = "obbFileMoveFinished";
    /// <summary>Told instead of <see cref="HostMethod"/> when a dataset file could not be installed; the argument says which and why.</summary>
    public const string HostFailureMethod = "obbFileMoveFailed";
    public static readonly string[] DatasetFiles = ["Vantrel.dat", "Vantrel.xml"];

    protected override void OnCreate()
    {
        Log.Info("Start Called");
        if (Runtime.Devices.Platform.IsAndroid)
        {
            StartTask(ExtractObbDatasets());
            return;
        }
        Log.Info("Loading Intro Scene");
        Runtime.LoadScene(IntroScene);
    }

    private IEnumerator ExtractObbDatasets()
    {
        string source = Runtime.Devices.Platform.StreamingAssetsPath;
        string persistent = Runtime.Data.PersistentPath;
        var failures = new List<string>();
        foreach (var file in DatasetFiles)
        {
            string from = source + "/" + DatasetFolder + "/" + file;
            string to = persistent + "/" + DatasetFolder + "/" + file;
            string? folder = Path.GetDirectoryName(to);
            if (folder is not null && !Runtime.Data.FolderExists(folder))
            {
                Log.Info("Folder doesn't exist, creating");
                Runtime.Data.CreateFolder(folder);
            }
            var www = StreamingRead.Start(from);
            yield return new WaitUntil(() => www.IsDone);
            Log.Info("Calling Save()");
            if (!Save(www, to)) failures.Add(file);
            yield return Wait.EndOfFrame;
        }
        Log.Info("Loading Intro Scene");
        TellHost(failures);
        Runtime.LoadScene(IntroScene);
    }

    /// <summary>The host hears that the move finished only when every file is in place; otherwise which files failed.</summary>
    private void TellHost(List<string> failures)
    {
        string method = failures.Count == 0 ? HostMethod : HostFailureMethod;
        string argument = failures.Count == 0 ? "" : "not installed: " + string.Join(", ", failures);
        try { Runtime.Devices.Host.Call(method, argument); }
        catch (Exception e) { Log.Error($"The host activity could not be told the outcome of the dataset copy ({method}): {e.Message}"); }
    }

    /// <summary>
    /// Writes what the read request brought to <paramref name="outputPath"/>; true when the new copy is in place. A failed
    /// read writes nothing, so a dataset copied by an earlier start stays as it was instead of being replaced by an
    /// empty file, and that older copy is never reported as saved.
    /// </summary>
    private bool Save(StreamingRead www, string outputPath)
    {
        bool written = false;
        if (www.Error is not null) Log.Error($"Could not read {www.Path}: {www.Error}");
        else written = Runtime.Data.WriteAllBytes(outputPath, www.Bytes);
        bool exists = Runtime.Data.Exists(outputPath);
        if (written && exists)
        {
            Log.Info("File successfully saved at: " + outputPath);
            return true;
        }
        if (exists) Log.Error("Failure!! - File not replaced, the earlier copy is kept at: " + outputPath);
        else Log.Error("Failure!! - File does not exist at: " + outputPath);
        return false;
    }
}

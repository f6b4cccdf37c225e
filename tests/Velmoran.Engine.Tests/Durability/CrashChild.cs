namespace Velmoran.Engine.Tests.Durability;

/// <summary>
/// Entry point of this test assembly when run as a program: `crash-child DIR` saves preferences and photos in a
/// loop, as fast as it can, until it is killed. Every generation writes the same number under ten keys and into
/// three photos, so a reader can tell whether what survived is one whole generation. It says "saved" each time a
/// newer generation of the preferences is on disk, so that a test can kill it at moments it knows.
/// </summary>
public static class CrashChild
{
    public const int Keys = 10;
    public const int Photos = 3;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "crash-child") return 2;
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = args[1], SynchronousWrites = false, Log = new Logger() });
        runtime.SceneDirectory.Register("Loop", s => s.Create("Root"));
        runtime.OpenScene("Loop");
        int start = runtime.Preferences.GetInt("k0");
        Console.WriteLine("ready");
        long saved = runtime.Preferences.SavedVersion;
        for (int generation = start + 1; ; generation++)
        {
            for (int k = 0; k < Keys; k++) runtime.Preferences.SetInt("k" + k, generation);
            runtime.Preferences.SetString("text", new string('x', generation % 500));
            var photo = new Texture2D(64, 64, TextureFormat.Rgb24);
            Array.Fill(photo.Pixels, (byte)(generation % 251));
            runtime.Data.WriteInBackground(Path.Combine(runtime.Data.PersistentPath, $"photo{generation % Photos}.png"), photo.EncodeToPng());
            runtime.Step();
            if (runtime.Preferences.SavedVersion == saved) continue;
            saved = runtime.Preferences.SavedVersion;
            Console.WriteLine("saved");
        }
    }
}

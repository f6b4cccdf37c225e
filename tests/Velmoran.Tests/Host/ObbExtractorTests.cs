/*
 * Boots a headless host from the first host scene and checks how the bundled dataset gets from the
 * streaming assets folder to the persistent data path. Boot sets up the fake platform and writes
 * the two source files. Each test then steps frames itself and reads the result from the installed
 * files, the captured log, the calls recorded by the fake activity and the name of the open scene.
 * On Android the copy comes first, then one call to the host, then the intro scene; elsewhere the
 * intro opens straight away.
 */
using Velmoran.Host;

namespace Velmoran.Tests.Host;

public class ObbExtractorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each test has its own assets folder and
    /// its own fakes, and no recorded calls carry over.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("velmoran-assets-").FullName;
    private readonly FakePlatform _platform = new();
    private readonly FakeHostActivity _activity = new();

    public void Dispose()
    {
        // An IOException, such as one from a file that is still open, must not turn a passed test
        // into a failed one, so the folder is then left behind.
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    /// <summary>
    /// Opens the scene but runs no frame, so a test can count frames from zero. Passing withDataset
    /// false leaves the assets folder empty, which makes both sources missing.
    /// </summary>
    private HeadlessHost Boot(bool android, bool withDataset = true)
    {
        _platform.IsAndroid = android;
        _platform.StreamingAssetsPath = _assets;
        if (withDataset)
        {
            Directory.CreateDirectory(Path.Combine(_assets, ObbExtractor.DatasetFolder));
            File.WriteAllBytes(Path.Combine(_assets, ObbExtractor.DatasetFolder, "Vantrel.dat"), [1, 2, 3, 4, 5]);
            File.WriteAllText(Path.Combine(_assets, ObbExtractor.DatasetFolder, "Vantrel.xml"), "<dataset name=\"Vantrel\"/>");
        }
        var d = DeviceSet.Headless();
        // Takes the headless devices over one by one and swaps in this test's activity and
        // platform, so that calls to the host can be inspected and the platform can be switched.
        var devices = new DeviceSet
        {
            Location = d.Location, Gyroscope = d.Gyroscope, Compass = d.Compass, Cameras = d.Cameras, Permissions = d.Permissions,
            ShareSheet = d.ShareSheet, Host = _activity, Clipboard = d.Clipboard, Platform = _platform,
        };
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, Devices = devices });
        Guide.Install(host.Runtime);
        // The extractor is reached through the scene alone: the tests start it by opening this
        // scene and use the class itself just for its constants.
        return host.Open(Guide.HostFirstScene);
    }

    private static string Installed(HeadlessHost host, string file) =>
        Path.Combine(host.Runtime.Data.PersistentPath, ObbExtractor.DatasetFolder, file);

    [Fact]
    public void Elsewhere_than_Android_the_intro_opens_at_once_without_copying()
    {
        using var host = Boot(android: false);
        host.Step();
        Assert.Equal("IntroLBARScene", host.Scene!.Name);
        Assert.Empty(_activity.Calls);
        Assert.False(Directory.Exists(Path.Combine(host.Runtime.Data.PersistentPath, ObbExtractor.DatasetFolder)));
        Assert.True(host.LogCapture.Contains("Start Called"));
        Assert.True(host.LogCapture.Contains("Loading Intro Scene"));
    }

    [Fact]
    public void On_Android_both_files_are_copied_then_the_host_is_told_and_the_intro_opens()
    {
        using var host = Boot(android: true);
        Assert.True(host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, File.ReadAllBytes(Installed(host, "Vantrel.dat")));
        Assert.Equal("<dataset name=\"Vantrel\"/>", File.ReadAllText(Installed(host, "Vantrel.xml")));
        var call = Assert.Single(_activity.Calls);
        Assert.Equal("obbFileMoveFinished", call.Method);
        Assert.Equal(new[] { "" }, call.Arguments);
        Assert.Equal(1, host.LogCapture.Count("Folder doesn't exist, creating"));
        // One save is logged per file, while the folder is created once, before the first of them.
        Assert.Equal(2, host.LogCapture.Count("Calling Save()"));
        Assert.True(host.LogCapture.Contains("File successfully saved at: " + Installed(host, "Vantrel.dat")));
        Assert.True(host.LogCapture.Contains("File successfully saved at: " + Installed(host, "Vantrel.xml")));
        var texts = host.LogCapture.Texts.ToList();
        // Compares the last save message with the first intro message, so the intro may not start
        // between the two files.
        Assert.True(texts.FindLastIndex(t => t.StartsWith("File successfully saved", StringComparison.Ordinal)) < texts.IndexOf("Loading Intro Scene"));
    }

    [Fact]
    public void The_copy_spans_frames_and_the_intro_waits_for_it()
    {
        using var host = Boot(android: true);
        host.Step();
        Assert.Equal("Boot", host.Scene!.Name);
        // The first frame saves nothing and the second saves one file of two, which shows that the
        // work is spread over frames. The host must not hear of it while a file is outstanding.
        Assert.Equal(0, host.LogCapture.Count("Calling Save()"));
        host.Step();
        Assert.Equal(1, host.LogCapture.Count("Calling Save()"));
        Assert.Empty(_activity.Calls);
        Assert.True(host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10));
    }

    [Fact]
    public void Running_twice_overwrites_the_same_two_files()
    {
        using var host = Boot(android: true);
        Assert.True(host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10));
        // The new source is shorter than the installed copy, two bytes against five, so leftover
        // bytes of the old file would show up in the comparison.
        File.WriteAllBytes(Path.Combine(_assets, ObbExtractor.DatasetFolder, "Vantrel.dat"), [9, 9]);
        host.LogCapture.Clear();
        host.Open(Guide.HostFirstScene);
        Assert.True(host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(Installed(host, "Vantrel.dat")));
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(Installed(host, "Vantrel.dat"))!).Length);
        Assert.Equal(0, host.LogCapture.Count("Folder doesn't exist"));
        // The recorded calls are not cleared between the boots, so two means one call for each
        // boot.
        Assert.Equal(2, _activity.Calls.Count);
    }

    [Fact]
    public void A_missing_source_is_logged_and_the_boot_goes_on()
    {
        using var host = Boot(android: true, withDataset: false);
        Assert.True(host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10));
        // The message names the place where the installed file should be, not the missing source.
        Assert.True(host.LogCapture.Contains("Failure!! - File does not exist at: " + Installed(host, "Vantrel.dat")));
        Assert.True(host.LogCapture.Contains("Failure!! - File does not exist at: " + Installed(host, "Vantrel.xml")));
        var call = Assert.Single(_activity.Calls);
        // A failure is reported through a different host method, and its argument lists the files
        // that are not installed, joined by a comma. The intro still opens, so a missing dataset
        // does not block the start.
        Assert.Equal(ObbExtractor.HostFailureMethod, call.Method);
        Assert.Equal(new[] { "not installed: Vantrel.dat, Vantrel.xml" }, call.Arguments);
    }

    [Fact]
    public void A_failed_read_keeps_the_earlier_copy_and_tells_the_host_it_failed_not_that_it_finished()
    {
        using var host = Boot(android: true);
        Assert.True(host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10));
        // Just one source disappears, so the second boot has to treat the files separately: the
        // xml is copied again while the dat falls back to the copy from the first boot.
        File.Delete(Path.Combine(_assets, ObbExtractor.DatasetFolder, "Vantrel.dat"));
        host.LogCapture.Clear();
        // Without this the successful call of the first boot would still be in the list and
        // Assert.Single would fail.
        _activity.Calls.Clear();

        host.Open(Guide.HostFirstScene);
        Assert.True(host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, File.ReadAllBytes(Installed(host, "Vantrel.dat")));
        Assert.False(host.LogCapture.Contains("File successfully saved at: " + Installed(host, "Vantrel.dat")));
        Assert.True(host.LogCapture.Contains("File successfully saved at: " + Installed(host, "Vantrel.xml")));
        Assert.Contains(host.LogCapture.Errors, l => l.Text == "Failure!! - File not replaced, the earlier copy is kept at: " + Installed(host, "Vantrel.dat"));
        var call = Assert.Single(_activity.Calls);
        Assert.Equal(ObbExtractor.HostFailureMethod, call.Method);
        // A file whose old copy is kept still counts as not installed, and the xml, which was
        // saved, is not listed.
        Assert.Equal(new[] { "not installed: Vantrel.dat" }, call.Arguments);
    }
}

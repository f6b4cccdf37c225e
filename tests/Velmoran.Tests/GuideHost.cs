using Velmoran.Geo;

namespace Velmoran.Tests;

/// <summary>What a test reaches through its host.</summary>
internal static class HostSettings
{
    extension(HeadlessHost host)
    {
        /// <summary>The guide's settings and shared state of the host's runtime.</summary>
        public Velmoran.Geo.LBARGlobalSettings Settings => host.Runtime.GlobalSettings;
    }
}

/// <summary>A headless host with the whole guide installed; scenes of other parts that are not there yet are empty stand-ins.</summary>
internal static class GuideHost
{
    private static readonly string[] Elsewhere = ["IntroLBARScene", "InitLBARScene", "ARGame", "EndGame", "StopLBARScene", "A00VisitorCentreImageOverlay", "P03Panorama"];

    public static HeadlessHost Create(string? dataDir = null, OsFileOps? fileOps = null)
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, DataDirectory = dataDir, FileOps = fileOps });
        Guide.Install(host.Runtime);
        foreach (var name in Elsewhere)
            if (!host.Runtime.SceneDirectory.Contains(name)) host.Runtime.SceneDirectory.Register(name, _ => { });
        return host;
    }

    /// <summary>
    /// A headless host with the guide installed, out of demo mode, the visitor's position reported at
    /// <paramref name="latitude"/>, <paramref name="longitude"/> and taken as the start: how a visit at the site begins.
    /// </summary>
    public static HeadlessHost AtTheSite(RuntimeOptions options, double latitude, double longitude)
    {
        var host = new HeadlessHost(options);
        Guide.Install(host.Runtime);
        host.Settings.GetInstance();
        host.Settings.runInDemoMode = false;
        var location = (FakeLocation)host.Devices.Location;
        location.Start();
        location.Set(latitude, longitude);
        host.Settings.SetStartCoordinate(latitude, longitude);
        return host;
    }

    /// <summary>Presses a control the way a device script does; fails the test when it cannot be pressed.</summary>
    public static void PressOrFail(this HeadlessHost host, string name)
    {
        if (host.Find(name)?.Get<UIRect>() is { IsShown: false }) host.Step();
        Assert.True(host.Press(name), $"could not press '{name}'");
    }
}

/// <summary>For tests of staff forms: numbers are typed in the en-US culture (a test that means another culture sets it), put back afterwards.</summary>
public abstract class InUsCulture : IDisposable
{
    private readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentCulture;

    protected InUsCulture()
    {
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
    }

    public void Dispose()
    {
        System.Globalization.CultureInfo.CurrentCulture = _culture;
    }
}

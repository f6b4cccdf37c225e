/*
 * Gives each test its own HeadlessHost, with the guide assembly added to its resources, and offers
 * derived tests shortcuts to that host's preferences, settings and fake location until Dispose
 * releases it.
 */
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

/// <summary>Every geo test starts from process-start settings and a fresh headless guide.</summary>
public abstract class GeoTest : IDisposable
{
    protected GeoTest()
    {
        Host = new HeadlessHost();
        Host.Runtime.Resources.AddAssembly(typeof(Guide).Assembly);
    }

    protected HeadlessHost Host { get; }
    protected PreferenceStore Prefs => Host.Runtime.Preferences;
    protected LBARGlobalSettings Settings => Host.Settings;
    protected FakeLocation Location => (FakeLocation)Host.Devices.Location;

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

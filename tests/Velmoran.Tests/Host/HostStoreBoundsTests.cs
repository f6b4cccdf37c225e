/*
 * Checks that configuration messages from the host cannot fill the preference store beyond its
 * bound or leave half a message behind. Each test brings the installed guide to its intro,
 * delivers SetLBARCcnfig with generated JSON, then compares the store, the answers and the log
 * with one another.
 */
using System.Text.Json;
using Velmoran.Geo;
using Velmoran.Host;

namespace Velmoran.Tests.Host;

/// <summary>A host that sends more than the site could ever need is refused, and the guide goes on.</summary>
public sealed class HostStoreBoundsTests
{
    private static HeadlessHost Guide()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true });
        Velmoran.Guide.Install(host.Runtime);
        host.Open(Velmoran.Guide.HostFirstScene);
        // Start-up passes through other scenes first, so the tests wait here until the intro is
        // showing.
        host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10);
        return host;
    }

    /// <summary>
    /// Keys must differ, because ToDictionary throws on a duplicate.
    /// </summary>
    private static string Config(params (string Key, string Value)[] pairs) =>
        JsonSerializer.Serialize(pairs.ToDictionary(p => p.Key, p => p.Value));

    [Fact]
    public void A_flood_of_configurations_with_new_keys_stops_at_the_store_bound_with_one_line_per_refused_message()
    {
        using var host = Guide();
        var prefs = host.Runtime.Preferences;
        string value = new('v', 1000);
        const int messages = 3000;
        int refusedAnswers = 0;
        for (int i = 0; i < messages; i++)
        {
            if (HostReceiver.Deliver(host.Runtime, "SetLBARCcnfig", Config(("flood" + i, value), ("flood" + i + "b", value))).IsRefused) refusedAnswers++;
            if (i % 100 == 0) host.Step();
        }
        host.Step();
        Assert.True(prefs.Size <= PreferenceBounds.MaxOutsideStoreSize);
        int stored = Enumerable.Range(0, messages).Count(i => prefs.HasKey("flood" + i));
        // The range avoids tying the test to the exact bound: at least 300 messages must fit, and
        // at least 1000 of the 3000 must be refused.
        Assert.InRange(stored, 300, messages - 1000);
        // A message is stored whole or not at all, and each refused one leaves one line.
        Assert.All(Enumerable.Range(0, messages), i => Assert.Equal(prefs.HasKey("flood" + i), prefs.HasKey("flood" + i + "b")));
        Assert.Equal(messages - stored, host.LogCapture.Count("Preferences: refused 2 value(s) together"));
        Assert.Equal(messages - stored, refusedAnswers);
        // The guide still has room for its own values: a visit's state is saved.
        Assert.True(prefs.SetString("GameMarkersState", new string('s', 20_000)));
        Assert.Equal(messages - stored, host.LogCapture.Count("Preferences: refused"));
        host.Step(10);
        Assert.Equal("IntroLBARScene", host.Scene!.Name);
    }

    [Fact]
    public void A_configuration_with_one_value_over_the_bound_stores_none_of_its_values()
    {
        using var host = Guide();
        var prefs = host.Runtime.Preferences;
        // The valid value comes first, so storing members one at a time would leave "small"
        // behind. The other is one character over the limit of 65536.
        var outcome = HostReceiver.Deliver(host.Runtime, "SetLBARCcnfig", Config(("small", "fine"), ("huge", new string('h', PreferenceBounds.MaxValueLength + 1))));
        Assert.True(outcome.IsRefused);
        Assert.Contains("\"huge\": a value of 65537 characters", outcome.Refusal);
        host.Step();
        Assert.False(prefs.HasKey("small"));
        Assert.False(prefs.HasKey("huge"));
        Assert.Contains("\"huge\": a value of 65537 characters", prefs.LastRefusal);
        Assert.Equal(1, host.LogCapture.Count("Preferences: refused"));
    }
}

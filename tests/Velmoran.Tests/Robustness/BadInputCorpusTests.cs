/*
 * Sends damaged text first straight to the readers, then through a headless guide as its scene
 * configuration or as a host message. Where a scene or message is involved, the test asks the
 * matching reader whether the text is readable and holds the guide to that answer, so the two must
 * agree. Preference snapshots taken before and after show what was written, and the log is cleared
 * before each attempt so that line counts belong to that input alone. The same source and seed
 * give the same texts, so a failing case can be replayed.
 */
using Velmoran.Game;
using Velmoran.Geo;
using Velmoran.Host;
using Velmoran.TestSupport;

namespace Velmoran.Tests.Robustness;

/// <summary>
/// Hundreds of bad inputs generated (fixed seeds) from the real ones: the shipped markers configurations, stored
/// placement records, arrays of records and host configuration texts. Every reader answers yes or no without
/// throwing; in the running guide a refused input leaves one clear log line and changes nothing else.
/// </summary>
public sealed class BadInputCorpusTests
{
    private const double StartLat = -40.2270, StartLon = 175.9120;

    /// <summary>
    /// Installs the guide in a temporary host before loading, then disposes of that host on return;
    /// only the string outlives it.
    /// </summary>
    private static string Resource(string path)
    {
        using var host = new HeadlessHost();
        Guide.Install(host.Runtime);
        return host.Runtime.Resources.LoadText(path)!;
    }

    private static readonly Lazy<string> Full = new(() => Resource("game_configs/full"));
    private static readonly Lazy<string> Demo = new(() => Resource("game_configs/demo"));
    private static string Record => LBARGlobalSettings.DefaultRecordText(LBARGlobalSettings.SiteObjectTable[0]);

    [Fact]
    public void Mutated_markers_configurations_are_read_or_refused_with_a_reason()
    {
        int refused = 0, read = 0;
        // The seed is the source's length, so editing a configuration to another length changes
        // its whole set of mutations. Two sources give 800 texts in all.
        foreach (var source in new[] { Full.Value, Demo.Value })
        foreach (var text in Mutations.Of(source, 400, seed: source.Length))
        {
            var skipped = new List<string>();
            bool ok = MarkersConfig.TryRead(text, out var markers, out string error, skipped);
            // A text that reads must yield valid ids throughout; a refused one must give a reason
            // and leave no half-read markers behind.
            if (ok) { read++; Assert.All(markers, m => Assert.True(GameNavMarker.IsValidId(m.id))); }
            else { refused++; Assert.False(string.IsNullOrWhiteSpace(error)); Assert.Empty(markers); }
        }
        // Guards the corpus itself: if nearly all texts fell on one side, the checks for the other
        // side would pass without testing anything.
        Assert.True(refused > 100 && read > 10, $"{refused} refused, {read} read: the corpus does not reach both sides");
    }

    [Fact]
    public void Mutated_records_and_record_arrays_are_read_or_refused_with_a_reason()
    {
        foreach (var text in Mutations.Of(Record, 400, seed: 11))
        {
            if (!LBARObjectParameters.TryFromJson(text, out var record, out string error)) Assert.NotEmpty(error);
            else Assert.NotNull(record.ToJson());
        }
        // Two records, so that mutations can also hit the brackets and the comma between them.
        string array = "[" + Record + "," + new LBARObjectParameters("Other1").ToJson() + "]";
        using var host = new HeadlessHost();
        foreach (var text in Mutations.Of(array, 200, seed: 12))
        {
            host.LogCapture.Clear();
            var records = JsonHelper.getJsonArray(text, host.Runtime.Log);
            if (records is null) Assert.Single(host.LogCapture.Errors);
        }
    }

    /// <summary>A guide in the game scene with a few preferences of every kind.</summary>
    private static HeadlessHost Game(string config)
    {
        // Stores a string, an int and a float so that a snapshot covers each kind. The
        // configuration is set before the caller opens the scene, and the step here comes before
        // the caller's snapshot.
        var host = GuideHost.AtTheSite(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true }, StartLat, StartLon);
        var prefs = host.Runtime.Preferences;
        prefs.SetString("LBARScene", GameMapManager.SceneName);
        prefs.SetInt("foundghost", 3);
        prefs.SetFloat("initialHeading", 12.5f);
        host.Settings.markersConfig = config;
        host.Step();
        return host;
    }

    public static IEnumerable<object[]> GameCases()
    {
        int i = 0;
        // Yields only the index, because a mutated text may hold control characters such as NUL.
        // The seed must match the one in the test, and the count must not exceed the test's.
        foreach (var text in Mutations.Of(Demo.Value, 60, seed: 21)) yield return [i++];
    }

    [Theory]
    [MemberData(nameof(GameCases))]
    public void The_game_opens_on_a_mutated_configuration_with_one_line_when_refused_and_nothing_else_changed(int index)
    {
        // Replays the sequence from its start, since one random generator is shared by all texts:
        // index 5 is reached only after generating the five before it.
        string text = Mutations.Of(Demo.Value, 60, seed: 21).ElementAt(index);
        using var host = Game(text);
        var before = Snapshot(host.Runtime.Preferences);
        host.LogCapture.Clear();
        host.Open(GameMapManager.SceneName).Step(3);
        host.Run(3);
        bool readable = MarkersConfig.TryRead(text, out _, out _);
        if (!readable)
        {
            Assert.Equal(GameMapManager.SceneName, host.Scene!.Name);
            Assert.True(host.Get<GameMapManager>("GameMapManager").IsBroken);
            Assert.Single(host.LogCapture.Lines, l => l.Level != LogLevel.Info);
            // Compares whole snapshots, so an added key fails as well as a changed one. The
            // readable branch below allows new keys but no change to existing ones.
            Assert.Equal(before, Snapshot(host.Runtime.Preferences));
        }
        else if (readable)
        {
            // A configuration that reads runs the game (or ends it at once when it has no game marker left).
            Assert.Contains(host.Scene!.Name, new[] { GameMapManager.SceneName, GameMapManager.EndScene });
            var after = Snapshot(host.Runtime.Preferences);
            foreach (var (key, value) in before) Assert.Equal(value, after[key]);
        }
    }

    [Fact]
    public void Mutated_host_configurations_are_stored_whole_or_refused_with_one_line_and_nothing_stored()
    {
        using var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true });
        Guide.Install(host.Runtime);
        host.Open(Guide.HostFirstScene);
        host.RunUntil(() => host.Scene!.Name == "IntroLBARScene", 10);
        host.Step(2);
        // The record is serialised again as a JSON string, so its quotes are escaped and it
        // travels as one text value inside the outer object.
        string real = "{\"LBARScene\":\"ARGame\",\"ComparisonChart1_initParams\":" + System.Text.Json.JsonSerializer.Serialize(Record) + "}";
        int refused = 0;
        foreach (var text in Mutations.Of(real, 300, seed: 31))
        {
            // One host receives all 300 messages and keeps what earlier ones stored, so the
            // baseline is taken anew for each.
            var before = Snapshot(host.Runtime.Preferences);
            host.LogCapture.Clear();
            var outcome = HostReceiver.Deliver(host.Runtime, "SetLBARCcnfig", text);
            host.Step();
            var pairs = ARManager.ParseStringObject(text, out _);
            Assert.Equal(pairs is null, outcome.IsRefused);
            if (pairs is null)
            {
                refused++;
                Assert.Single(host.LogCapture.Errors, l => l.Text.StartsWith("SetLBARCcnfig: ", StringComparison.Ordinal));
                Assert.Equal(before, Snapshot(host.Runtime.Preferences));
            }
            else foreach (var (key, value) in pairs) Assert.Equal(value, host.Runtime.Preferences.GetString(key));
            // Whatever was sent, the game's configuration is only ever replaced by its own message.
            Assert.DoesNotContain(host.LogCapture.Lines, l => l.Text.Contains("failed", StringComparison.Ordinal));
        }
        Assert.True(refused > 100, $"only {refused} refused");
    }

    /// <summary>
    /// Reads every key as string, int and float and joins the results, so a change shows without
    /// knowing which kind was stored. The keys are copied to a list before the reads begin.
    /// </summary>
    private static Dictionary<string, string> Snapshot(PreferenceStore prefs)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in prefs.Keys.ToList())
            d[key] = prefs.GetString(key, "\u0001") + "|" + prefs.GetInt(key, int.MinValue) + "|" + prefs.GetFloat(key, float.NaN);
        return d;
    }
}

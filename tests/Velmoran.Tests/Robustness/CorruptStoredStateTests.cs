using System.Text;
using Velmoran.Ar;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Robustness;

/// <summary>
/// Stored game state ("GameMarkersState") and placement records ("_initParams", "_initDefaultParams") damaged the
/// ways a disk, an old version or a hand edit damage them: cut at every offset, empty, zeros, text that is no
/// UTF-8 (as it reads back: replacement characters), unpaired surrogates, wrong value types. The game or AR scene
/// opens, exactly one line says what was unreadable, and everything else is kept: the damaged text itself (so the
/// visitor decides), every other preference, the other objects' placements.
/// With VELMORAN_SOAK=long the scenes are opened for every cut; otherwise for a spread of cuts (the readers see all).
/// </summary>
public sealed class CorruptStoredStateTests
{
    private const double StartLat = -40.2270, StartLon = 175.9120;
    private static bool Long => Environment.GetEnvironmentVariable("VELMORAN_SOAK") == "long";

    /// <summary>A headless guide at the car park with the full game configuration.</summary>
    private static HeadlessHost Guide(Action<PreferenceStore> seed)
    {
        var host = GuideHost.AtTheSite(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true }, StartLat, StartLon);
        host.Settings.markersConfig = host.Runtime.Resources.LoadText("game_configs/full")!;
        seed(host.Runtime.Preferences);
        return host;
    }

    /// <summary>The stored state of a game with three markers visited, as the game writes it.</summary>
    private static readonly Lazy<string> RealState = new(() =>
    {
        using var host = Guide(_ => { });
        host.Open(GameMapManager.SceneName).Step(3);
        var manager = host.Get<GameMapManager>("GameMapManager");
        var markers = manager.markerData.Values;
        for (int i = 0; i < 3; i++)
        {
            markers[i].isVisited = true;
            markers[i].photoName = "Photo of " + markers[i].id + " \"at dusk\"";
            markers[i].photoDescription = "Well framed\nclose";
            markers[i].photoRating = "9";
        }
        string state = MarkersConfig.WriteState(manager.markerData);
        return state;
    });

    private static readonly Lazy<string> RealRecord = new(() => new LBARObjectParameters("ComparisonChart1")
    {
        targetLatitude = -40.22655, targetLongitude = 175.91342, coordinateY = -6.5f, initialRotationY = 75,
        scaleX = 3, scaleY = 3, scaleZ = 3, viewingLocationsRestrictionEnabled = true, viewingLocationLatitude = -40.2265,
        viewingLocationLongitude = 175.9133, viewingLocationRadius = 15, viewingTimeSeconds = 45,
    }.ToJson());

    /// <summary>Damaged forms of a stored text besides its cuts.</summary>
    public static IEnumerable<string> Damaged(string real)
    {
        yield return "";
        yield return " ";
        yield return new string('\0', 64);
        yield return new string('\0', real.Length);
        // Bytes that were no UTF-8 read back as replacement characters.
        yield return Encoding.UTF8.GetString([0xff, 0xfe, 0x7b, 0x22, 0xc3, 0x28, 0x22, 0x7d]);
        yield return real.Replace("\"", "\ufffd");
        yield return "\ud800" + real;
        yield return real.Replace("true", "\"yes\"").Replace("false", "0");
        yield return real.Replace(":{", ":[").Replace("}", "]");
        yield return "[" + real + "]";
        yield return "\"" + real.Replace("\"", "\\\"") + "\"";
        yield return "42";
        yield return "null";
        yield return real + real;
        yield return real[..^1] + ",}";
    }

    private static IEnumerable<int> Cuts(string real)
    {
        if (Long) { for (int i = 0; i < real.Length; i++) yield return i; yield break; }
        for (int i = 0; i < real.Length; i += 23) yield return i;
        yield return real.Length - 1;
    }

    // ---- the readers, at every cut ----

    [Fact]
    public void The_state_reader_refuses_every_cut_and_every_damaged_form_and_reads_the_whole_text()
    {
        string real = RealState.Value;
        Assert.True(MarkersConfig.TryReadState(real, out var whole, out _));
        Assert.Equal(3, whole.Values.Count(s => s.isVisited));
        for (int i = 0; i < real.Length; i++)
        {
            Assert.False(MarkersConfig.TryReadState(real[..i], out var states, out string error), $"cut at {i} was read");
            Assert.Empty(states);
            Assert.NotEmpty(error);
        }
        foreach (var text in Damaged(real).Where(t => t != real + real))
            Assert.False(MarkersConfig.TryReadState(text, out _, out _), $"read: {text}");
    }

    [Fact]
    public void The_record_reader_refuses_every_cut_and_every_damaged_form()
    {
        string real = RealRecord.Value;
        for (int i = 0; i < real.Length; i++)
            Assert.False(LBARObjectParameters.TryFromJson(real[..i], out _, out _), $"cut at {i} was read");
        foreach (var text in Damaged(real).Where(t => t != real + real))
            Assert.False(LBARObjectParameters.TryFromJson(text, out _, out _), $"read: {text}");
    }

    // ---- the game scene ----

    public static IEnumerable<object[]> StateCases()
    {
        string real = RealState.Value;
        foreach (int cut in Cuts(real)) yield return ["cut at " + cut, real[..cut]];
        int n = 0;
        foreach (var d in Damaged(real)) yield return ["damaged form " + n++, d];
    }

    [Theory]
    [MemberData(nameof(StateCases))]
    public void A_damaged_game_state_opens_the_game_with_one_line_and_keeps_everything(string what, string stored)
    {
        const string calibration = "{\"uid\":\"ComparisonChart1\",\"coordinateY\":-3.0}";
        using var host = Guide(p =>
        {
            p.SetString(GameMapManager.StateKey, stored);
            p.SetString(LBARGlobalSettings.InitParamsKey("ComparisonChart1"), calibration);
            p.SetString("LBARScene", GameMapManager.SceneName);
            p.SetInt("onboardingfinished", 1);
        });
        host.Step();
        var before = Snapshot(host.Runtime.Preferences);
        host.LogCapture.Clear();
        host.Open(GameMapManager.SceneName).Step(3);
        host.Run(3);

        Assert.Equal(GameMapManager.SceneName, host.Scene!.Name);
        var manager = host.Get<GameMapManager>("GameMapManager");
        bool readable = MarkersConfig.TryReadState(stored, out _, out _);
        if (!readable)
        {
            // The visitor is told and offered a fresh start; nothing of the damaged progress is thrown away meanwhile.
            Assert.True(manager.IsBroken, what);
            Assert.True(host.Find("GameErrorPanel")!.ActiveInHierarchy, what);
            Assert.Single(host.LogCapture.Lines, l => l.Level != LogLevel.Info && l.Text.Contains("cannot be read"));
            Assert.Single(host.LogCapture.Lines, l => l.Level != LogLevel.Info);
        }
        var after = Snapshot(host.Runtime.Preferences);
        Assert.Equal(stored, host.Runtime.Preferences.GetString(GameMapManager.StateKey));
        foreach (var (key, value) in before)
        {
            // The game writes each marker's default placement as it loads; every other key stays as it was.
            if (key.EndsWith("_initDefaultParams", StringComparison.Ordinal)) continue;
            Assert.True(after.TryGetValue(key, out var now) && now == value, $"{what}: {key} changed from {value} to {now}");
        }
        Assert.Equal(calibration, host.Runtime.Preferences.GetString(LBARGlobalSettings.InitParamsKey("ComparisonChart1")));
    }

    [Fact]
    public void After_a_damaged_state_the_visitor_starts_over_and_the_game_runs_and_saves_again()
    {
        string real = RealState.Value;
        using var host = Guide(p => p.SetString(GameMapManager.StateKey, real[..(real.Length / 2)]));
        host.Open(GameMapManager.SceneName).Step(3);
        Assert.True(host.Get<GameMapManager>("GameMapManager").IsBroken);
        Assert.True(host.Press("GameErrorStartOver"));
        host.Step(3);
        var manager = host.Get<GameMapManager>("GameMapManager");
        Assert.False(manager.IsBroken);
        Assert.False(host.Runtime.Preferences.HasKey(GameMapManager.StateKey));
        Assert.Equal(11, manager.markerData.Count);
    }

    // ---- the AR scene's records ----

    public static IEnumerable<object[]> RecordCases()
    {
        string real = RealRecord.Value;
        foreach (string key in new[] { "_initParams", "_initDefaultParams" })
        {
            foreach (int cut in Cuts(real)) yield return [key, "cut at " + cut, real[..cut]];
            int n = 0;
            foreach (var d in Damaged(real)) yield return [key, "damaged form " + n++, d];
        }
    }

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void A_damaged_placement_record_opens_the_AR_scene_with_one_line_and_keeps_everything(string key, string what, string stored)
    {
        const string uid = "ComparisonChart1", scene = "P03Panorama";
        using var host = Guide(p => p.SetString(uid + key, stored));
        host.Step();
        var before = Snapshot(host.Runtime.Preferences);
        host.LogCapture.Clear();
        host.Open(scene).Step(3);
        host.Run(1);

        Assert.Equal(scene, host.Scene!.Name);
        bool readable = LBARObjectParameters.TryFromJson(stored, out _, out _);
        var all = new List<LBARObjectNew>();
        host.Scene.FindBehaviours(all);
        var content = all.Single(o => o.uid == uid);
        if (!readable)
        {
            Assert.Null(content.objectInitParams);
            Assert.Single(host.LogCapture.Errors, l => l.Text.Contains("unreadable") && l.Text.Contains(uid + key));
            Assert.Single(host.LogCapture.Errors);
        }
        // The damaged text stays for staff to look at or save over; nothing else is touched.
        Assert.Equal(stored, host.Runtime.Preferences.GetString(uid + key));
        var after = Snapshot(host.Runtime.Preferences);
        foreach (var (k, value) in before)
            Assert.True(after.TryGetValue(k, out var now) && now == value, $"{what}: {k} changed from {value} to {now}");
    }

    /// <summary>Texts with unpaired surrogates, which theory data cannot carry (they are made here, in the test).</summary>
    [Fact]
    public void Unpaired_surrogates_in_stored_texts_open_the_scenes_with_one_line_each()
    {
        string state = "\ud800" + RealState.Value, record = RealRecord.Value.Replace("ComparisonChart1", "Comparison\udc00Chart1");
        using (var host = Guide(p => p.SetString(GameMapManager.StateKey, state)))
        {
            host.LogCapture.Clear();
            host.Open(GameMapManager.SceneName).Step(3);
            Assert.Equal(GameMapManager.SceneName, host.Scene!.Name);
            Assert.True(host.Get<GameMapManager>("GameMapManager").IsBroken);
            Assert.Single(host.LogCapture.Lines, l => l.Level != LogLevel.Info);
            Assert.Equal(state, host.Runtime.Preferences.GetString(GameMapManager.StateKey));
        }
        using (var host = Guide(p => p.SetString("ComparisonChart1_initParams", "\udfff" + record)))
        {
            host.LogCapture.Clear();
            host.Open("P03Panorama").Step(3);
            Assert.Equal("P03Panorama", host.Scene!.Name);
            Assert.Single(host.LogCapture.Errors, l => l.Text.Contains("ComparisonChart1_initParams"));
        }
    }

    private static Dictionary<string, string> Snapshot(PreferenceStore prefs)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in prefs.Keys.ToList())
            d[key] = prefs.GetString(key, "\u0001") + "|" + prefs.GetInt(key, int.MinValue) + "|" + prefs.GetFloat(key, float.NaN);
        return d;
    }
}

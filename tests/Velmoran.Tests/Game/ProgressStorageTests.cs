using System.Text;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Game;

/// <summary>
/// Where the game keeps the visitor's progress and the markers' default records, across restarts on one data
/// folder: small games under "GameMarkersState", large ones in the progress files, and moving between the two.
/// </summary>
public class ProgressStorageTests : IDisposable
{
    private const double StartLat = -40.2270, StartLon = 175.9120;
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so cases do not share a folder,
    /// while the openings within one case do.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmoran-progress-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passing test into a failing one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Markers m0, m1, ... 200 m to 1.4 km north of the start, none in range.</summary>
    internal static string Markers(int count)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < count; i++)
        {
            // One degree of latitude is taken as 111,000 m, so m0 lies 200 m north and m1199 lies
            // 1,399 m north; m1200 starts again at 200 m. The longitude cycles through seven
            // columns, which keeps neighbours from lying on one line.
            double lat = StartLat + (200 + i % 1200) / 111_000.0, lon = StartLon + i % 7 * 1e-5;
            if (i > 0) sb.Append(',');
            // The invariant culture keeps a point as the decimal separator; a comma would split a
            // coordinate into two array elements and break the JSON.
            sb.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"\"m{i}\":{{\"id\":\"m{i}\",\"marker_type\":\"ghost\",\"lonLat\":[{lon:R},{lat:R}],\"popupHeading\":{{\"en\":\"Marker {i}\"}}}}");
        }
        return sb.Append('}').ToString();
    }

    /// <summary>As <see cref="Markers(int)"/>, without the marker <paramref name="left"/>.</summary>
    private static string MarkersWithout(int count, string left)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(Markers(count));
        return "{" + string.Join(",", doc.RootElement.EnumerateObject().Where(p => p.Name != left).Select(p => p.ToString())) + "}";
    }

    /// <summary>Opens "ARGame" on the test's data folder with <paramref name="config"/>; the caller disposes the host.</summary>
    private HeadlessHost Open(string config, Action<PreferenceStore>? before = null, OsFileOps? disk = null)
    {
        var host = GuideHost.AtTheSite(new RuntimeOptions { ThrowOnFailure = disk is null, SynchronousWrites = true, DataDirectory = _dir, FileOps = disk }, StartLat, StartLon);
        before?.Invoke(host.Runtime.Preferences);
        host.Settings.markersConfig = config;
        host.Open(GameMapManager.SceneName).Step(2);
        return host;
    }

    private static GameMapManager Manager(HeadlessHost host) => host.Get<GameMapManager>("GameMapManager");

    private string ProgressFolder => Path.Combine(_dir, "persistent", MarkerProgress.FolderName);

    /// <summary>Progress files whose markers object holds any member, whatever their epoch.</summary>
    private string[] FilledProgressFiles() =>
        Directory.Exists(ProgressFolder)
            ? Directory.GetFiles(ProgressFolder).Where(HoldsProgress).Select(f => Path.GetFileName(f)).ToArray()
            : [];

    /// <summary>
    /// Looks inside the file because an emptied progress file may remain in the folder with an
    /// empty markers object. A file that is cut short makes the parse throw, which fails the
    /// calling test.
    /// </summary>
    private static bool HoldsProgress(string file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("markers").EnumerateObject().Any();
    }

    /// <summary>A disk on which writes of progress files fail (no space left) while <see cref="Full"/> is set.</summary>
    private sealed class ProgressDisk : OsFileOps
    {
        public bool Full;
        /// <summary>Writes of the preferences file fail instead.</summary>
        public bool PreferencesFail;
        public override OpenFile CreateNew(FolderEntry entry) =>
            (Full && entry.Path.Contains(MarkerProgress.FolderName, StringComparison.Ordinal)) ||
            (PreferencesFail && entry.Name.StartsWith(".preferences.json", StringComparison.Ordinal))
                ? throw new IOException("No space left on device") : base.CreateNew(entry);
    }

    /// <summary>
    /// The cases lie on both sides of the switch between the two forms, which falls somewhere above
    /// 400 and at or below 1,000 markers.
    /// </summary>
    public static TheoryData<int, bool> Sizes => new()
    {
        // markers, kept under "GameMarkersState"
        { 3, true },
        { 400, true },
        { 1_000, false },
        { 20_000, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_visit_and_its_photo_notes_survive_a_restart_in_a_game_of_any_size(int markers, bool inPreference)
    {
        string config = Markers(markers);
        // The last marker is used, so m399 in a game of 400; a loader that stopped early would
        // miss it.
        string id = "m" + (markers - 1);
        using (var host = Open(config))
        {
            var manager = Manager(host);
            var marker = manager.markerData[id];
            marker.photoName = "Kiwi";
            marker.photoRating = "9";
            manager.MarkAsVisited(marker);
            host.Step();
            Assert.Equal(inPreference, host.Runtime.Preferences.HasKey(GameMapManager.StateKey));
            // In a large game exactly one file may be filled, the one FileOf picks for this id; in
            // a small game none may be.
            Assert.Equal(inPreference ? Array.Empty<string>() : new[] { MarkerProgress.FileName(MarkerProgress.FileOf(id)) }, FilledProgressFiles());
        }
        using (var host = Open(config))
        {
            var manager = Manager(host);
            Assert.False(manager.IsBroken, manager.LoadError);
            var marker = manager.markerData[id];
            Assert.True(marker.isVisited);
            Assert.Equal(("Kiwi", "9"), (marker.photoName, marker.photoRating));
            // The count catches a visit that also marks other markers, which the checks on this
            // one marker would not show.
            Assert.Equal(1, manager.markerData.Count(m => m.isVisited));
            Assert.Empty(host.LogCapture.Errors);
        }
    }

    [Fact]
    public void Progress_stored_under_the_preference_moves_to_the_files_when_the_game_grows_and_back_when_it_shrinks()
    {
        const string stored = "{\"m1\":{\"isVisited\":true,\"photoName\":\"Tui\",\"photoDescription\":null,\"photoRating\":\"8\"}}";
        using (var host = Open(Markers(1_000), p => p.SetString(GameMapManager.StateKey, stored)))
        {
            var manager = Manager(host);
            Assert.True(manager.markerData["m1"].isVisited);
            Assert.True(host.Runtime.Preferences.HasKey(GameMapManager.StateKey));   // moved with the first save
            manager.MarkAsVisited(manager.markerData["m900"]);
            host.Step();
            Assert.False(host.Runtime.Preferences.HasKey(GameMapManager.StateKey));
            Assert.Equal(new[] { "m1", "m900" }.Select(i => MarkerProgress.FileName(MarkerProgress.FileOf(i))).Distinct().Order(), FilledProgressFiles().Order());
        }
        using (var host = Open(Markers(3)))
        {
            var manager = Manager(host);
            Assert.True(manager.markerData["m1"].isVisited);
            Assert.Equal("Tui", manager.markerData["m1"].photoName);
            manager.MarkAsVisited(manager.markerData["m2"]);
            Assert.Equal("{\"m0\":{\"isVisited\":false,\"photoName\":null,\"photoDescription\":null,\"photoRating\":null}," +
                         "\"m1\":{\"isVisited\":true,\"photoName\":\"Tui\",\"photoDescription\":null,\"photoRating\":\"8\"}," +
                         "\"m2\":{\"isVisited\":true,\"photoName\":null,\"photoDescription\":null,\"photoRating\":null}}",
                host.Runtime.Preferences.GetString(GameMapManager.StateKey));
            // The files are retired with the preference write and emptied once it is on disk, so the large game's old
            // notes cannot come back over the newer ones.
            host.Step(3);
            Assert.Empty(FilledProgressFiles());
        }
        using (var host = Open(Markers(1_000)))
            Assert.Equal(new[] { "m1", "m2" }, Manager(host).markerData.Where(m => m.isVisited).Select(m => m.id));
    }

    /// <summary>
    /// A game that lacks a marker with stored progress ignores that progress: merely opening it, small or large,
    /// drops nothing, so the game that has the marker finds it again. What the next save of another game writes is
    /// that game's own markers.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1_000)]
    public void Opening_a_game_that_lacks_a_visited_marker_keeps_its_progress_until_the_next_save(int markers)
    {
        using (var host = Open(Markers(8)))
            Manager(host).MarkAsVisited(Manager(host).markerData["m1"]);
        using (var host = Open(MarkersWithout(markers, "m1")))
        {
            Assert.False(Manager(host).IsBroken, Manager(host).LoadError);
            Assert.DoesNotContain(Manager(host).markerData, m => m.isVisited);
            host.Step(10);
        }
        using (var host = Open(Markers(8)))
        {
            Assert.Equal(new[] { "m1" }, Manager(host).markerData.Where(m => m.isVisited).Select(m => m.id));
            Assert.Equal("1/8", host.Find("ProgressText")!.Get<UIText>()!.Text);
        }
        using (var host = Open(MarkersWithout(markers, "m1")))
            Manager(host).MarkAsVisited(Manager(host).markerData["m2"]);
        using (var host = Open(Markers(8)))
            Assert.Equal(new[] { "m2" }, Manager(host).markerData.Where(m => m.isVisited).Select(m => m.id));
    }

    /// <summary>
    /// A large game's visit whose progress file could not be written yet (a full disk) is still written once the disk
    /// takes it, after the game has been left, and a game opened again in the same run has it meanwhile.
    /// </summary>
    [Fact]
    public void A_large_game_visit_not_yet_on_disk_is_carried_past_leaving_the_game()
    {
        var disk = new ProgressDisk { Full = true };
        using (var host = Open(Markers(1_000), disk: disk))
        {
            host.Runtime.SceneDirectory.Register("Elsewhere", _ => { });
            Manager(host).MarkAsVisited(Manager(host).markerData["m5"]);
            host.Step(3);
            host.Runtime.LoadScene("Elsewhere");
            host.Step(3);
            // Opened again while the file still cannot be written: the visit is there.
            host.Open(GameMapManager.SceneName).Step(2);
            Assert.True(Manager(host).markerData["m5"].isVisited);
            host.Runtime.LoadScene("Elsewhere");
            host.Step(3);
            disk.Full = false;
            host.Run(3f);
            Assert.Equal(new[] { MarkerProgress.FileName(MarkerProgress.FileOf("m5")) }, FilledProgressFiles());
        }
        using (var host = Open(Markers(1_000)))
            Assert.Equal(new[] { "m5" }, Manager(host).markerData.Where(m => m.isVisited).Select(m => m.id));
    }

    [Fact]
    public void A_reset_clears_the_progress_files_too()
    {
        using (var host = Open(Markers(1_000)))
            Manager(host).MarkAsVisited(Manager(host).markerData["m5"]);
        Assert.NotEmpty(FilledProgressFiles());
        using (var host = Open(Markers(1_000), p => p.SetInt(GameMapManager.ResetKey, 1)))
        {
            // The first opening left m5 in a file, so an empty result here comes from the reset
            // key and not from a folder that was empty anyway.
            Assert.DoesNotContain(Manager(host).markerData, m => m.isVisited);
            Assert.Empty(FilledProgressFiles());
        }
        // This opening sets no reset key, so it shows that the cleared state itself was stored.
        using (var host = Open(Markers(1_000)))
            Assert.DoesNotContain(Manager(host).markerData, m => m.isVisited);
    }

    [Fact]
    public void An_unreadable_progress_file_stops_the_game_with_a_way_to_start_over()
    {
        Directory.CreateDirectory(ProgressFolder);
        // The JSON breaks off in the middle of a value, like a write that was cut short. The error
        // must name this file, so the test uses a fixed file number.
        File.WriteAllText(Path.Combine(ProgressFolder, MarkerProgress.FileName(7)), "{\"epoch\":0,\"markers\":{\"m1\":{\"isVisited\":");
        using var host = Open(Markers(1_000));
        Assert.True(Manager(host).IsBroken);
        Assert.True(Manager(host).ProgressUnreadable);
        Assert.Contains(MarkerProgress.FileName(7), Manager(host).LoadError);
        Assert.True(host.Press(GameMapManager.StartOverButtonName));
        host.Step(2);
        Assert.False(Manager(host).IsBroken);
        // FilledProgressFiles parses what is in the folder, so an empty result also shows that the
        // broken file is gone or readable again.
        Assert.Empty(FilledProgressFiles());
    }

    [Fact]
    public void Progress_moving_out_of_the_preference_stays_there_until_every_file_is_on_disk()
    {
        const string stored = "{\"m1\":{\"isVisited\":true,\"photoName\":\"Tui\",\"photoDescription\":null,\"photoRating\":\"8\"}}";
        var disk = new ProgressDisk { Full = true };
        using (var host = Open(Markers(1_000), p => p.SetString(GameMapManager.StateKey, stored), disk))
        {
            var prefs = host.Runtime.Preferences;
            Assert.True(Manager(host).markerData["m1"].isVisited);
            Manager(host).MarkAsVisited(Manager(host).markerData["m2"]);
            host.Step(10);
            // The files could not be written: the preference still holds the only copy.
            Assert.Equal(stored, prefs.GetString(GameMapManager.StateKey));
            Assert.Empty(FilledProgressFiles());
            Assert.Contains(host.LogCapture.Errors, l => l.Text.Contains("No space left", StringComparison.Ordinal));

            disk.Full = false;
            host.Step(60);
            Assert.False(prefs.HasKey(GameMapManager.StateKey));
            Assert.Equal(new[] { "m1", "m2" }.Select(i => MarkerProgress.FileName(MarkerProgress.FileOf(i))).Distinct().Order(), FilledProgressFiles().Order());
        }
        using (var host = Open(Markers(1_000)))
        {
            var m1 = Manager(host).markerData["m1"];
            Assert.Equal((true, "Tui", "8"), (m1.isVisited, m1.photoName, m1.photoRating));
            Assert.True(Manager(host).markerData["m2"].isVisited);
        }
    }

    public static TheoryData<string> Retirements => new() { "reset", "shrink" };

    /// <summary>
    /// The progress files of a large game are retired by one preference write (a reset, or the game shrinking so its
    /// progress moves back into the preference). When the files themselves cannot be emptied, as when the program
    /// stops before they are or the disk is full, their old progress still never comes back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Retirements))]
    public void Progress_files_retired_by_the_preference_never_come_back_even_when_they_could_not_be_emptied(string how)
    {
        // Leaves m5 and m6 in the progress files as the old progress that must not return.
        using (var host = Open(Markers(1_000)))
        {
            Manager(host).MarkAsVisited(Manager(host).markerData["m5"]);
            Manager(host).MarkAsVisited(Manager(host).markerData["m6"]);
        }
        var disk = new ProgressDisk { Full = true };
        if (how == "reset")
        {
            // The disk refuses progress files only, so the reset reaches the preferences while the
            // files keep m5 and m6.
            using var host = Open(Markers(1_000), p => p.SetInt(GameMapManager.ResetKey, 1), disk);
            Assert.DoesNotContain(Manager(host).markerData, m => m.isVisited);
        }
        else
        {
            using var host = Open(Markers(8), disk: disk);
            Assert.True(Manager(host).markerData["m5"].isVisited);
            var m6 = Manager(host).markerData["m6"];
            // m6 is the telltale marker: it is cleared in memory, and the visit to m7 then saves
            // the whole small game with m6 unvisited. If the old files were read later, m6 would
            // come back as visited.
            m6.isVisited = false;
            Manager(host).MarkAsVisited(Manager(host).markerData["m7"]);
            Assert.Contains("\"m6\":{\"isVisited\":false", host.Runtime.Preferences.GetString(GameMapManager.StateKey), StringComparison.Ordinal);
        }
        // Makes sure the old files are still filled; otherwise the next opening would have nothing
        // stale to ignore.
        Assert.NotEmpty(FilledProgressFiles());
        using (var host = Open(Markers(1_000)))
        {
            // After the shrink, m5 comes from the preference, m7 was added there and m6 stays
            // cleared; after the reset nothing is left.
            string[] expected = how == "reset" ? [] : ["m5", "m7"];
            Assert.Equal(expected, Manager(host).markerData.Where(m => m.isVisited).Select(m => m.id));
        }
    }

    [Theory]
    [MemberData(nameof(Retirements))]
    public void Progress_files_are_kept_until_the_preference_that_retires_them_is_on_disk(string how)
    {
        using (var host = Open(Markers(1_000)))
            Manager(host).MarkAsVisited(Manager(host).markerData["m5"]);
        // The opposite failure to the test above: progress files can be written, but the
        // preference that would retire them cannot.
        var disk = new ProgressDisk { PreferencesFail = true };
        using (var host = how == "reset"
                   ? Open(Markers(1_000), p => p.SetInt(GameMapManager.ResetKey, 1), disk)
                   : Open(Markers(8), disk: disk))
        {
            // A reset starts with the opening itself, while the shrunken game needs a visit here
            // to cause a save. That visit is lost with the failed write, so m6 is not expected
            // after the reopening.
            if (how != "reset") Manager(host).MarkAsVisited(Manager(host).markerData["m6"]);
            host.Step(10);
            // The preference write keeps failing: the step has not happened on disk, so the files still hold m5.
            Assert.NotEmpty(FilledProgressFiles());
        }
        using (var host = Open(Markers(1_000)))
            Assert.Equal(new[] { "m5" }, Manager(host).markerData.Where(m => m.isVisited).Select(m => m.id));
    }

    [Fact]
    public void Progress_files_still_load_when_the_preference_file_was_lost_after_a_reset()
    {
        using (var host = Open(Markers(1_000)))
            Manager(host).MarkAsVisited(Manager(host).markerData["m5"]);
        using (var host = Open(Markers(1_000), p => p.SetInt(GameMapManager.ResetKey, 1)))
            Manager(host).MarkAsVisited(Manager(host).markerData["m7"]);
        // Deleted while no host is open, so nothing held in memory can write the file again before
        // the next opening.
        File.Delete(Path.Combine(_dir, "preferences.json"));
        using var reopened = Open(Markers(1_000));
        // m7 was stored after the reset and must load without the preferences; m5, from before the
        // reset, must stay gone.
        Assert.Equal(new[] { "m7" }, Manager(reopened).markerData.Where(m => m.isVisited).Select(m => m.id));
    }

    [Fact]
    public void Only_entries_an_anchored_object_stands_by_leave_a_default_record_in_the_preferences()
    {
        // The slice strips the outer braces from the generated object so that two more entries can
        // be joined to its members; the last literal closes the object again.
        string config = "{" + Markers(3)[1..^1] + "," +
                        "\"ghost1\":{\"id\":\"ghost1\",\"marker_type\":\"ghost\",\"lonLat\":[175.912,-40.226]}," +
                        "\"Moon_game\":{\"id\":\"Moon_game\",\"marker_type\":\"general\",\"lonLat\":[175.913,-40.226]}}";
        using var host = Open(config);
        var prefs = host.Runtime.Preferences;
        Assert.True(prefs.HasKey("ghost1_initDefaultParams"));      // its character stands by it
        Assert.True(prefs.HasKey("Moon_game_initDefaultParams"));   // a placement-only entry exists for it
        Assert.False(prefs.HasKey("m0_initDefaultParams"));         // nothing in any scene reads it
        // Having no stored record does not mean having no data: m0 still carries its configuration
        // in memory.
        Assert.NotNull(Manager(host).markerData["m0"].config);
    }
}

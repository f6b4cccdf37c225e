/*
 * Checks the map game's marker logic without opening a scene: distance texts, range, view
 * placement, the reading of configurations, the stored progress and the marker table, and then the
 * game content itself. Both test classes hold a headless guide, and its Runtime is attached to a
 * marker before the marker is asked for texts or range, because these depend on it. Markers are
 * either built in code or read by MarkersConfig.TryRead, from JSON written in the test or from the
 * guide's resources. xUnit makes a new instance of the class for each test case, so the cases
 * share no host, and Dispose ends it after the case.
 */
using System.Numerics;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Game;

/// <summary>The marker's pure computations and the two stored JSON forms.</summary>
public sealed class MarkerModelTests : IDisposable
{
    // The thresholds and the text language are the running guide's.
    private readonly Velmoran.Engine.Headless.HeadlessHost _guide = new();
    public void Dispose() => _guide.Dispose();

    /// <summary>
    /// Gives scene coordinates directly and no lonLat, so a test can choose an exact distance by
    /// placing the device relative to (x, z).
    /// </summary>
    private GameNavMarker At(float x, float z) => new() { id = "m", sceneX = x, sceneZ = z, Runtime = _guide.Runtime };

    /// <summary>
    /// The rows pin the rounding and the change of unit. Halves go to the even neighbour: 12.5
    /// gives 12 but 13.5 gives 14, and 1250 m gives 1.2 km. Metres last up to and including 1050,
    /// so 999.6 reads 1000m, and kilometres have one decimal that is dropped when it is zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0m")]
    [InlineData(12.5f, "12m")]
    [InlineData(13.5f, "14m")]
    [InlineData(850f, "850m")]
    [InlineData(999.6f, "1000m")]
    [InlineData(1049f, "1049m")]
    [InlineData(1050f, "1050m")]
    [InlineData(1051f, "1.1km")]
    [InlineData(1150f, "1.2km")]
    [InlineData(1250f, "1.2km")]
    [InlineData(2000f, "2km")]
    [InlineData(25000f, "25km")]
    public void Distance_texts(float metres, string text)
    {
        Assert.Equal(text, GameNavMarker.displayDistanceFromMetresRounded(metres));
        // Through the marker, from a device on the ground that far east of it.
        Assert.Equal(text, At(1000, 500).distanceToDisplayString(new Vector3(1000 + metres, 0, 500)));
    }

    /// <summary>
    /// Walks from 0 to 30 km and compares each distance with the one just before it, so a key needs
    /// to be right only about change, whatever its value.
    /// </summary>
    [Fact]
    public void The_distance_key_of_a_view_changes_exactly_when_its_text_does()
    {
        string previousText = GameNavMarker.displayDistanceFromMetresRounded(0);
        int previousKey = GameNavMarkerManager.DistanceKey(0);
        // The 5 cm step is far finer than the whole metres shown at short range, so every change
        // of text there is met separately. Beyond 2 km the text changes only every 100 m, and 3.7
        // m is fine enough while keeping the loop short.
        for (float d = 0.05f; d < 30000f; d += d < 2000 ? 0.05f : 3.7f)
        {
            string text = GameNavMarker.displayDistanceFromMetresRounded(d);
            int key = GameNavMarkerManager.DistanceKey(d);
            // Comparing the two booleans fails in both directions: when the text changes under an
            // unchanged key, and when the key changes though the text stays the same.
            Assert.Equal(text == previousText, key == previousKey);
            previousText = text;
            previousKey = key;
        }
    }

    /// <summary>
    /// A marker enters range below 30 m and leaves it above 40 m; between the two it keeps its
    /// earlier state, so 35 m gives false or true depending on the row's first value. Both limits
    /// are tested exactly: 30 does not enter, 40 does not leave.
    /// </summary>
    [Theory]
    [InlineData(false, 29.9f, true)]
    [InlineData(false, 30f, false)]
    [InlineData(false, 35f, false)]
    [InlineData(true, 35f, true)]
    [InlineData(true, 40f, true)]
    [InlineData(true, 40.01f, false)]
    [InlineData(false, 45f, false)]
    public void In_range_with_hysteresis(bool before, float distance, bool after)
    {
        var m = At(100, 100);
        m.inRange = before;
        // This call is also a needed step: checkIsInRange takes no distance and judges by the one
        // calculated last.
        Assert.Equal(distance, m.calculateDistanceTo(new Vector3(100 + distance, 0, 100)), 3);
        m.checkIsInRange();
        Assert.Equal(after, m.inRange);
    }

    /// <summary>
    /// Runs the hysteresis as one walk: 20 m brings the marker in, 45 m takes it out, and 35 m is
    /// not below the 30 m needed to enter again.
    /// </summary>
    [Fact]
    public void Coming_back_from_45_to_35_does_not_bring_a_marker_back_into_range()
    {
        var m = At(100, 100);
        foreach (float d in new[] { 20f, 45f, 35f })
        {
            m.calculateDistanceTo(new Vector3(100, 0, 100 + d));
            m.checkIsInRange();
        }
        Assert.False(m.inRange);
    }

    /// <summary>
    /// The rows fit a ground distance of 20 + m/50 and a height of -10 + m/25 up to 300 m, then -10
    /// + m/35 beyond. The height therefore drops at the change, from 2 at 300 m to -1.4 at 301 m,
    /// while the ground distance runs on smoothly.
    /// </summary>
    [Theory]
    [InlineData(10f, 20.2f, -9.6f)]
    [InlineData(100f, 22f, -6f)]
    [InlineData(250f, 25f, 0f)]
    [InlineData(300f, 26f, 2f)]
    [InlineData(301f, 26.02f, -1.4f)]
    [InlineData(1000f, 40f, 18.571f)]
    public void Marker_view_placement(float m, float ground, float height)
    {
        // A camera away from the origin shows that the placement is relative to it. The offset d
        // has length m, and the dot product below rejects a point at the right distance but on the
        // opposite side.
        var c = new Vector3(5, 0, -7);
        var d = Vector3.Normalize(new Vector3(3, 0, 4)) * m;
        var p = GameNavMarkerManager.Placement(c, d, m, Vector3.UnitZ);
        Assert.Equal(ground, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z)), 2);
        Assert.Equal(height, p.Y, 2);
        // Towards the marker.
        Assert.True(Vector3.Dot(new Vector3(p.X - c.X, 0, p.Z - c.Z), d) > 0);
    }

    /// <summary>
    /// With a zero offset there is no direction to the marker, so the horizontal part of the view
    /// direction is used, scaled to length one: (0, -0.5, 2) becomes (0, 1), which puts the view at
    /// x 2, z 23. Looking straight down leaves no horizontal part either, and +Z is taken.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -0.5f, 2f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, 0f, 1f)]
    public void A_marker_right_under_the_camera_floats_ahead_of_the_view(float fx, float fy, float fz, float ux, float uz)
    {
        var p = GameNavMarkerManager.Placement(new Vector3(2, 0, 3), Vector3.Zero, 0, new Vector3(fx, fy, fz));
        Assert.Equal(2 + ux * 20, p.X, 4);
        Assert.Equal(3 + uz * 20, p.Z, 4);
        Assert.Equal(-10, p.Y, 4);
    }

    /// <summary>
    /// A heading that exists only in German comes back empty instead of in the wrong language, and
    /// a marker with no texts at all gives an empty string, not null.
    /// </summary>
    [Fact]
    public void Texts_in_the_current_language()
    {
        var m = new GameNavMarker { popupHeading = new() { ["de"] = "Tui (de)" }, popupText = new() { ["en"] = "About" }, Runtime = _guide.Runtime };
        Assert.Equal("", m.popupHeadingString());
        Assert.Equal("About", m.popupTextString());
        Assert.Equal("", new GameNavMarker { Runtime = _guide.Runtime }.popupTextString());
    }

    /// <summary>
    /// lonLat holds longitude first, so [175.9, -40.2] must give a latitude of -40.2. An empty
    /// string as popupHeading is accepted and read as null, and the keys not checked here must not
    /// make the reading fail.
    /// </summary>
    [Fact]
    public void Reading_a_configuration()
    {
        string json = "{\"a\":{\"id\":\"ghost1\",\"type\":\"st-marker\",\"marker_type\":\"ghost\",\"lonLat\":[175.9,-40.2]," +
                      "\"coord\":[1,2],\"links-bbn\":{\"l\":{\"type\":\"link-bbn\",\"destNode\":\"n1\"}},\"popupHeading\":\"\"," +
                      "\"popupText\":{\"en\":\"Text\"},\"isVisited\":true,\"photoRating\":\"7\"}," +
                      "\"b\":{\"id\":\"rock\",\"marker_type\":\"general\",\"lonLat\":[1,2],\"config\":{\"scaleX\":2.0}}}";
        Assert.True(MarkersConfig.TryRead(json, out var markers, out string error), error);
        Assert.Equal(2, markers.Count);
        var g = markers[0];
        // TryRead is given no runtime, so the marker needs one before popupTextString can choose a
        // language.
        g.Runtime = _guide.Runtime;
        Assert.Equal(("ghost1", "ghost", -40.2, 175.9), (g.id, g.marker_type, g.lat(), g.lon()));
        Assert.Null(g.popupHeading);
        Assert.Equal("Text", g.popupTextString());
        Assert.True(g.isVisited);
        Assert.Equal("7", g.photoRating);
        Assert.StartsWith("ghost1,ghost lat:", g.ToString());
        Assert.Equal(2f, markers[1].config!.scaleX);
    }

    /// <summary>
    /// One malformed entry fails the whole text, and the caller then gets an empty list and a
    /// reason, not the markers read so far. A popupHeading of "Ghost3" is refused although the
    /// empty string is accepted in Reading_a_configuration.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"a\":3}")]
    [InlineData("{\"a\":{\"id\":\"g\",\"marker_type\":\"ghost\",\"lonLat\":[1,2],\"popupHeading\":\"Ghost3\"}}")]
    [InlineData("{\"a\":{\"marker_type\":\"ghost\",\"lonLat\":[1,2]}}")]
    [InlineData("{\"a\":{\"id\":\"g\",\"lonLat\":[1]}}")]
    [InlineData("{\"a\":{\"id\":\"g\",\"lonLat\":[1,2],\"config\":[]}}")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_configuration_that_is_not_markers_is_rejected_as_a_whole(string json)
    {
        Assert.False(MarkersConfig.TryRead(json, out var markers, out string error));
        Assert.Empty(markers);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// A new settings object carries a markersConfig that the reader refuses, so markers can be
    /// read only after it is replaced.
    /// </summary>
    [Fact]
    public void The_embedded_configuration_is_not_a_markers_configuration()
    {
        Assert.False(MarkersConfig.TryRead(new LBARGlobalSettings().markersConfig, out _, out _));
    }

    /// <summary>
    /// The ids are pasted into JSON text, so the doubled backslashes are JSON escapes: the row with
    /// u0001 yields a control character and "ghost1\\n" ends in a line break. An unusable id costs
    /// only its own marker, while an entry without any id rejects the whole configuration.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../ghost1")]
    [InlineData("a/b")]
    [InlineData("a\\\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("x\\u0001y")]
    [InlineData("ghost1\\n")]
    [InlineData(" ghost1")]
    [InlineData("c:ghost")]
    public void An_id_that_is_not_a_plain_file_name_is_skipped_with_a_line(string jsonId)
    {
        string json = "{\"a\":{\"id\":\"" + jsonId + "\",\"marker_type\":\"ghost\",\"lonLat\":[1,2]}," +
                      "\"b\":{\"id\":\"ghost2\",\"marker_type\":\"ghost\",\"lonLat\":[1,2]}}";
        var skipped = new List<string>();
        Assert.True(MarkersConfig.TryRead(json, out var markers, out string error, skipped), error);
        Assert.Equal(["ghost2"], markers.Select(m => m.id));
        Assert.Single(skipped);
        Assert.Contains("not a plain file name", skipped[0]);
    }

    [Fact]
    public void The_stored_state_is_compact_and_in_table_order()
    {
        var table = new MarkerTable();
        table.Set("ghost1", new GameNavMarker { id = "ghost1" });
        Assert.Equal("{\"ghost1\":{\"isVisited\":false,\"photoName\":null,\"photoDescription\":null,\"photoRating\":null}}", MarkersConfig.WriteState(table));
        table.Set("ghost2", new GameNavMarker { id = "ghost2", isVisited = true, photoName = "Kereru \"big\"", photoDescription = "Well framed\n", photoRating = "7" });
        // Replacing ghost1 after ghost2 was added must leave it first in the written text; its new
        // state is written in the old place.
        table.Set("ghost1", new GameNavMarker { id = "ghost1", isVisited = true });
        string text = MarkersConfig.WriteState(table);
        Assert.Equal("{\"ghost1\":{\"isVisited\":true,\"photoName\":null,\"photoDescription\":null,\"photoRating\":null}," +
                     "\"ghost2\":{\"isVisited\":true,\"photoName\":\"Kereru \\\"big\\\"\",\"photoDescription\":\"Well framed\\n\",\"photoRating\":\"7\"}}", text);
        // Reading the text back shows that the escaped quotes and the line break survive the round
        // trip.
        Assert.True(MarkersConfig.TryReadState(text, out var states, out _));
        Assert.Equal("Kereru \"big\"", states["ghost2"].photoName);
        Assert.Equal("Well framed\n", states["ghost2"].photoDescription);
    }

    /// <summary>
    /// A missing isVisited reads as false, unknown properties are ignored and a null entry is left
    /// out. The id "zzz" is kept because the reader knows no markers to compare it with. An entry
    /// of the wrong kind, such as 5, fails the whole text.
    /// </summary>
    [Fact]
    public void Reading_a_stored_state_takes_what_it_can_and_ignores_the_rest()
    {
        Assert.True(MarkersConfig.TryReadState("{\"ghost1\":{\"photoName\":\"T\",\"other\":1},\"ghost2\":null,\"zzz\":{\"isVisited\":true}}", out var states, out _));
        Assert.False(states["ghost1"].isVisited);
        Assert.Equal("T", states["ghost1"].photoName);
        Assert.False(states.ContainsKey("ghost2"));
        Assert.True(states["zzz"].isVisited);
        Assert.False(MarkersConfig.TryReadState("{\"ghost1\":5}", out _, out _));
        Assert.False(MarkersConfig.TryReadState("{broken", out _, out _));
    }

    [Fact]
    public void A_marker_table_keeps_the_place_of_a_replaced_id()
    {
        var t = new MarkerTable();
        var a = new GameNavMarker { id = "a" }; var b = new GameNavMarker { id = "b" }; var a2 = new GameNavMarker { id = "a" };
        t.Set("a", a); t.Set("b", b); t.Set("a", a2);
        Assert.Equal([a2, b], t.ToList());
        Assert.Same(a2, t["a"]);
    }

    /// <summary>
    /// The count follows isVisited on the markers themselves, so it must move once per real change:
    /// setting b twice adds one. A replaced marker must stop counting, and adding a marker to a
    /// second table moves its count there, which gives (0, 1) at the end.
    /// </summary>
    [Fact]
    public void A_marker_table_counts_its_visited_markers_as_they_change()
    {
        var t = new MarkerTable();
        var a = new GameNavMarker { id = "a", isVisited = true }; var b = new GameNavMarker { id = "b" };
        t.Set("a", a); t.Set("b", b);
        Assert.Equal(1, t.VisitedCount);
        b.isVisited = true;
        b.isVisited = true;
        Assert.Equal(2, t.VisitedCount);
        a.isVisited = false;
        Assert.Equal(1, t.VisitedCount);
        t.Set("b", new GameNavMarker { id = "b" });
        Assert.Equal(0, t.VisitedCount);
        b.isVisited = false;   // no longer in the table
        Assert.Equal(0, t.VisitedCount);
        t.Set("a", a);
        a.isVisited = true;
        Assert.Equal(1, t.VisitedCount);
        var other = new MarkerTable();
        other.Set("a", a);
        Assert.Equal((0, 1), (t.VisitedCount, other.VisitedCount));
    }
}

/// <summary>The animals, their pictures and the two game configurations tell the same story.</summary>
public sealed class GameContentTests : IDisposable
{
    private readonly Velmoran.Engine.Headless.HeadlessHost _guide = new();
    public void Dispose() => _guide.Dispose();

    /// <summary>
    /// Loads a configuration from the resources of the assembly that holds Guide, and fails with
    /// the reader's own reason if it is refused. Each marker gets the runtime because the tests
    /// compare texts in the current language.
    /// </summary>
    private List<GameNavMarker> Read(string name)
    {
        var resources = new Velmoran.Engine.Assets.ResourceFolder();
        resources.AddAssembly(typeof(Guide).Assembly);
        Assert.True(MarkersConfig.TryRead(resources.LoadText("game_configs/" + name), out var markers, out string error), error);
        foreach (var marker in markers) marker.Runtime = _guide.Runtime;
        return markers;
    }

    [Fact]
    public void Both_configurations_agree_on_headings_and_descriptions_and_the_animals_match_the_site()
    {
        // ToDictionary throws on a repeated id, so the ghosts of the full game must have distinct
        // ids. The lookups by demo id below also fail if the demo has a ghost that the full game
        // lacks.
        var full = Read("full").Where(m => m.marker_type == "ghost").ToDictionary(m => m.id);
        var demo = Read("demo").Where(m => m.marker_type == "ghost").ToList();
        Assert.Equal(Velmoran.Content.Animals.AnimalModels.Ids, full.Keys);
        Assert.Equal(8, demo.Count);
        foreach (var m in demo)
        {
            Assert.Equal(full[m.id].popupHeadingString(), m.popupHeadingString());
            Assert.Equal(full[m.id].popupTextString(), m.popupTextString());
        }
        foreach (var (id, marker) in full)
        {
            var animal = VelmoranSite.AnimalOf(id)!;
            Assert.Equal(animal.Heading, marker.popupHeadingString());
            Assert.Equal(animal.IsNative, Velmoran.Content.Animals.AnimalArt.IsNative(id));
            // The kind must occur within the site's name for the animal, compared in lower case
            // and without the describing words: "Long-tailed bat", for example, is reduced to
            // "bat". A new animal with another such word may need it added here.
            Assert.Contains(Velmoran.Content.Animals.AnimalModels.KindOf(id), animal.Animal.ToLowerInvariant().Replace("ship ", "").Replace("common ", "").Replace("long-tailed ", "").Replace("feral ", ""));
        }
        // The quiz's table: the first four natives, the next four pests.
        Assert.All(new[] { "ghost1", "ghost2", "ghost3", "ghost4" }, id => Assert.True(VelmoranSite.AnimalOf(id)!.IsNative));
        Assert.All(new[] { "ghost5", "ghost6", "ghost7", "ghost8" }, id => Assert.False(VelmoranSite.AnimalOf(id)!.IsNative));
    }
}

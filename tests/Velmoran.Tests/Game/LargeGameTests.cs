using System.Numerics;
using System.Text;
using Velmoran.Ar;
using Velmoran.Game;
using Velmoran.Photo;

namespace Velmoran.Tests.Game;

/// <summary>
/// A game of more than 512 markers on the real "ARGame" scene, headless: its markers are plain values with views
/// only for the markers near the visitor, and the game still plays as a small one does: encounters, photos, the
/// journal and the stored progress.
/// </summary>
public sealed class LargeGameTests : GameTest
{
    private FakeGyroscope Gyro => (FakeGyroscope)Host.Devices.Gyroscope;

    /// <summary><paramref name="count"/> markers "f0", "f1", ... scattered 400 m to 2 km from the start, none near anything.</summary>
    private string Far(int count, int seed = 3)
    {
        var random = new Random(seed);
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            double angle = random.NextDouble() * Math.Tau, metres = 400 + random.NextDouble() * 1600;
            if (i > 0) sb.Append(',');
            sb.Append(Marker("f" + i, Math.Sin(angle) * metres, Math.Cos(angle) * metres, "Far " + i));
        }
        return sb.ToString();
    }

    private int ViewObjects() => Host.Scene!.AllObjects().Count(o => o.Name.EndsWith(GameMapManager.MarkerViewSuffix, StringComparison.Ordinal));

    /// <summary>The ids of the markers shown by a view, in no order.</summary>
    private HashSet<string> ShownIds() =>
        Manager.ViewPool!.Views.Where(v => v.Owner.ActiveInHierarchy && v.NavMarker is not null).Select(v => v.NavMarker!.id).ToHashSet();

    [Fact]
    public void A_large_game_has_views_only_for_the_markers_near_the_visitor_and_they_follow_the_walk()
    {
        OpenGame(Config(Far(3000), Marker("near", 0, 60, "Near one"), Marker("behind", 0, -70, "Behind")));
        Host.Step(3);
        Assert.False(Manager.IsBroken, Manager.LoadError);
        Assert.Equal(3002, Manager.markerData.Count);
        Assert.InRange(ViewObjects(), 1, MarkerViewPool.ViewCount);
        // The nearest markers have views whichever way the camera looks; far ones have none.
        var shown = ShownIds();
        Assert.Contains("near", shown);
        Assert.Contains("behind", shown);
        Assert.True(shown.Count < 300);

        // Walking 1 km east: the views go to the markers near the new place, placed and labelled for them.
        StandAt(1000, 0);
        Host.Step(3);
        var camera = new Vector2(Camera.Position.X, Camera.Position.Z);
        var nearest = Manager.markerData.Values.OrderBy(m => Vector2.Distance(camera, new Vector2(m.GetSceneCoordinateX(), m.GetSceneCoordinateZ()))).First();
        shown = ShownIds();
        Assert.Contains(nearest.id, shown);
        Assert.DoesNotContain("near", shown);
        var view = View(nearest.id);
        Assert.True(view.ActiveInHierarchy);
        Assert.Equal(nearest.popupHeadingString(), view.FindChild("Title")!.Get<TextMesh>()!.Text);
        Assert.Equal(nearest.distanceToDisplayString(Camera.Position), view.FindChild("Distance")!.Get<TextMesh>()!.Text);
        Assert.InRange(ViewObjects(), 1, MarkerViewPool.ViewCount);

        // A tap on a view opens the details of the marker it shows.
        view.SendTap();
        Host.Step();
        Assert.True(Host.Find("ARMarkerDetailsPanel")!.ActiveSelf);
        Assert.Same(nearest, Manager.tappedNavMarker);
    }

    [Fact]
    public void A_large_game_chooses_the_encounter_as_the_walk_over_every_marker_does()
    {
        // Clusters along the way: "a", "b" and "z" side by side, "b" and "z" far down the configuration.
        OpenGame(Config(Marker("a", 0, 100), Far(1500), Marker("b", 5, 100), Marker("c", 300, 0), Marker("z", -5, 100)));
        var markers = Manager.markerData.Values.ToList();
        var steps = new (double X, double Z, string? Visit)[] { (0, 100, null), (0, 0, "z"), (-5, 96, null), (300, 10, null), (150, 0, null) };
        var chosen = new List<string?>();
        foreach (var (x, z, visit) in steps)
        {
            if (visit is not null) Manager.MarkAsVisited(Manager.markerData[visit]);
            StandAt(x, z);
            Host.Run(2.1f);
            // No marker between the two thresholds: the choice is the last unvisited one in range, whatever came before.
            GameNavMarker? expected = null;
            foreach (var m in markers)
            {
                float d = Vector3.Distance(Camera.Position, m.getPosition());
                Assert.False(d is >= 29f and <= 41f, $"{m.id} at {d} m makes the stand at ({x}, {z}) ambiguous");
                if (!m.isVisited && d < 30f) expected = m;
            }
            Assert.Equal(expected is not null, Manager.isInCharacterInteractionMode);
            if (expected is not null) Assert.Same(expected, Manager.selectedInRangeMarker);
            chosen.Add(Manager.isInCharacterInteractionMode ? Manager.selectedInRangeMarker!.id : null);
        }
        Assert.Equal(["z", null, "b", "c", null], chosen);
    }

    private void LookAt(Vector3 point)
    {
        var d = point - Camera.Position;
        float heading = MathF.Atan2(d.X, d.Z) * VectorMath.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * VectorMath.Rad2Deg;
        Gyro.Attitude = PoseFormula.AttitudeFor(heading, pitch, 0, Velmoran.Geo.VelmoranSite.MagneticDeclination);
        Host.Step(3);
    }

    [Fact]
    public void A_visit_in_a_large_game_is_photographed_listed_in_the_journal_and_kept_after_a_restart()
    {
        // The demo's animals after 800 far markers, so the first animal is far down the table.
        string demo = Runtime.Resources.LoadText("game_configs/demo")!.Trim();
        string config = "{" + Far(800) + "," + demo[1..^1] + "}";
        OpenGame(config);
        var animal = Manager.markerData.Values[800];
        Assert.Equal(MarkerConfigReader.Ghost, animal.marker_type);

        var p = animal.getPosition();
        StandAt(p.X, p.Z - 12);
        Assert.True(Host.RunUntil(() => Manager.isInCharacterInteractionMode && Manager.selectedInRangeMarker == animal, 5f), "no encounter");
        Host.Step(5);
        var character = Manager.activeCharacter!;
        var aim = character.Get<LBARObjectTarget>()?.targetGO ?? character;
        LookAt(aim.Transform.Position + new Vector3(0, animal.config?.photoFocusHeight ?? 0, 0));
        Assert.True(Host.Press("PhotoButton"));
        Host.Step(2);
        Assert.True(PhotoQuiz.TryGetCorrectAnswer(animal.id, out int correct));
        Assert.True(Host.Press("Answer" + correct));
        Assert.True(animal.isVisited);
        PhotoSaver.For(Runtime).WaitForEncoding();
        Host.Run(5.2f);
        Runtime.Writer.WaitIdle();
        Assert.True(File.Exists(animal.SavedFilePath()));
        Assert.Equal($"1/{Manager.markerData.Count}", Host.Find("ProgressText")!.Get<UIText>()!.Text);
        // Kept in the progress files, not under the preference of small games.
        Assert.False(Prefs.HasKey(GameMapManager.StateKey));

        // The journal lists the visited marker first, with its photo, and a bounded number of others.
        Assert.True(Host.Press("JournalButton"));
        Host.Step();
        var content = Host.Find("Journal/List/ListScrollContent")!.Transform;
        Assert.Equal(MarkerJournal.LargeGameEntries, content.ChildCount);
        var first = content.GetChild(0).Owner;
        Assert.Equal(animal.id + "_entry", first.Name);
        Assert.Same(animal.GetSavedImage(), first.FindChild("Image")!.Get<UIImage>()!.Sprite!.Texture);

        // Opened again on the same data: the visit and its photo notes are back.
        Host.Open(GameMapManager.SceneName);
        Host.Step(2);
        var again = Manager.markerData[animal.id];
        Assert.NotSame(animal, again);
        Assert.True(again.isVisited);
        Assert.Equal(animal.photoName, again.photoName);
        Assert.Equal(1, Manager.markerData.VisitedCount);
        Assert.Equal($"1/{Manager.markerData.Count}", Host.Find("ProgressText")!.Get<UIText>()!.Text);
    }
}

using System.Numerics;
using Velmoran.Ar;
using Velmoran.Game;

namespace Velmoran.Tests.Game;

/// <summary>
/// What the game draws of its marker views on the phone's screen, measured on the real scene from what is shown:
/// labels never overlap and never cross the screen's edge; markers without room are counted by badges that cover
/// no marker drawn alone; the near markers are always drawn alone.
/// </summary>
public class MarkerLabelLayoutTests : GameTest
{
    private FakeGyroscope Gyro => (FakeGyroscope)Host.Devices.Gyroscope;
    private Engine.Graphics.Camera View3D => Host.Get<Engine.Graphics.Camera>(ArSceneKit.CameraName);
    private const float NearDistance = 100f;
    private const int NearAlone = 8;
    private float W => Runtime.Screen.Width;
    private float H => Runtime.Screen.Height;

    private void Face(float heading, float pitch) =>
        Gyro.Attitude = PoseFormula.AttitudeFor(heading, pitch, 0, Settings.GetInstance().magneticDeclination);

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The pixels (bottom-left origin) of a camera-facing rectangle of the given size centred at a world point; null behind the camera.</summary>
    private Rect? Facing(Vector3 centre, float width, float height)
    {
        var p = View3D.WorldToScreenPoint(centre);
        if (p.Z <= View3D.NearClip) return null;
        float perUnit = H * 0.5f / MathF.Tan(View3D.FieldOfView * MathF.PI / 360f) / p.Z;
        return new Rect(p.X - width * perUnit / 2, p.Y - height * perUnit / 2, width * perUnit, height * perUnit);
    }

    /// <summary>The plate of a shown world text, as the renderer draws it.</summary>
    private Rect? Plate(SceneObject? label)
    {
        var text = label?.Get<TextMesh>();
        if (text is null || !text.Enabled || text.Text.Length == 0 || !label!.ActiveInHierarchy) return null;
        float size = text.CharacterSize * label.Transform.LossyScale.Y;
        return Facing(label.Transform.Position, LabelMetrics.PlateWidth(text.Text, size), LabelMetrics.PlateHeight(size));
    }

    private sealed record Drawn(string Id, float Distance, Rect? Icon, Rect? Title, Rect? DistanceLabel);

    /// <summary>Every marker view whose icon is drawn, and where its icon and labels show.</summary>
    private List<Drawn> DrawnViews()
    {
        var drawn = new List<Drawn>();
        foreach (var manager in Views())
        {
            var view = manager.Owner;
            var marker = manager.NavMarker!;
            if (!view.ActiveInHierarchy) continue;
            var icon = view.Get<SpriteRenderer>()!;
            if (!icon.Visible) continue;
            Rect? iconRect = icon.Sprite is null || !View3D.IsVisible(view.Transform.Position) ? null : Facing(view.Transform.Position, icon.Size.X, icon.Size.X);
            drawn.Add(new Drawn(marker.id, GroundDistance(marker), iconRect, Plate(view.FindChild("Title")), Plate(view.FindChild("Distance"))));
        }
        return drawn;
    }

    /// <summary>The marker views of the game, one per marker.</summary>
    private List<GameNavMarkerManager> Views()
    {
        var views = new List<GameNavMarkerManager>();
        foreach (var child in Host.Find("ARMapMarkers")!.Transform.Children)
            if (child.Owner.Get<GameNavMarkerManager>() is { } view) views.Add(view);
        Assert.NotEmpty(views);
        return views;
    }

    private float GroundDistance(GameNavMarker marker)
    {
        var c = Camera.Position;
        return Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(marker.GetSceneCoordinateX(), marker.GetSceneCoordinateZ()));
    }

    private List<(SceneObject Badge, Rect Disc, int Count)> Badges()
    {
        var badges = new List<(SceneObject, Rect, int)>();
        var root = Host.Find("ARMapMarkers")!;
        foreach (var child in root.Transform.Children)
        {
            var o = child.Owner;
            if (o.Name != MarkerViewLayout.BadgeTemplateName || !o.ActiveInHierarchy) continue;
            var disc = o.Get<SpriteRenderer>()!;
            int count = int.Parse(o.FindChild(MarkerViewLayout.BadgeCountName)!.Get<TextMesh>()!.Text, System.Globalization.CultureInfo.InvariantCulture);
            var rect = Facing(o.Transform.Position, disc.Size.X, disc.Size.X);
            Assert.True(rect is not null, "a badge stands behind the camera");
            badges.Add((o, rect!.Value, count));
        }
        return badges;
    }

    /// <summary>Checks everything the screen shows of the markers; returns the markers drawn alone and the badges.</summary>
    private (int Alone, int Badges) AssertReadable(string situation)
    {
        var drawn = DrawnViews();
        // Labels that show: some of their pixels on the screen.
        var labels = new List<(string Id, Rect Rect)>();
        foreach (var d in drawn)
            foreach (var r in new[] { d.Title, d.DistanceLabel })
                if (r is { } rect && Overlap(rect, new Rect(0, 0, W, H))) labels.Add((d.Id, rect));
        const float edge = 0.5f;
        foreach (var (id, rect) in labels)
            Assert.True(rect.X >= -edge && rect.Y >= -edge && rect.XMax <= W + edge && rect.YMax <= H + edge,
                $"{situation}: a label of {id} at {rect} crosses the screen's edge");
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
                Assert.False(Overlap(labels[i].Rect, labels[j].Rect),
                    $"{situation}: labels of {labels[i].Id} {labels[i].Rect} and {labels[j].Id} {labels[j].Rect} overlap");

        var badges = Badges();
        foreach (var (_, disc, count) in badges)
        {
            Assert.True(count >= 1, $"{situation}: a badge counts nothing");
            Assert.True(disc.X >= -edge && disc.Y >= -edge && disc.XMax <= W + edge && disc.YMax <= H + edge, $"{situation}: a badge at {disc} crosses the screen's edge");
            foreach (var d in drawn)
                foreach (var r in new[] { d.Icon, d.Title, d.DistanceLabel })
                    if (r is { } rect)
                        Assert.False(Overlap(disc, rect), $"{situation}: a badge at {disc} covers {d.Id} at {rect}, drawn alone");
        }
        for (int i = 0; i < badges.Count; i++)
            for (int j = i + 1; j < badges.Count; j++)
                Assert.False(Overlap(badges[i].Disc, badges[j].Disc), $"{situation}: two badges overlap");

        // Each badge shows the number of markers it stands for, and every marker on the screen is drawn or counted.
        var counted = badges.ToDictionary(b => b.Badge, _ => 0);
        var near = new List<(float Distance, GameNavMarkerManager View)>();
        foreach (var view in Views())
        {
            // A large game's spare views are hidden: they stand for no marker.
            if (!view.Owner.ActiveInHierarchy) continue;
            var marker = view.NavMarker!;
            bool onScreen = view.IsShown && !view.IsCoveredByCard && View3D.IsVisible(view.Owner.Transform.Position);
            if (view.GroupedInto is { } badge)
            {
                Assert.True(counted.ContainsKey(badge), $"{situation}: {marker.id} is counted by a badge that is not shown");
                Assert.False(view.Owner.Get<SpriteRenderer>()!.Visible, $"{situation}: {marker.id} is drawn and counted by a badge");
                counted[badge]++;
            }
            else if (onScreen) Assert.True(view.IsDrawnAlone, $"{situation}: {marker.id} on the screen is neither drawn nor counted (at {View3D.WorldToScreenPoint(view.Owner.Transform.Position)})");
            if (onScreen && GroundDistance(marker) <= NearDistance) near.Add((GroundDistance(marker), view));
        }
        // The nearest markers on the screen are drawn alone, however they overlap.
        foreach (var (distance, view) in near.OrderBy(n => n.Distance).Take(NearAlone))
            Assert.True(view.IsDrawnAlone, $"{situation}: the near marker {view.NavMarker!.id} ({distance:0} m) is not drawn alone");
        foreach (var (badge, _, count) in badges) Assert.Equal(counted[badge], count);
        return (drawn.Count, badges.Count);
    }

    public static TheoryData<float, float> Headings()
    {
        var data = new TheoryData<float, float>();
        for (float heading = 0; heading < 360; heading += 30)
            foreach (float pitch in new[] { -20f, -5f, 10f })
                data.Add(heading, pitch);
        return data;
    }

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_site_game_shows_every_label_whole_and_apart(float heading, float pitch)
    {
        OpenGame();
        Face(heading, pitch);
        StandAt(0, 0);
        Host.Step(2);
        AssertReadable($"site game at {heading}° {pitch}°");
    }

    /// <summary>A game of <paramref name="count"/> markers scattered from 50 m to 1.5 km on a golden-angle spiral.</summary>
    private string Scattered(int count, float nearest = 50f)
    {
        var markers = new string[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.39996323f, r = nearest + (1500f - nearest) * MathF.Sqrt((i + 0.5f) / count);
            markers[i] = Marker($"m{i}", r * MathF.Sin(a), r * MathF.Cos(a), $"Marker {i}");
        }
        return Config(markers);
    }

    [Theory]
    [InlineData(500, 0f)]
    [InlineData(500, 200f)]
    [InlineData(1000, 0f)]
    [InlineData(1000, 200f)]
    [InlineData(10000, 0f)]
    [InlineData(10000, 120f)]
    public void Many_markers_are_drawn_alone_where_they_fit_and_counted_by_badges_elsewhere(int count, float heading)
    {
        OpenGame(Scattered(count));
        Face(heading, -5);
        StandAt(0, 0);
        Host.Step(2);
        var (alone, badges) = AssertReadable($"{count} markers at {heading}°");
        Assert.True(alone >= 5, $"only {alone} markers drawn alone");
        Assert.True(badges >= 1, "no badge for the markers without room");
        // Turning the phone lays the screen out again.
        Face(heading + 7, 0);
        Host.Step(2);
        AssertReadable($"{count} markers turned to {heading + 7}°");
    }

    [Fact]
    public void Near_markers_in_one_direction_are_each_drawn_alone_with_their_labels_apart()
    {
        // Five markers within 100 m, nearly in a line to the north, and far ones behind them.
        var markers = new List<string>();
        for (int i = 0; i < 5; i++) markers.Add(Marker($"near{i}", i * 3 - 6, 40 + i * 12, $"Long-tailed bat {i}"));
        for (int i = 0; i < 20; i++) markers.Add(Marker($"far{i}", i * 10 - 100, 600 + i * 5, $"Common wasp {i}"));
        OpenGame(Config([.. markers]));
        Face(0, -15);
        StandAt(0, 0);
        Host.Step(2);
        AssertReadable("near markers in a line");
        for (int i = 0; i < 5; i++)
            Assert.True(View($"near{i}").Get<GameNavMarkerManager>()!.IsDrawnAlone, $"near{i} is not drawn alone");
    }

    [Fact]
    public void A_marker_at_the_screen_edge_keeps_its_heading_whole_inside_the_screen()
    {
        OpenGame(Config(Marker("bat", 0, 300, "Long-tailed bat"), Marker("wasp", 0, -900, "Common wasp")));
        StandAt(0, 0);
        // Turned so that the marker stands at the right edge, its icon half off the screen.
        for (float heading = 0; heading < 40; heading += 1)
        {
            Face(-heading, -5);
            Host.Step(2);
            AssertReadable($"bat at the right edge, heading {-heading}°");
        }
        var title = View("bat").FindChild("Title")!.Get<TextMesh>()!;
        Assert.Equal("Long-tailed bat", title.Text);
    }
}

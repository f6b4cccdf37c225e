/*
 * Checks the game's screen by geometry: world objects are projected through the 3D camera into
 * pixel rectangles and compared with the rectangles of the interface controls. Each test opens a
 * game, usually with two hand-placed markers, sets the phone's attitude and the visitor's
 * position, and steps the host before it measures, since a rectangle is only a snapshot of the
 * current frame. Projection, union, overlap and containment are small helpers that share one pixel
 * space with its origin at the bottom left. Tests that need a character first run a common
 * sequence that jumps to a marker and waits for the camera to come to rest.
 */
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Content.Animals;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Game;

/// <summary>What the visitor sees of the game on the phone's screen: marker views, characters and panels in their places.</summary>
public class ScreenLayoutTests : GameTest
{
    /// <summary>
    /// The cast holds only while the host runs on the fake device; the attitude set here is how the
    /// tests turn the camera.
    /// </summary>
    private FakeGyroscope Gyro => (FakeGyroscope)Host.Devices.Gyroscope;
    private Engine.Graphics.Camera View3D => Host.Get<Engine.Graphics.Camera>(ArSceneKit.CameraName);
    private float ScreenWidth => Runtime.Screen.Width;
    private float ScreenHeight => Runtime.Screen.Height;

    /// <summary>
    /// This only sets the sensor's attitude, using the declination in the settings at the time of
    /// the call. The camera has to be stepped afterwards before anything measured through it
    /// reflects the new direction.
    /// </summary>
    private void Face(float heading, float pitch = 0) =>
        Gyro.Attitude = PoseFormula.AttitudeFor(heading, pitch, 0, Settings.GetInstance().magneticDeclination);

    /// <summary>The pixels (bottom-left origin) that a world-space box covers, from its eight corners.</summary>
    private Rect Project(Vector3 min, Vector3 max, Matrix4x4 toWorld)
    {
        // Starting from the opposite extremes lets the first corner set all four edges, so no
        // starting value leaks into the result.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the counter choose min or max for X, Y and Z, which gives all
            // eight combinations. For i = 5 (binary 101) the corner is max X, min Y, max Z.
            var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = View3D.WorldToScreenPoint(Vector3.Transform(local, toWorld));
            // A point behind the camera has no meaningful pixel position and would distort the
            // rectangle, so callers must pass only boxes wholly in front of it.
            Assert.True(p.Z > 0, "a corner is behind the camera");
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Smallest rectangle around both. The size comes from the far edges rather than from adding
    /// widths: X spans 0 to 10 and 5 to 30 give X 0 and width 30.
    /// </summary>
    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not count as overlapping:
    /// spans 0 to 10 and 10 to 20 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// A marker view's pixels: its icon (a camera-facing square of the sprite's size) with the heading above and the
    /// distance below (boxes one character size high and as wide as the icon).
    /// </summary>
    private Rect MarkerRect(SceneObject view)
    {
        var camera = View3D.Transform;
        // Turning the boxes with the camera makes them face it. The rotation stands before the
        // translation in the product, so each box turns about its own centre and is then moved
        // into place.
        var facing = Matrix4x4.CreateFromQuaternion(camera.Rotation);
        Rect Box(Vector3 centre, float halfWidth, float halfHeight) =>
            Project(new Vector3(-halfWidth, -halfHeight, 0), new Vector3(halfWidth, halfHeight, 0), facing * Matrix4x4.CreateTranslation(centre));
        var icon = view.Get<SpriteRenderer>()!;
        var rect = Box(view.Transform.Position, icon.Size.X / 2, icon.Size.Y / 2);
        foreach (var label in new[] { "Title", "Distance" })
        {
            var text = view.FindChild(label)!;
            // The label's half height is 0.8 of its character size, so the box is 1.6 sizes tall.
            // Nothing here asks whether the view is drawn, so a hidden view can be measured as
            // well.
            float size = text.Get<TextMesh>()!.CharacterSize;
            rect = Union(rect, Box(text.Transform.Position, icon.Size.X / 2, size * 0.8f));
        }
        return rect;
    }

    /// <summary>
    /// Gives the control's pixels in the same bottom-left space as the projected boxes, which is
    /// what makes the two comparable.
    /// </summary>
    private Rect ControlRect(string name) => Host.Get<UIRect>(name).ScreenRect;

    /// <summary>
    /// Eight compass directions, 45 degrees apart, with four pitches each: 32 cases.
    /// </summary>
    public static TheoryData<float, float> Headings()
    {
        var data = new TheoryData<float, float>();
        foreach (float heading in new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f })
            foreach (float pitch in new[] { -25f, -10f, 0f, 15f })
                data.Add(heading, pitch);
        return data;
    }

    [Theory]
    [MemberData(nameof(Headings))]
    public void Marker_views_keep_clear_of_the_top_bar_the_hint_and_the_photo_button(float heading, float pitch)
    {
        Face(heading, pitch);
        OpenGame();
        StandAt(0, 0);
        Host.Step(3);
        string[] controls = ["ARGameNavPanel/TopBar", "ARGameNavPanel/Hint", "PhotoButton"];
        int seen = 0;
        foreach (var marker in Manager.markerData.Values)
        {
            var view = View(marker.id);
            // Views out of sight are skipped, as they cannot cover a control, and one behind the
            // camera would fail the projection's own check.
            if (!View3D.IsVisible(view.Transform.Position)) continue;
            seen++;
            var rect = MarkerRect(view);
            foreach (var control in controls)
                Assert.False(Overlap(rect, ControlRect(control)), $"{marker.id} at {rect} lies behind {control} ({ControlRect(control)})");
        }
        // With no view in sight the loop compares nothing and passes. Requiring at least one in
        // this direction shows that the comparison really runs.
        if (pitch == -10f && heading == 0f) Assert.True(seen > 0, "no marker in view to check");
    }

    [Fact]
    public void A_marker_that_would_float_behind_the_photo_button_is_lifted_just_above_it_and_taps_reach_it()
    {
        // One marker stands 80 m ahead on heading 0, the other 900 m behind the visitor, so only
        // the first can come near the button.
        OpenGame(Config(Marker("ghost1", 0, 80), Marker("ghost2", 0, -900)));
        Face(0);
        StandAt(0, 0);
        Host.Step(3);
        var view = View("ghost1");
        var rect = MarkerRect(view);
        var button = ControlRect("PhotoButton");
        // The gap runs from the button's top edge to the view's bottom edge. Below 0 they would
        // overlap; above 60 pixels the view would be lifted further than "just above". With the
        // button's top at 200, the view may start anywhere from 200 to 260.
        Assert.InRange(rect.Y - button.YMax, 0, 60);
        // A tap on the lifted icon opens its details.
        var icon = View3D.WorldToScreenPoint(view.Transform.Position);
        Host.Tap(icon.X, icon.Y);
        Host.Step(2);
        // The same object is required, not an equal one: the tap has to resolve to the marker held
        // in the manager's own data.
        Assert.Same(Manager.markerData["ghost1"], Manager.tappedNavMarker);
        Assert.True(Host.Find("ARMarkerDetailsPanel")!.ActiveSelf);
    }

    [Fact]
    public void Meeting_a_character_closes_the_journal_and_a_delete_prompt()
    {
        OpenGame(Config(Marker("ghost1", 0, 100), Marker("ghost2", 0, -900)));
        StandAt(0, 0);
        Manager.ShowJournal();
        Manager.deletePromptPanel!.SetActive(true);
        Host.Step();
        // Without this the later check that the journal is closed would also pass for a journal
        // that never opened.
        Assert.True(Host.Find("Journal")!.ActiveInHierarchy);
        // The walk ends 20 m short of the marker at 100 m, and the run after it gives the meeting
        // time to begin.
        WalkTo(0, 80, 5);
        Host.Run(2.1f);
        Assert.True(Manager.isInCharacterInteractionMode);
        Assert.False(Host.Find("Journal")!.ActiveInHierarchy);
        Assert.False(Host.Find("DeletePrompt")!.ActiveInHierarchy);
        Assert.True(Host.Find("PhotoButton")!.ActiveInHierarchy);
    }

    [Fact]
    public void Marker_views_are_left_out_behind_the_photo_card_of_an_accepted_photo_and_come_back_when_it_hides()
    {
        OpenGame(Config(Marker("ghost1", 300, 400), Marker("ghost2", 0, -900)));
        Face(30);
        StandAt(0, 0);
        // Selecting the marker in code opens its details without a tap, so the jump button can be
        // pressed on the next frame.
        Manager.handleMarkerSelection(Manager.markerData["ghost1"]);
        Host.Step();
        Assert.True(Host.Press("JumpHere"));
        Assert.True(Host.RunUntil(() => Manager.activeCharacter?.Name == "ghost1", 10), "the character did not show");
        // The character can appear while the camera is still travelling. Waiting for both flags to
        // clear keeps the later projections from being taken in mid-move.
        Assert.True(Host.RunUntil(() => !Tracker.moveCamera && !Tracker.positionChanged, 10));
        Host.Step(5);
        Assert.True(Host.Press("PhotoButton"));
        Assert.True(Host.RunUntil(() => Host.Find("Answer1")?.ActiveInHierarchy == true, 3), "no quiz");
        Host.Step(2);
        Assert.True(Host.Press("Answer1"));
        // The card has settled from its pop-in; it shows for a few seconds more.
        Host.Run(1.5f);
        // Only an accepted photo sets the visit, so this confirms that the card now on the screen
        // is the one the test is about.
        Assert.True(Manager.markerData["ghost1"].isVisited, "the photo was not accepted");

        var card = Host.Get<UIRect>("PhotoCard");
        Assert.True(card.IsShown);
        var view = View("ghost1");
        // Where the view stands, it would be behind the card: it is left out, and a tap there does not reach it.
        Assert.True(Overlap(MarkerRect(view), card.ScreenRect), $"the check needs the view behind the card: {MarkerRect(view)} {card.ScreenRect} {View3D.IsVisible(view.Transform.Position)}");
        foreach (var marker in Manager.markerData.Values)
        {
            var other = View(marker.id);
            // Views that are not drawn, or lie outside the camera's view, are passed over; each
            // one still drawn must be clear of the card.
            if (!other.Get<SpriteRenderer>()!.Visible || !View3D.IsVisible(other.Transform.Position)) continue;
            Assert.False(Overlap(MarkerRect(other), card.ScreenRect), $"{marker.id} shows behind the photo card");
        }
        // The picture and the distance text are switched off separately, so both are checked here
        // and again once the card has gone.
        Assert.False(view.Get<SpriteRenderer>()!.Visible);
        Assert.False(view.FindChild("Distance")!.Get<TextMesh>()!.Enabled);

        Assert.True(Host.RunUntil(() => !Host.Find("PhotoCard")!.ActiveInHierarchy, 10), "the card did not hide");
        Host.Step(2);
        Assert.True(view.Get<SpriteRenderer>()!.Visible);
        Assert.True(view.FindChild("Distance")!.Get<TextMesh>()!.Enabled);
    }

    /// <summary>Opens a game with <paramref name="id"/> 500 m off, jumps there from its details and waits for its character.</summary>
    private void MeetByJump(string id)
    {
        // The second marker needs an id different from the first: "ghost1" is paired with
        // "ghost2", any other id with "ghost1".
        string other = id == "ghost1" ? "ghost2" : "ghost1";
        OpenGame(Config(Marker(id, 300, 400), Marker(other, 0, -900)));
        // The marker's bearing is atan(300/400), about 37 degrees, so heading 30 looks roughly
        // towards it.
        Face(30);
        StandAt(0, 0);
        Manager.handleMarkerSelection(Manager.markerData[id]);
        Host.Step();
        Assert.True(Host.Press("JumpHere"));
        Assert.True(Host.RunUntil(() => Manager.activeCharacter?.Name == id, 10), "the character did not show");
        Assert.True(Host.RunUntil(() => !Tracker.moveCamera && !Tracker.positionChanged, 10));
        Host.Step(5);
    }

    /// <summary>Every pair of the named controls that are shown lies apart on the screen; each named one is shown.</summary>
    private void AssertApart(params string[] names)
    {
        // Each pair is compared once because the inner loop starts after the outer index: eight
        // names make 28 pairs. The outer loop also reaches the last name, so it too is checked for
        // being shown. Edges that touch are accepted.
        var rects = names.Select(n => Host.Get<UIRect>(n)).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            Assert.True(rects[i].IsShown && rects[i].Owner.ActiveInHierarchy, $"{names[i]} is not shown");
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i].ScreenRect, rects[j].ScreenRect),
                    $"{names[i]} ({rects[i].ScreenRect}) overlaps {names[j]} ({rects[j].ScreenRect})");
        }
    }

    /// <summary>
    /// Edges may coincide, so a part flush with its container still counts as inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.XMax <= outer.XMax && inner.Y >= outer.Y && inner.YMax <= outer.YMax;

    [Fact]
    public void A_missed_photo_shows_its_card_and_banner_clear_of_the_field_meter_and_the_photo_button()
    {
        // The jump leaves the camera on heading 30; turning to 120 is a quarter turn away from the
        // character.
        MeetByJump("ghost7");
        // Turned well away from the animal: the photo misses.
        Face(120, 20);
        Host.Step(3);
        Assert.True(Host.Press("PhotoButton"));
        // The wait lets the card finish its pop-in, so its settled rectangle is measured rather
        // than one still growing.
        Host.Run(1.5f);
        Assert.True(Host.Find("TryAgainTitle")!.ActiveInHierarchy, "the photo did not miss");
        AssertApart("PhotoCard", "TryAgainTitle", "FieldMeter", "PhotoButton");
    }

    [Fact]
    public void An_accepted_photo_shows_its_card_and_banner_clear_of_the_top_bar_the_photo_button_and_the_hint()
    {
        MeetByJump("ghost1");
        Assert.True(Host.Press("PhotoButton"));
        // The quiz has to be open before its layout can be compared, and it must be answered
        // before the success banner appears. That is why the card is measured twice, against
        // different neighbours.
        Assert.True(Host.RunUntil(() => Host.Find("Answer1")?.ActiveInHierarchy == true, 3), "no quiz");
        Host.Step(2);
        // While the quiz asks, the card stands above it.
        AssertApart("PhotoCard", "QuizScreen");
        Assert.True(Host.Press("Answer1"));
        Host.Run(1.5f);
        Assert.True(Host.Find("SuccessTitle")!.ActiveInHierarchy, "the photo was not accepted");
        AssertApart("PhotoCard", "SuccessTitle", "ARGameNavPanel/TopBar", "PhotoButton", "ARGameNavPanel/Hint");
    }

    [Fact]
    public void The_journal_shows_that_it_scrolls_and_each_tick_sits_on_its_thumbnail()
    {
        OpenGame();
        Manager.ShowJournal();
        Host.Step(2);
        // Eleven entries do not fit: the bar beside the list shows it, its thumb at the top, and at the bottom once scrolled down.
        var list = Host.Get<UIScrollList>("Journal/List");
        // A list that fits needs no scroll bar, so the checks below mean something only when there
        // is a range to scroll.
        Assert.True(list.ScrollRange > 0, "all eleven entries fit: nothing to show");
        var track = Host.Get<UIImage>("Journal/ListScrollBar");
        var thumb = Host.Get<UIImage>("Journal/ListScrollBar/Thumb");
        Assert.True(track.Color.A > 0 && thumb.Color.A > 0.9f, "no scroll bar");
        Rect bar = track.Get<UIRect>()!.ScreenRect, shown = thumb.Get<UIRect>()!.ScreenRect, view = list.Get<UIRect>()!.ScreenRect;
        // The thumb must be clearly shorter than its track, under 95 % of it, and their top edges
        // must agree within one pixel.
        Assert.True(shown.Height < bar.Height * 0.95f && Math.Abs(shown.YMax - bar.YMax) < 1, $"the thumb {shown} does not start at the top of {bar}");
        Assert.True(bar.X >= view.XMax - 1, $"the bar {bar} covers the list {view}");
        // The list starts at the top, so scrolling by the whole range brings it to the end.
        list.ScrollBy(list.ScrollRange);
        Host.Step();
        // The rectangle read earlier is a copied value and does not follow the scrolling, so it is
        // read again.
        shown = thumb.Get<UIRect>()!.ScreenRect;
        Assert.True(Math.Abs(shown.Y - bar.Y) < 1, $"scrolled down, the thumb {shown} is not at the bottom of {bar}");
        foreach (var id in AnimalModels.Ids)
        {
            var tick = Host.Get<UIRect>(id + "_entry/tick").ScreenRect;
            // The square picture as drawn: its aspect kept, centred in its rectangle.
            var box = Host.Get<UIRect>(id + "_entry/Image").ScreenRect;
            // The shorter side limits a square picture. A box of 120 by 80 gives a side of 80,
            // moved in 20 from the left and 0 from the bottom. Only the tick's place is tested,
            // not whether it is shown.
            float side = MathF.Min(box.Width, box.Height);
            var picture = new Rect(box.X + (box.Width - side) / 2, box.Y + (box.Height - side) / 2, side, side);
            Assert.True(Inside(tick, picture), $"{id}: the tick {tick} is not on its thumbnail {picture}");
        }
    }

    [Fact]
    public void The_details_of_a_visited_marker_keep_the_picture_photo_card_and_buttons_apart_inside_the_card()
    {
        MeetByJump("ghost1");
        Assert.True(Host.Press("PhotoButton"));
        Assert.True(Host.RunUntil(() => Host.Find("Answer1")?.ActiveInHierarchy == true, 3), "no quiz");
        Host.Step(2);
        Assert.True(Host.Press("Answer1"));
        // The photo card is left to hide first, so the details are measured without it on the
        // screen.
        Assert.True(Host.RunUntil(() => !Host.Find("PhotoCard")!.ActiveInHierarchy, 10), "the card did not hide");
        Manager.ShowJournal();
        Host.Step();
        Assert.True(Host.Press("ghost1_entry"));
        Host.Step(2);
        const string canvas = "ARMarkerDetailsPanel/Canvas/";
        Assert.True(Host.Find(canvas + "DetailPhotoHolder/DetailPhoto")!.ActiveInHierarchy, "no photo on the details");
        // The card itself is not in this list: it encloses these parts and would overlap each of
        // them. It is used as the container in the loop below.
        string[] parts = ["ImageMask", "Title", "Description", "DetailPhotoHolder", "Share", "Delete", "JumpHere", "CloseDetails"];
        AssertApart([.. parts.Select(p => canvas + p)]);
        var card = Host.Get<UIRect>(canvas + "Card").ScreenRect;
        foreach (var part in parts)
            Assert.True(Inside(Host.Get<UIRect>(canvas + part).ScreenRect, card), $"{part} sticks out of the card");
        // The journal under the details does not show above the card: the shade over it is nearly opaque.
        Assert.True(Host.Get<UIImage>(canvas + "Shade").Color.A >= 0.85f);
    }

    [Fact]
    public void The_details_of_an_unvisited_marker_end_close_under_the_description()
    {
        OpenGame(Config(Marker("ghost1", 300, 400), Marker("ghost2", 0, -900)));
        StandAt(0, 0);
        Manager.handleMarkerSelection(Manager.markerData["ghost1"]);
        Host.Step(2);
        const string canvas = "ARMarkerDetailsPanel/Canvas/";
        // An unvisited marker has nothing to share, so this confirms that the shorter layout is
        // the one being measured.
        Assert.False(Host.Find(canvas + "Share")!.ActiveInHierarchy);
        var description = Host.Get<UIRect>(canvas + "Description").ScreenRect;
        var jump = Host.Get<UIRect>(canvas + "JumpHere").ScreenRect;
        var card = Host.Get<UIRect>(canvas + "Card").ScreenRect;
        AssertApart(canvas + "Description", canvas + "JumpHere", canvas + "CloseDetails");
        // Bottom-left origin: the buttons follow the text closely, and the card ends closely under the buttons.
        Assert.InRange(description.Y - jump.YMax, 0, 60);
        // Both are bottom edges: the card may reach at most 80 pixels below the button, and the
        // button may not stick out of it.
        Assert.InRange(jump.Y - card.Y, 0, 80);
    }

    public static TheoryData<string> Animals() => new(AnimalModels.Ids);

    [Theory]
    [MemberData(nameof(Animals))]
    public void Jump_here_puts_the_visitor_at_the_range_edge_with_the_character_whole_and_large_in_the_view(string id)
    {
        MeetByJump(id);

        // Short of the marker along the way the camera looks, inside the range.
        var marker = new Vector3(300, 0, 400);
        // The height is dropped so that the distance is measured along the ground, as the marker's
        // position has height 0.
        var ground = new Vector3(Camera.Position.X, 0, Camera.Position.Z);
        float d = Vector3.Distance(ground, marker);
        Assert.True(MathF.Abs(d - GameMapManager.JumpDistance) < 0.5f, $"the visitor stands {d} from the marker, at {ground}");
        Assert.True(Vector3.Distance(ground, marker) < Settings.inRangeOn);

        // Collected once and used again for the moods below; transforms are read afresh at each
        // measurement, so movement is still seen.
        var renderers = new List<MeshRenderer>();
        Manager.activeCharacter!.GetAllInChildren(renderers);
        Rect? whole = null, animal = null;
        foreach (var r in renderers)
        {
            // Mesh bounds are in the mesh's own space, hence the local-to-world matrix. The
            // projected box encloses the mesh and can be somewhat larger than its visible outline.
            var (min, max) = r.Mesh.Bounds;
            var rect = Project(min, max, r.Transform.LocalToWorld);
            whole = whole is { } w ? Union(w, rect) : rect;
            if (!AnimalModels.IsProp(r.Owner.Name)) animal = animal is { } a ? Union(a, rect) : rect;
        }
        // The photo is the screen's middle square: the whole animal, with what it stands on, is inside it and large.
        var region = Velmoran.Photo.SnapshotCapture.Region((int)ScreenWidth, (int)ScreenHeight, (int)ScreenWidth, (int)ScreenWidth);
        var photo = new Rect(region.X, region.Y, region.PictureWidth, region.PictureHeight);
        var all = whole!.Value;
        Assert.True(Inside(all, photo), $"{AnimalModels.KindOf(id)} at {all} leaves the photo {photo}");
        // The longer side decides, so tall and wide animals are judged alike: in a photo 1000
        // pixels wide, one side must reach 450.
        float share = MathF.Max(all.Width, all.Height) / photo.Width;
        Assert.True(share >= 0.45f, $"{AnimalModels.KindOf(id)} takes {share:0.00} of the photo ({all})");
        // The animal itself, without what it stands or hangs on, is a large part of the picture too.
        var body = animal!.Value;
        float bodyShare = MathF.Max(body.Width, body.Height) / photo.Width;
        Assert.True(bodyShare >= 0.35f, $"{AnimalModels.KindOf(id)} alone takes {bodyShare:0.00} of the photo ({body})");
        // The point that photos aim at is near the middle of the view, where the visitor looks.
        var focus = View3D.WorldToScreenPoint(Manager.activeCharacter.Get<LBARObjectTarget>()!.targetGO!.Transform.Position);
        // The aim point must fall in the middle third across and the middle half up: on a screen
        // of 900 by 1600, X from 300 to 600 and Y from 400 to 1200.
        Assert.InRange(focus.X, ScreenWidth / 3, ScreenWidth * 2 / 3);
        Assert.InRange(focus.Y, ScreenHeight / 4, ScreenHeight * 3 / 4);

        // And it stays inside through every mood (a song with the head up, a hop, the bat's spread wings, the stoat
        // standing up).
        var moods = new HashSet<string>();
        var animator = Manager.activeCharacter.Get<Animator>()!;
        // 960 frames, sampled every 6th, make 160 measurements. A pose held for fewer than 6
        // frames can fall between two samples.
        for (int frame = 0; frame < 60 * 16; frame += 6)
        {
            Host.Step(6);
            moods.Add(animator.CurrentStateName);
            Rect? shown = null;
            foreach (var r in renderers)
            {
                // Parts switched off at this moment are not on the picture and must not widen the
                // rectangle; at least one part has to be active.
                if (!r.Owner.ActiveInHierarchy) continue;
                var (min, max) = r.Mesh.Bounds;
                var rect = Project(min, max, r.Transform.LocalToWorld);
                shown = shown is { } w ? Union(w, rect) : rect;
            }
            Assert.True(Inside(shown!.Value, photo), $"{AnimalModels.KindOf(id)} at {shown} in {animator.CurrentStateName} leaves the photo {photo}");
        }
        // Staying inside the photo proves little if the animal only idled, so the run must have
        // included its action.
        Assert.Contains("Action", moods);
    }
}

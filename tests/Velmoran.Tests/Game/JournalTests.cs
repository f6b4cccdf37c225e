/*
 * Plays the photo game in a scene built by PhotoGameScene and checks what the player then sees:
 * the journal list, the detail card, sharing, deleting, a failed save and the needle of the field
 * meter. Each test creates its own scene, brings a marker into the state it needs through Visit or
 * MeetMarker, acts through the game or by pressing a named button, and reads the resulting
 * objects. Order matters: Host.Step runs before layout is measured or a button is pressed, and
 * SettleSaves runs before a test relies on a photo file or a finished share.
 */
using System.Numerics;
using Velmoran.Game;
using Velmoran.Photo;
using Velmoran.Scenes;
using Velmoran.Tests.Photo;

namespace Velmoran.Tests.Game;

public class JournalTests
{
    /// <summary>
    /// The index given to Visit or MeetMarker is a position in this array, not the number in the
    /// id: 1 means "ghost5".
    /// </summary>
    private static readonly string[] Three = ["ghost1", "ghost5", "ghost9"];

    /// <summary>Meets the marker, takes a perfect photo and answers its quiz.</summary>
    internal static void Visit(PhotoGameScene g, int index)
    {
        // The marker has to be met before aiming and snapping. Aiming 0 degrees off is what earns
        // the 10/10 that later tests expect.
        g.MeetMarker(index);
        g.AimOff(0f);
        g.Snap();
        if (g.Taker.QuizScreen!.ActiveSelf) g.Taker.AnsweredQuiz(g.Taker.correctAnswer);
        // Whatever aim the photo needed, a visit ends with the camera at this fixed place, 1000
        // units down the z axis.
        g.Camera.Transform.LocalPosition = new Vector3(0.5f, 1, -1000);
    }

    /// <summary>
    /// Looked up afresh on each call, so a test that opens the journal again reads the current
    /// container. A missing object fails here with a null reference.
    /// </summary>
    private static UIRect Content(PhotoGameScene g) => g.Photo.Journal.FindChild("List/ListScrollContent")!.Get<UIRect>()!;

    [Fact]
    public void The_journal_lays_out_two_columns_of_entries_in_table_order()
    {
        using var g = PhotoGameScene.Create(Three);
        g.Game.ShowJournal();
        Assert.True(g.Photo.Journal.ActiveSelf);
        var content = Content(g).Transform;
        Assert.Equal(3, content.ChildCount);
        string[] names = [.. Enumerable.Range(0, 3).Select(i => content.GetChild(i).Owner.Name)];
        Assert.Equal(["ghost1_entry", "ghost5_entry", "ghost9_entry"], names);
        Assert.True(g.Host.LogCapture.Contains("width: 490, x offset: 0, y offset: 0"));
        Assert.True(g.Host.LogCapture.Contains("width: 490, x offset: 510, y offset: 0"));
        Assert.True(g.Host.LogCapture.Contains("width: 490, x offset: 0, y offset: 320"));

        // The offsets are already logged when ShowJournal returns, but the rectangles are read
        // only after a frame.
        g.Host.Step();
        var rects = Enumerable.Range(0, 3).Select(i => content.GetChild(i).Owner.Get<UIRect>()!.Rect).ToArray();
        var top = Content(g).Rect;
        // Entries are 490 by 300 with gaps of 20, so columns repeat every 510 and rows every 320.
        // Three entries need two rows: 2 * 320 = 640 high, and 490 + 20 + 490 = 1000 wide. The
        // third entry (index 2) starts row 1 in column 0.
        Assert.Equal(640f, top.Height, 2);
        Assert.Equal(1000f, top.Width, 2);
        Assert.Equal((490f, 300f), (rects[0].Width, rects[0].Height));
        Assert.Equal(top.X, rects[0].X, 2);
        Assert.Equal(top.X + 510, rects[1].X, 2);
        // Y grows upwards, so rows are measured down from YMax.
        Assert.Equal(top.YMax, rects[0].YMax, 2);
        Assert.Equal(top.YMax - 320, rects[2].YMax, 2);
        Assert.Equal("Animal ghost5", content.GetChild(1).Owner.FindChild("Text")!.Get<UIText>()!.Text);
    }

    [Fact]
    public void Opening_the_journal_twice_shows_each_marker_once()
    {
        using var g = PhotoGameScene.Create(Three);
        g.Game.ShowJournal();
        g.Host.Step();
        g.Game.ShowJournal();
        // Three and not six: a second opening must not add to the entries of the first. This count
        // also makes the range of three below cover all children.
        Assert.Equal(3, Content(g).Transform.ChildCount);
        Assert.Single(Enumerable.Range(0, 3), i => Content(g).Transform.GetChild(i).Owner.Name == "ghost5_entry");
    }

    [Fact]
    public void Visited_entries_show_the_photo_and_unvisited_ones_the_character_without_a_tick()
    {
        using var g = PhotoGameScene.Create(Three);
        Visit(g, 0);
        g.Game.ShowJournal();
        var visited = g.Host.Find("ghost1_entry")!;
        var unvisited = g.Host.Find("ghost5_entry")!;
        // Compared by reference: the entry must use the very texture the marker holds. SettleSaves
        // has not been called, so the picture may not depend on it.
        Assert.Same(g.Game.markerData["ghost1"].GetSavedImage(), visited.FindChild("Image")!.Get<UIImage>()!.Sprite!.Texture);
        Assert.Same(g.Game.markerData["ghost5"].markerSpriteHero, unvisited.FindChild("Image")!.Get<UIImage>()!.Sprite);
        // The tick object exists in both entries; an unvisited one hides it by zero alpha, so
        // looking for the object alone would not tell them apart.
        Assert.Equal(0f, unvisited.FindChild("tick")!.Get<UIImage>()!.Color.A);
        Assert.Equal(1f, visited.FindChild("tick")!.Get<UIImage>()!.Color.A);
        Assert.Null(visited.FindChild(MarkerJournal.NotSavedName));
    }

    [Fact]
    public void A_journal_entry_opens_the_details_and_leaves_the_journal_open()
    {
        using var g = PhotoGameScene.Create(Three);
        Visit(g, 0);
        g.Game.ShowJournal();
        g.Host.Step();
        Assert.True(g.Host.Press("ghost1_entry"));
        Assert.True(g.Photo.Journal.ActiveSelf);
        Assert.Same(g.Game.markerData["ghost1"], g.Game.tappedNavMarker);
        Assert.True(g.Game.ARMarkerDetailsPanel!.ActiveSelf);
        Assert.Equal("Visited", g.Host.Find("ARMarkerDetailsPanel/Canvas/Status")!.Get<UIText>()!.Text);
        Assert.True(g.Game.detailPhoto!.ActiveSelf);
        Assert.Equal("10/10", g.Game.detailPhoto.Get<PolaroidScript>()!.rating!.Text);
    }

    [Fact]
    public void No_marker_makes_the_container_one_row_high()
    {
        using var g = PhotoGameScene.Create([]);
        g.Game.ShowJournal();
        g.Host.Step();
        Assert.Equal(0, Content(g).Transform.ChildCount);
        // The height never falls to zero with an empty table: one row of 320 is the minimum,
        // against 640 for three markers.
        Assert.Equal(320f, Content(g).Rect.Height, 2);
    }

    [Fact]
    public void Sharing_sends_the_photo_with_its_texts()
    {
        using var g = PhotoGameScene.Create(Three);
        var sheet = (FakeShareSheet)g.Host.Devices.ShareSheet;
        // Sharing takes no marker argument; it works on the one selected here, which is why the
        // selection is repeated after the visit.
        g.Game.handleMarkerSelection(g.Game.markerData["ghost5"]);
        g.Game.ShareSelectedMarkerImage();                          // no photo yet: nothing
        Assert.Empty(sheet.Shared);

        Visit(g, 1);
        g.Game.handleMarkerSelection(g.Game.markerData["ghost5"]);
        g.Game.ShareSelectedMarkerImage();                          // the photo is still on its way: shared once written
        g.SettleSaves();
        var item = Assert.Single(sheet.Shared);
        Assert.Equal(g.Game.markerData["ghost5"].SavedFilePath(), item.FilePath);
        Assert.Equal("Photo of Animal ghost5", item.Subject);
        Assert.Equal("Animal ghost5", item.Title);
        // The comparison is exact, so the trailing space after "framed" belongs to the expected
        // text.
        Assert.Equal("Captured Using the App Name App. Rated: 10/10. Perfectly framed ", item.Text);
    }

    [Fact]
    public void Deleting_a_photo_makes_the_marker_unvisited_and_keeps_the_file()
    {
        using var g = PhotoGameScene.Create(Three);
        Visit(g, 0);
        // The file must be on disk before the deletion, or finding it at the end would say nothing
        // about whether deleting keeps it.
        g.SettleSaves();
        var marker = g.Game.markerData["ghost1"];
        string file = marker.SavedFilePath();
        Assert.Equal("1/3", g.Host.Find("ProgressText")!.Get<UIText>()!.Text);
        g.Game.ShowJournal();
        g.Game.handleMarkerSelection(marker);
        // Only opens the prompt and notes the id; the marker changes when ConfirmDelete is
        // pressed.
        g.Game.PromptDelete();
        Assert.True(g.Photo.DeletePrompt.ActiveSelf);
        Assert.Equal("ghost1", g.Game.markerIDToDelete);
        Assert.Equal("10/10", g.Game.deletePhoto!.Get<PolaroidScript>()!.rating!.Text);

        g.Host.Step();
        Assert.True(g.Host.Press("ConfirmDelete"));
        Assert.False(marker.isVisited);
        Assert.Equal("0/3", g.Host.Find("ProgressText")!.Get<UIText>()!.Text);
        // The stored state is checked besides the marker in memory, since a visit left in the
        // preferences would return at the next start.
        Assert.Contains("\"ghost1\":{\"isVisited\":false", g.Host.Runtime.Preferences.GetString("GameMarkersState"));
        Assert.False(g.Photo.DeletePrompt.ActiveSelf);
        Assert.False(g.Photo.Journal.ActiveSelf);
        Assert.False(g.Host.Find("ARMarkerDetailsPanel/Canvas/Share")!.ActiveSelf);
        Assert.False(g.Host.Find("ARMarkerDetailsPanel/Canvas/Delete")!.ActiveSelf);
        Assert.False(g.Game.detailPhoto!.ActiveSelf);
        Assert.True(File.Exists(file));
        // Deleting clears the visited flag but leaves the rating, so a rating alone does not prove
        // a visit.
        Assert.Equal("10", marker.photoRating);
    }

    [Fact]
    public void Cancelling_the_delete_prompt_changes_nothing()
    {
        using var g = PhotoGameScene.Create(Three);
        Visit(g, 0);
        g.Game.handleMarkerSelection(g.Game.markerData["ghost1"]);
        g.Game.PromptDelete();
        g.Host.Step();
        Assert.True(g.Host.Press("CancelDelete"));
        Assert.False(g.Photo.DeletePrompt.ActiveSelf);
        Assert.True(g.Game.markerData["ghost1"].isVisited);
    }

    /// <summary>
    /// A full disk for photos only: writes to other paths go through to the base class, so the
    /// progress can still be stored. The exception comes before the base call, so no byte of the
    /// photo is written.
    /// </summary>
    private sealed class NoPhotoSpace : OsFileOps
    {
        public override void Write(OpenFile file, ReadOnlySpan<byte> bytes)
        {
            if (file.Path.Contains("_best_Image.png", StringComparison.Ordinal)) throw new IOException("No space left on device");
            base.Write(file, bytes);
        }
    }

    [Fact]
    public void A_photo_that_cannot_be_saved_keeps_the_visit_and_shows_the_character_with_a_mark()
    {
        using var g = PhotoGameScene.Create(Three, new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, FileOps = new NoPhotoSpace() });
        GameScenes.Register(g.Host.Runtime);   // the game's own journal entry, with its tick
        Visit(g, 0);
        g.SettleSaves();
        var marker = g.Game.markerData["ghost1"];
        Assert.True(marker.isVisited);
        Assert.Equal("10", marker.photoRating);
        // Shown visited and stored visited: a restart shows what the screen showed.
        Assert.Contains("\"ghost1\":{\"isVisited\":true", g.Host.Runtime.Preferences.GetString("GameMarkersState"));
        Assert.Equal("1/3", g.Host.Find("ProgressText")!.Get<UIText>()!.Text);
        // The failure must surface as exactly one logged error that names the file, not as an
        // exception out of SettleSaves.
        var error = Assert.Single(g.Host.LogCapture.Errors);
        Assert.Contains("ghost1_best_Image.png", error.Text);
        Assert.False(File.Exists(marker.SavedFilePath()));

        g.Game.ShowJournal();
        g.Host.Step();
        var entry = g.Host.Find("ghost1_entry")!;
        Assert.Same(marker.markerSpriteHero, entry.FindChild("Image")!.Get<UIImage>()!.Sprite);
        var mark = entry.FindChild(MarkerJournal.NotSavedName)!;
        Assert.True(mark.ActiveSelf);
        var tick = entry.FindChild("tick")!;
        Assert.True(tick.ActiveInHierarchy && tick.Get<UIImage>()!.Color.A > 0);
        Rect a = mark.Get<UIRect>()!.ScreenRect, b = tick.Get<UIRect>()!.ScreenRect;
        // Two rectangles overlap only if their spans cross on both axes. The comparisons are
        // strict, so touching edges pass: spans 0 to 40 and 40 to 80 do not cross, as 40 < 40 is
        // false.
        Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"the mark {a} covers the tick {b}");
        Assert.Null(g.Host.Find("ghost5_entry")!.FindChild(MarkerJournal.NotSavedName));

        g.Game.handleMarkerSelection(marker);
        var card = g.Game.detailPhoto!;
        Assert.Null(card.Get<PolaroidScript>()!.picture!.Texture);
        Assert.True(card.FindChild(MarkerJournal.NotSavedName)!.ActiveSelf);

        var sheet = (FakeShareSheet)g.Host.Devices.ShareSheet;
        // The message object does not exist until a share fails. Afterwards it is kept and only
        // switched off, hence the ActiveSelf check at the end.
        Assert.Null(g.Host.Find("ARMarkerDetailsPanel/Canvas/" + ShareMessage.Name));
        g.Host.Step();
        Assert.True(g.Host.Press("ARMarkerDetailsPanel/Canvas/Share"));
        // Gives a share that waits for the file its chance to happen, so the empty list below
        // means refused and not merely pending.
        g.SettleSaves();
        Assert.Empty(sheet.Shared);
        var message = g.Host.Find("ARMarkerDetailsPanel/Canvas/" + ShareMessage.Name)!;
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal(ShareMessage.NotSaved, message.FindChild("Text")!.Get<UIText>()!.Text);

        // Opening the details again starts without the old message.
        g.Game.handleMarkerSelection(marker);
        Assert.False(message.ActiveSelf);
    }
}

public class FieldMeterTests
{
    /// <summary>
    /// Brings the angle into the range above -180 up to 180, so that a needle left of zero compares
    /// as negative: 300 becomes -60, while 40 stays 40.
    /// </summary>
    private static float Needle(PhotoGameScene g)
    {
        float z = VectorMath.ToEuler(g.Photo.FieldMeter.pin!.Transform.LocalRotation).Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void The_needle_rises_as_the_camera_turns_to_the_character()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        Assert.False(g.Photo.FieldMeter.Owner.ActiveSelf);          // shown only with a character
        g.MeetMarker(0);
        Assert.True(g.Photo.FieldMeter.Owner.ActiveSelf);
        g.AimOff(0f);
        g.Host.Step();
        Assert.InRange(g.Photo.FieldMeter.currentReading, 95f, 100f);
        // The expected angles fit 40 minus the reading: 95 gives -55, 100 gives -60, and a reading
        // of 0 leaves the needle at 40. The extra 0.01 absorbs rounding.
        Assert.InRange(Needle(g), -60.01f, -54.99f);
        g.AimOff(30f);
        g.Host.Step();
        Assert.InRange(g.Photo.FieldMeter.currentReading, 64f, 76f);
        g.AimOff(120f);
        g.Host.Step();
        // Compared without tolerance: this far off target the reading must be exactly zero, not
        // just small.
        Assert.Equal(0f, g.Photo.FieldMeter.currentReading);
        Assert.Equal(40f, Needle(g), 3);
    }

    [Fact]
    public void Without_a_character_the_needle_rests_at_its_offset()
    {
        using var g = PhotoGameScene.Create(["ghost3"]);
        g.MeetMarker(0);
        g.AimOff(0f);
        // Raises the needle first, so that finding it at 40 later shows it fell back rather than
        // never moved.
        g.Host.Step();
        g.Game.resumeGame();
        g.Photo.FieldMeter.Owner.SetActive(true);                  // keep it ticking to see it fall
        g.Host.Step();
        Assert.Null(g.Photo.FieldMeter.targetSceneObject);
        Assert.Equal(40f, Needle(g), 3);
    }
}

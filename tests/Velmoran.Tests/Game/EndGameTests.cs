/*
 * Checks the end screen: its subtitle, the list of photo entries, the details panel opened from an
 * entry, sharing, and the way back to the start scene. A test builds a headless host with Host,
 * puts a marker table made by Finished into the host's settings, and only then opens the "EndGame"
 * scene, because gameMarkersData holds the game that the screen shows. Finished sends its pictures
 * through PhotoSaver, so the entries show photos that were really saved. A null table means that
 * there is no game, which is a different case from an empty table.
 */
using Velmoran.Game;
using Velmoran.Geo;
using Velmoran.Photo;
using Velmoran.Tests.Photo;

namespace Velmoran.Tests.Game;

public class EndGameTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true });
        Guide.Install(host.Runtime);
        // Registered only when absent, so a template that Guide.Install has already supplied is
        // kept.
        if (!host.Runtime.Resources.HasTemplate("JournalEntry")) host.Runtime.Resources.RegisterTemplate("JournalEntry", PhotoGameScene.JournalEntry);
        return host;
    }

    /// <summary>A finished game of <paramref name="count"/> markers; the first <paramref name="visited"/> have saved photos.</summary>
    private static MarkerTable Finished(HeadlessHost host, int count, int visited)
    {
        var table = new MarkerTable();
        // Counting starts at 1 and the markers are set in that order; the list test relies on it
        // when it expects ghost1 first and ghost8 last.
        for (int i = 1; i <= count; i++)
        {
            var m = new GameNavMarker
            {
                id = "ghost" + i, marker_type = "ghost", Runtime = host.Runtime,
                popupHeading = new() { ["en"] = "Animal " + i }, popupText = new() { ["en"] = "About animal " + i },
            };
            if (i <= visited)
            {
                m.isVisited = true;
                m.photoName = "Animal " + i;
                m.photoDescription = "Well framed ";
                m.photoRating = "8";
                var picture = new Texture2D(16, 16, TextureFormat.Rgb24);
                // The red channel depends on i, so the pictures differ: 0.1 for the first marker,
                // 0.8 for the eighth.
                picture.Fill(new Color(i / 10f, 0.5f, 0.2f));
                m.SaveImage(picture);
            }
            table.Set(m.id, m);
        }
        var saver = PhotoSaver.For(host.Runtime);
        // The order matters: encoding finishes first, a frame lets its results be handed on, then
        // the writer is drained and one more frame follows. Returning earlier could open the end
        // screen on photos that are still being saved.
        saver.WaitForEncoding();
        host.Step();
        host.Runtime.Writer.WaitIdle();
        host.Step();
        return table;
    }

    /// <summary>The line under the title says how far the game got; only a finished game is congratulated.</summary>
    [Theory]
    [InlineData(8, 8, GameEndManager.AllVisitedText)]
    [InlineData(8, 3, "3 of 8 markers visited so far. Tap a photo to see it and share it.")]
    [InlineData(8, 0, "0 of 8 markers visited so far. Tap a photo to see it and share it.")]
    [InlineData(0, 0, GameEndManager.NoMarkersText)]
    [InlineData(-1, 0, null)]
    public void The_end_screen_says_how_far_the_game_got(int count, int visited, string? expected)
    {
        using var host = Host();
        // A negative count stands for no table at all, while 0 gives an empty one. With -1 the
        // subtitle is hidden and NoGame shows; with 0 the subtitle carries NoMarkersText and
        // NoGame stays hidden.
        host.Settings.gameMarkersData = count < 0 ? null : Finished(host, count, visited);
        host.Open("EndGame").Step();
        var subtitle = host.Find("ReviewFrame/Subtitle")!;
        Assert.Equal(expected is not null, subtitle.ActiveSelf);
        if (expected is not null) Assert.Equal(expected, subtitle.Get<UIText>()!.Text);
        Assert.Equal(count < 0, host.Find("NoGame")!.ActiveSelf);
    }

    [Fact]
    public void A_finished_game_shows_every_marker_with_its_photo_in_configuration_order()
    {
        using var host = Host();
        host.Settings.gameMarkersData = Finished(host, 8, 8);
        host.Open("EndGame").Step();
        var content = host.Find("ReviewFrame/List/ListScrollContent")!;
        Assert.True(host.Find("ReviewFrame")!.ActiveSelf);
        Assert.Equal(8, content.Transform.ChildCount);
        for (int i = 0; i < 8; i++) Assert.Equal($"ghost{i + 1}_entry", content.Transform.GetChild(i).Owner.Name);
        // Eight entries in four rows are two per row, and 1280 / 4 gives 320 units of height for a
        // row, any spacing included.
        Assert.Equal(1280f, content.Get<UIRect>()!.Rect.Height, 2);                 // four rows
        var entry = host.Find("ghost3_entry")!;
        // Compares instances, so an entry that decoded a second copy of the marker's picture would
        // fail.
        Assert.Same(host.Settings.gameMarkersData!["ghost3"].GetSavedImage(), entry.FindChild("Image")!.Get<UIImage>()!.Sprite!.Texture);
        Assert.False(host.Find("ARMarkerDetailsPanel")!.ActiveSelf);
        Assert.False(host.Find("NoGame")!.ActiveSelf);
    }

    [Fact]
    public void An_entry_opens_its_details_with_the_photo_and_a_share_but_no_delete()
    {
        using var host = Host();
        host.Settings.gameMarkersData = Finished(host, 3, 2);
        host.Open("EndGame").Step();
        var before = host.Find("ghost1_entry");
        Assert.True(host.Press("ghost2_entry"));
        host.Step();
        Assert.True(host.Find("ARMarkerDetailsPanel")!.ActiveSelf);
        Assert.Equal("Visited", host.Find("ARMarkerDetailsPanel/Canvas/Status")!.Get<UIText>()!.Text);
        Assert.Equal("Animal 2", host.Find("ARMarkerDetailsPanel/Canvas/Title")!.Get<UIText>()!.Text);
        Assert.True(host.Find("ARMarkerDetailsPanel/Canvas/Share")!.ActiveSelf);
        // Delete must be missing altogether, whereas Share exists in this panel and is merely
        // inactive for an unvisited marker.
        Assert.Null(host.Find("ARMarkerDetailsPanel/Canvas/Delete"));
        var card = host.Find("DetailPhoto")!;
        Assert.True(card.ActiveSelf);
        Assert.Equal("8/10", card.Get<PolaroidScript>()!.rating!.Text);
        Assert.NotNull(card.Get<PolaroidScript>()!.picture!.Texture);

        Assert.True(host.Press("Share"));
        var item = Assert.Single(((FakeShareSheet)host.Devices.ShareSheet).Shared);
        // Built from the stored rating "8" and the description. The trailing space belongs to the
        // description "Well framed " that Finished stores, so the expected text has to keep it.
        Assert.Equal("Captured Using the Velmoran App. Rated: 8/10. Well framed ", item.Text);
        Assert.Equal("Photo of Animal 2", item.Subject);

        Assert.True(host.Press("CloseDetails"));
        Assert.False(host.Find("ARMarkerDetailsPanel")!.ActiveSelf);
        Assert.Same(before, host.Find("ghost1_entry"));                              // not rebuilt

        // Only the first two of the three markers have photos, so the panel must now drop the
        // share button and the photo card that it showed for ghost2.
        Assert.True(host.Press("ghost3_entry"));
        host.Step();
        var status = host.Find("ARMarkerDetailsPanel/Canvas/Status")!.Get<UIText>()!;
        Assert.Equal("Not Visited", status.Text);
        Assert.Equal(0.5f, status.Color.A);
        Assert.False(host.Find("ARMarkerDetailsPanel/Canvas/Share")!.ActiveSelf);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void Without_a_finished_game_the_end_screen_says_so()
    {
        using var host = Host();
        // Nothing was put in gameMarkersData, and the screen must treat that like the null table:
        // a message and no entries.
        host.Open("EndGame").Step();
        Assert.True(host.Find("NoGame")!.ActiveSelf);
        Assert.Equal(0, host.Find("ReviewFrame/List/ListScrollContent")!.Transform.ChildCount);
    }

    [Fact]
    public void Back_to_start_leaves_the_end_screen()
    {
        using var host = Host();
        host.Settings.gameMarkersData = Finished(host, 1, 1);
        host.Open("EndGame").Step();
        Assert.True(host.Press("BackToStart"));
        host.Step();
        Assert.Equal("Start", host.Scene!.Name);
    }
}

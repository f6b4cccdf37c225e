/*
 * Tests the photo that can be taken in the geo scenes outside the game: its name and texts, the
 * card, the single saved file and sharing. Most tests open the panorama scene through
 * PanoramaScene with a PlainScreen as the camera image, press the buttons by name and step a frame
 * before looking at the result. Saving goes on after the press, so a test calls SettleSaves before
 * it reads the file or the share sheet. FillingDisk makes photo writes fail on demand.
 */
using Velmoran.Geo;
using Velmoran.Photo;

namespace Velmoran.Tests.Photo;

public sealed class FreePhotoTests
{

    /// <summary>A screen that shows one plain colour, changed by the test between photos.</summary>
    private sealed class PlainScreen : IScreenSource
    {
        public Color Colour = Color.Red;

        public bool ReadPixels(int x, int y, int width, int height, Texture2D dest, int destX, int destY)
        {
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                    if (destX + col < dest.Width && destY + row < dest.Height) dest.SetPixel(destX + col, destY + row, Colour);
            return true;
        }
    }

    /// <summary>File operations whose writes of photos fail while <see cref="Full"/> is set, as on a full disk.</summary>
    private sealed class FillingDisk : OsFileOps
    {
        public bool Full;
        public override void Write(OpenFile file, ReadOnlySpan<byte> bytes)
        {
            // The exception comes before the base call, so no byte of the photo is written. Paths
            // without ".png" still go through, which keeps other writes working, and Contains also
            // matches a name that continues after ".png".
            if (Full && file.Path.Contains(".png", StringComparison.Ordinal)) throw new IOException("No space left on device");
            base.Write(file, bytes);
        }
    }

    private static HeadlessHost PanoramaScene(PlainScreen screen, OsFileOps? fileOps = null)
    {
        var host = GuideHost.Create(fileOps: fileOps);
        host.Runtime.Screen.Source = screen;
        host.Settings.debugMode = false;
        // The visitor is placed at the exhibit's own viewing point, and the start coordinate is
        // set to the same place, before the scene opens; from far away the viewing restrictions
        // would stop the scene at its first frame.
        var view = VelmoranSite.ObjectOf("ComparisonChart1")!.Viewing;
        ((FakeLocation)host.Devices.Location).Set(view.Latitude, view.Longitude);
        host.Devices.Location.Start();
        host.Settings.SetStartCoordinate(view.Latitude, view.Longitude);
        host.Open("P03Panorama").Step(2);
        return host;
    }

    /// <summary>
    /// Drives pending photo saves to their end. Encoding and writing are each waited for and then
    /// followed by a frame, so that the runtime can act on what has just finished; waiting alone
    /// would not run the frames in between.
    /// </summary>
    private static void SettleSaves(HeadlessHost host)
    {
        var saver = PhotoSaver.For(host.Runtime);
        // The limit of 20 rounds turns a save that never finishes into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 20 && saver.IsBusy; i++)
        {
            saver.WaitForEncoding();
            host.Step();
            host.Runtime.Writer.WaitIdle();
            host.Step();
        }
        Assert.False(saver.IsBusy);
    }

    /// <summary>
    /// The cases come from the scene list itself, so a scene added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> GeoScenes() => new(Velmoran.Ar.ARContentScenes.Geo);

    /// <summary>A free photo is named for what its scene shows, never by the behaviour's own defaults.</summary>
    [Theory]
    [MemberData(nameof(GeoScenes))]
    public void Each_geo_scene_names_its_free_photo_for_what_it_shows(string scene)
    {
        using var host = GuideHost.Create();
        // As built: the viewing restrictions of a visit from far away would stop it at its first frame.
        host.Open(scene);
        var found = new List<TakePhotoNoGame>();
        host.Scene!.FindBehaviours(found);
        Assert.True(found.Count == 1, $"{scene} ({host.Scene.Name}): {found.Count} free photo managers");
        var free = found[0];
        var labels = new List<TextMesh>();
        host.Scene!.FindBehaviours(labels);
        // These two texts are the behaviour's defaults; finding either means that the scene did
        // not set its own name or subject.
        Assert.NotEqual("end game", free.photoName);
        Assert.DoesNotContain("released birds", free.photoSubject);
        Assert.Contains(free.photoName, free.photoSubject);
        // The name is the scene's own: its title says the same thing (or names the content more fully).
        string[] words = free.photoName.ToLowerInvariant().Split([' ', ',', ':'], StringSplitOptions.RemoveEmptyEntries);
        // One single label must hold all the words, in any order and case, with "the" excused.
        // "The valley then and now" needs valley, then, and, now, so a title "Valley: now and
        // then" would pass.
        Assert.True(labels.Exists(l => Array.TrueForAll(words, w => w is "the" || l.Text.Contains(w, StringComparison.OrdinalIgnoreCase))),
            $"{scene}: the photo's name \"{free.photoName}\" is not what its titles say ({string.Join(" | ", labels.ConvertAll(l => l.Text))})");
    }

    [Fact]
    public void Geo_scenes_carry_the_free_photo_buttons_and_the_setup_manager()
    {
        using var host = PanoramaScene(new PlainScreen());
        Assert.True(host.Find("PhotoButton")!.ActiveInHierarchy);
        // The share button and the card start hidden because there is no photo yet; the tests
        // below expect both after the first press.
        Assert.False(host.Find("ShareButton")!.ActiveSelf);
        Assert.False(host.Find("PhotoCard")!.ActiveSelf);
        Assert.NotNull(host.Find("SetupManager")!.Get<Velmoran.Setup.LBARDebug>());
    }

    [Fact]
    public void A_photo_shows_on_the_card_with_its_fixed_texts_and_is_saved_to_the_one_file()
    {
        var screen = new PlainScreen { Colour = Color.Red };
        using var host = PanoramaScene(screen);
        host.PressOrFail("PhotoButton");
        host.Step();
        Assert.True(host.LogCapture.Contains("TAKE PHOTO"));
        Assert.True(host.Find("PhotoCard")!.ActiveSelf);
        Assert.True(host.Find("ShareButton")!.ActiveSelf);
        Assert.Equal("The valley then and now", host.Get<UIText>("PhotoCard/GOName").Text);
        Assert.Equal("The valley then and now, seen at Velmoran", host.Get<UIText>("PhotoCard/GODetails").Text);
        // The rating is a single space, not an empty string: a free photo is not scored.
        Assert.Equal(" ", host.Get<UIText>("PhotoCard/GORating").Text);
        var free = host.Get<TakePhotoNoGame>("FreePhoto");
        // The card shows the very texture held in snapshot, not a copy of it.
        Assert.Same(free.snapshot, host.Get<UIRawImage>("PhotoCard/Picture").Texture);
        SettleSaves(host);
        string path = free.SavedFilePath();
        Assert.Equal(Path.Combine(host.Runtime.Data.PersistentPath, "release_best_image.png"), path);
        var bytes = File.ReadAllBytes(path);
        var saved = PngCodec.Decode(bytes)!;
        Assert.Equal(1080, saved.Width);
        Assert.Equal(1080, saved.Height);
        // IHDR: 8 bits a channel, colour type 2 (RGB).
        Assert.Equal(8, bytes[24]);
        // The offset follows from the PNG layout: 8 signature bytes, 4 of length, 4 of chunk type,
        // 4 of width and 4 of height put the bit depth at 24 and the colour type at 25.
        Assert.Equal(2, bytes[25]);
    }

    [Fact]
    public void Two_photos_in_a_row_leave_only_the_second_and_GetSavedImage_returns_it()
    {
        var screen = new PlainScreen { Colour = Color.Red };
        using var host = PanoramaScene(screen);
        var free = host.Get<TakePhotoNoGame>("FreePhoto");
        Assert.Null(free.GetSavedImage());
        host.PressOrFail("PhotoButton");
        host.Step();
        screen.Colour = Color.Green;
        host.PressOrFail("PhotoButton");
        host.Step();
        // Asked before the saves are settled, GetSavedImage must already answer with the second
        // photo, not the red first one.
        Assert.Equal(Color.Green.G8, free.GetSavedImage()!.GetPixel(10, 10).G8);
        SettleSaves(host);
        var saved = PngCodec.Decode(File.ReadAllBytes(free.SavedFilePath()))!;
        Assert.Equal(Color.Green.R8, saved.GetPixel(500, 500).R8);
        Assert.Equal(Color.Green.G8, saved.GetPixel(500, 500).G8);
        var read = free.GetSavedImage()!;
        // Once the save has settled the picture is a different texture object from snapshot, so
        // its pixel is compared as well as its identity.
        Assert.NotSame(free.snapshot, read);
        Assert.Equal(Color.Green.G8, read.GetPixel(1, 1).G8);
    }

    [Fact]
    public void Sharing_before_any_photo_does_nothing_and_after_one_hands_over_the_file_with_the_fixed_texts()
    {
        using var host = PanoramaScene(new PlainScreen());
        var free = host.Get<TakePhotoNoGame>("FreePhoto");
        var sheet = (FakeShareSheet)host.Devices.ShareSheet;
        // ShareImage is called directly because the button is still hidden at this point and could
        // not be pressed.
        free.ShareImage();
        host.Step();
        Assert.Empty(sheet.Shared);
        host.PressOrFail("PhotoButton");
        host.Step();
        // Share is pressed without settling the save first, so the file may still be on its way;
        // the hand-over is only expected once SettleSaves returns.
        host.PressOrFail("ShareButton");
        SettleSaves(host);
        var item = Assert.Single(sheet.Shared);
        Assert.Equal(free.SavedFilePath(), item.FilePath);
        Assert.Equal("The valley then and now, seen at Velmoran", item.Subject);
        Assert.Equal("AR photo at Velmoran", item.Title);
        Assert.Equal("Captured using the Velmoran app. ", item.Text);
    }

    [Fact]
    public void After_a_photo_that_could_not_be_saved_Share_hands_over_no_older_photo_and_says_why()
    {
        var screen = new PlainScreen { Colour = Color.Red };
        var disk = new FillingDisk();
        using var host = PanoramaScene(screen, disk);
        var sheet = (FakeShareSheet)host.Devices.ShareSheet;
        host.PressOrFail("PhotoButton");
        host.Step();
        // The first photo must be on disk before the disk fills up. Only then is there an older
        // file that Share could wrongly hand over.
        SettleSaves(host);
        disk.Full = true;
        screen.Colour = Color.Green;
        host.PressOrFail("PhotoButton");
        host.Step();
        SettleSaves(host);

        host.PressOrFail("ShareButton");
        SettleSaves(host);
        Assert.Empty(sheet.Shared);
        var message = host.Find("FreePhotoCanvas/" + ShareMessage.Name)!;
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal(ShareMessage.NotSaved, message.FindChild("Text")!.Get<UIText>()!.Text);

        // The next photo that lands can be shared again, and the message goes.
        disk.Full = false;
        host.PressOrFail("PhotoButton");
        host.Step();
        // The message goes when the new photo is taken, before its save has settled.
        Assert.False(message.ActiveSelf);
        SettleSaves(host);
        host.PressOrFail("ShareButton");
        SettleSaves(host);
        Assert.Single(sheet.Shared);
        Assert.False(message.ActiveSelf);
    }

    [Fact]
    public void The_card_hides_after_five_seconds_and_the_share_button_stays()
    {
        using var host = PanoramaScene(new PlainScreen());
        host.PressOrFail("PhotoButton");
        host.Step();
        // 4.5 seconds fall short of the card's five, and one more second makes 5.5, past the
        // limit.
        host.Run(4.5f);
        Assert.True(host.Find("PhotoCard")!.ActiveSelf);
        host.Run(1f);
        Assert.False(host.Find("PhotoCard")!.ActiveSelf);
        Assert.True(host.Find("ShareButton")!.ActiveSelf);
        Assert.True(host.Get<TakePhotoNoGame>("FreePhoto").hiddenPhoto);
    }

    [Fact]
    public void The_map_game_carries_the_setup_manager()
    {
        using var host = GuideHost.Create();
        host.Open("ARGame");
        Assert.NotNull(host.Find("SetupManager")!.Get<Velmoran.Setup.LBARDebug>());
        // Only the presence of the button in the scene is checked, not whether it is active.
        Assert.NotNull(host.Find("OpenSetupButton"));
    }
}

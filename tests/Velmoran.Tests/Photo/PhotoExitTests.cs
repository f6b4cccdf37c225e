using Velmoran.Photo;
using Velmoran.Tests.Game;

namespace Velmoran.Tests.Photo;

public sealed class PhotoExitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmoran-photo-exit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(true)]    // encoded on a worker and written by the background writer, as real-clock runs do
    [InlineData(false)]   // encoded in its frame and written at once, as fast runs do
    public void A_visit_answered_just_before_the_exit_keeps_its_photo_and_its_stored_visit(bool background)
    {
        var options = new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = !background, DataDirectory = _dir };
        using (var g = PhotoGameScene.Create(["ghost3"], options, s => PhotoSaver.For(s.Host.Runtime).EncodeInBackground = background))
        {
            JournalTests.Visit(g, 0);   // the answer is the last thing before the program ends
            Assert.True(g.Game.markerData["ghost3"].isVisited);
        }
        var stored = PreferenceStore.ReadFile(Path.Combine(_dir, "preferences.json"), out string error);
        Assert.True(stored is not null, error);
        Assert.Contains("\"ghost3\":{\"isVisited\":true", (string)stored["GameMarkersState"]);
        var photo = PngCodec.Decode(File.ReadAllBytes(Path.Combine(_dir, "persistent", "ghost3_best_Image.png")));
        Assert.NotNull(photo);
        Assert.Equal(1080, photo.Width);
    }

    /// <summary>How the game is left in the frame after the answer.</summary>
    public enum Leave { OtherScene, ExitButton, BackgroundAndBack }

    [Theory]
    [InlineData(Leave.OtherScene)]
    [InlineData(Leave.ExitButton)]
    [InlineData(Leave.BackgroundAndBack)]
    public void A_visit_is_stored_with_its_answer_whatever_the_next_frame_does(Leave leave)
    {
        var options = new RuntimeOptions { ThrowOnFailure = true, DataDirectory = _dir };
        using var g = PhotoGameScene.Create(["ghost3"], options, s =>
        {
            PhotoSaver.For(s.Host.Runtime).EncodeInBackground = true;
            foreach (var name in new[] { "Start", "IntroLBARScene", "Elsewhere" }) s.Host.Runtime.SceneDirectory.Register(name, _ => { });
        });
        JournalTests.Visit(g, 0);
        // Stored in the frame of the answer, while the photo is still on its way to the disk.
        Assert.Contains("\"ghost3\":{\"isVisited\":true", g.Host.Runtime.Preferences.GetString("GameMarkersState"));
        switch (leave)
        {
            case Leave.OtherScene: g.Host.Runtime.LoadScene("Elsewhere"); break;
            case Leave.ExitButton: g.Game.exitGame(); break;
            case Leave.BackgroundAndBack:
                g.Host.Runtime.SetPaused(true);
                g.Host.Runtime.SetPaused(false);
                break;
        }
        g.Host.Step();
        Assert.NotEqual("PhotoGame", g.Host.Runtime.Scene!.Name);
        g.SettleSaves();
        g.Host.Runtime.FinishWrites(g.Host.Runtime.ExitWriteBound);

        var stored = PreferenceStore.ReadFile(Path.Combine(_dir, "preferences.json"), out string error);
        Assert.True(stored is not null, error);
        Assert.Contains("\"ghost3\":{\"isVisited\":true", (string)stored["GameMarkersState"]);
        Assert.NotNull(PngCodec.Decode(File.ReadAllBytes(Path.Combine(_dir, "persistent", "ghost3_best_Image.png"))));
    }
}

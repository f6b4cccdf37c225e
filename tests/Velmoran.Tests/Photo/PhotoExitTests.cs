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
}

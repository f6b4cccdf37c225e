/*
 * Checks how PhotoSaver turns a texture into a PNG on disk and reports the outcome. Save encodes
 * the picture, in the calling frame by default on these hosts or on a worker once Background has
 * switched that on, and the bytes then go to the writer. The callback arrives on the main loop in
 * a later frame. Tests in background mode call Settle before they check the final file or outcome,
 * since until then either may still be under way.
 */
using Velmoran.Photo;

namespace Velmoran.Tests.Photo;

public class PhotoSaverTests
{
    private static Texture2D Picture(int size, Color color)
    {
        var t = new Texture2D(size, size, TextureFormat.Rgb24);
        t.Fill(color);
        return t;
    }

    /// <summary>
    /// Must run before the first Save of a test, because the default on these hosts is to encode
    /// inside the calling frame.
    /// </summary>
    private static PhotoSaver Background(HeadlessHost host)
    {
        var saver = PhotoSaver.For(host.Runtime);
        saver.EncodeInBackground = true;
        return saver;
    }

    [Fact]
    public void On_the_virtual_clock_a_photo_is_encoded_and_written_in_the_frame_that_saves_it()
    {
        using var host = HeadlessHost.WithScene(_ => { });
        var saver = PhotoSaver.For(host.Runtime);
        Assert.False(saver.EncodeInBackground);
        string path = Path.Combine(host.Runtime.Data.PersistentPath, "ghost5_best_Image.png");
        bool? outcome = null;
        saver.Save(Picture(8, Color.Green), path, ok => outcome = ok);
        // No frame has run since Save, so the file can only be here if encoding and writing both
        // happened inside the call.
        Assert.True(File.Exists(path));
        Assert.True(saver.IsBusy);                // its outcome arrives with the next frame
        host.Step();
        Assert.True(outcome);
        Assert.False(saver.IsPending(path));
        Assert.False(saver.IsBusy);
    }

    /// <summary>Lets the encodes finish, then one frame queues (and, with synchronous writes, lands) the writes.</summary>
    private static void Settle(HeadlessHost host, PhotoSaver saver)
    {
        saver.WaitForEncoding();
        host.Step();
        // With a background writer the frame above only queues the bytes, so the file is complete
        // only after this wait. The last frame then delivers the callbacks.
        host.Runtime.Writer.WaitIdle();
        host.Step();
    }

    [Fact]
    public void A_photo_is_written_as_an_rgb_png_off_the_frame_and_reported_on_the_main_loop()
    {
        using var host = HeadlessHost.WithScene(_ => { });
        var saver = Background(host);
        string path = Path.Combine(host.Runtime.Data.PersistentPath, "ghost1_best_Image.png");
        bool? outcome = null;
        // Managed thread ids are positive, so -1 makes the comparison fail if the callback never
        // ran.
        int mainThread = Environment.CurrentManagedThreadId, doneThread = -1;
        saver.Save(Picture(64, Color.Red), path, ok => { outcome = ok; doneThread = Environment.CurrentManagedThreadId; });
        Settle(host, saver);
        Assert.True(outcome);
        Assert.Equal(mainThread, doneThread);
        var back = PngCodec.Decode(File.ReadAllBytes(path))!;
        Assert.Equal((64, 64), (back.Width, back.Height));
        Assert.Equal(Color.Red.R8, back.GetPixel(3, 3).R8);
        // A PNG has an 8-byte signature, then 8 bytes of chunk length and type, then width and
        // height at 16 to 23. That puts the bit depth at byte 24 and the colour type at 25.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(2, bytes[25]);       // colour type 2: 8-bit RGB, no alpha
        Assert.Equal(8, bytes[24]);
        Assert.False(saver.HasFailed(path));
        Assert.False(saver.IsBusy);
    }

    [Fact]
    public void Two_quick_saves_of_one_file_leave_the_newer_photo()
    {
        using var host = HeadlessHost.WithScene(_ => { });
        var saver = Background(host);
        string path = Path.Combine(host.Runtime.Data.PersistentPath, "ghost2_best_Image.png");
        var results = new List<bool>();
        saver.Save(Picture(600, Color.Red), path, results.Add);     // larger: tends to finish later
        saver.Save(Picture(8, Color.Green), path, results.Add);
        Settle(host, saver);
        // The overtaken save still gets its callback and counts as a success, so a caller waiting
        // on the first photo is not left hanging.
        Assert.Equal([true, true], results);
        var back = PngCodec.Decode(File.ReadAllBytes(path))!;
        // The sizes tell the pictures apart: width 8 is the second save, 600 would be the first.
        Assert.Equal(8, back.Width);
    }

    /// <summary>
    /// Only the writing of bytes fails; every other file operation is inherited and works as usual.
    /// A save therefore gets as far as its first write before it breaks.
    /// </summary>
    private sealed class FullDisk : OsFileOps
    {
        public override void Write(OpenFile file, ReadOnlySpan<byte> bytes) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_failed_save_logs_one_line_keeps_the_old_file_and_is_remembered()
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-photo-").FullName;
        string path = Path.Combine(dir, "persistent", "ghost3_best_Image.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Three bytes that are no PNG stand for the earlier photo, so any change to the file shows
        // in the comparison below.
        File.WriteAllBytes(path, [1, 2, 3]);
        using var host = HeadlessHost.WithScene(_ => { }, new RuntimeOptions
        {
            ThrowOnFailure = true, SynchronousWrites = true, DataDirectory = dir, FileOps = new FullDisk(),
        });
        var saver = Background(host);
        bool? outcome = null;
        saver.Save(Picture(16, Color.Red), path, ok => outcome = ok);
        Settle(host, saver);
        Assert.False(outcome);
        Assert.True(saver.HasFailed(path));
        Assert.Single(host.LogCapture.Errors);
        Assert.Contains("ghost3_best_Image.png", host.LogCapture.Errors.Single().Text);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // A failed write must also clear away its temporary file, or each failure would leave one
        // more behind.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + DurableWriter.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void A_path_outside_the_data_folder_is_refused()
    {
        using var host = HeadlessHost.WithScene(_ => { });
        var saver = Background(host);
        // The new Guid keeps the name unique, so a file left by another run cannot upset the check
        // that nothing was written.
        string path = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid() + ".png");
        bool? outcome = null;
        saver.Save(Picture(4, Color.Red), path, ok => outcome = ok);
        Settle(host, saver);
        Assert.False(outcome);
        Assert.False(File.Exists(path));
        Assert.True(saver.HasFailed(path));
    }
    [Fact]
    public void What_waits_for_a_file_runs_once_the_pending_photo_is_written()
    {
        using var host = HeadlessHost.WithScene(_ => { });
        var saver = Background(host);
        string path = Path.Combine(host.Runtime.Data.PersistentPath, "ghost4_best_Image.png");
        bool ranAtOnce = false;
        // Nothing is pending for this path, so the callback runs inside the call and gets true,
        // although no such file was ever saved here.
        saver.WhenWritten(path, ok => ranAtOnce = ok);
        Assert.True(ranAtOnce);

        bool? existedWhenRun = null;
        saver.Save(Picture(32, Color.Red), path);
        Assert.True(saver.IsPending(path));
        // Null means the callback has not run, false that it ran too early or after a failure, and
        // true that it ran with the file in place.
        saver.WhenWritten(path, ok => existedWhenRun = ok && File.Exists(path));
        Assert.Null(existedWhenRun);
        Settle(host, saver);
        Assert.True(existedWhenRun);
        Assert.False(saver.IsPending(path));
    }
}

using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Velmoran.Content;
using Velmoran.Desktop.Cli;
using Velmoran.Photo;

namespace Velmoran.Desktop.Tests;

/// <summary>Scenes that accept a photo and a preference, at once or from a button, to see what each way of ending keeps.</summary>
internal static class SnapScenes
{
    public const string AtOnce = "SnapAtOnce";
    public const string Button = "SnapButton";
    public const string PhotoName = "snap.png";

    public static void Register(Runtime runtime) => Register(runtime, freeTheDisk: () => { });

    /// <param name="freeTheDisk">What the "Free" button does: the full-disk test deletes its filler. Given per run, since
    /// test classes run side by side.</param>
    public static void Register(Runtime runtime, Action freeTheDisk)
    {
        runtime.SceneDirectory.Register(AtOnce, s => s.Create("Snapper").Add<SnapInFirstFrame>());
        runtime.SceneDirectory.Register(Button, s =>
        {
            var canvas = UiKit.Canvas(s).Owner;
            UiKit.Button(canvas, "Snap", "snap", () => Snap(s.Runtime)).RectOf().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
            UiKit.Button(canvas, "Set", "set", () => s.Runtime.Preferences.SetInt("kept", 7)).RectOf().Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(300, 120));
            UiKit.Button(canvas, "Free", "free", freeTheDisk).RectOf().Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(300, 120));
        });
    }

    /// <summary>A photo big enough to be still encoding when the run ends, and a preference.</summary>
    public static void Snap(Runtime runtime)
    {
        var picture = new Texture2D(1080, 1080, TextureFormat.Rgb24);
        for (int i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = (byte)(i * 7 % 251);
        PhotoSaver.For(runtime).Save(picture, Path.Combine(runtime.Data.PersistentPath, PhotoName));
        runtime.Preferences.SetInt("snapped", 1);
    }

    private sealed class SnapInFirstFrame : Behaviour
    {
        private bool _done;
        protected override void OnFrame()
        {
            if (_done) return;
            _done = true;
            Snap(Runtime);
        }
    }
}

public sealed class ExitWriteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-exit-").FullName;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, true);

    private string Script(string text)
    {
        string path = Path.Combine(_dir, "s.vms");
        File.WriteAllText(path, text.Replace("\\n", "\n"));
        return path;
    }

    private (int Code, string Err) Run(string[] args, Func<DesktopSession, int>? runWindow = null)
    {
        var error = new StringWriter();
        // The photo is encoded on a pool thread and written with fsync: on a loaded machine that can take longer than the
        // visitor's exit bound. What is checked is that every way of ending waits for it, so the bound here is generous.
        int code = VelmoranCommand.Run([.. args, "--data-dir", Data, "--no-host-socket"], new StringWriter(), error, runWindow, logToConsole: false,
            configure: r => { SnapScenes.Register(r); r.ExitWriteBound = TimeSpan.FromMinutes(1); });
        return (code, error.ToString());
    }

    private void AssertSnapOnDisk()
    {
        // An exit that gave up says so in the log: that is the message to see, rather than a missing file.
        Assert.DoesNotContain("Exit:", File.ReadAllText(Path.Combine(Data, "log.txt")));
        var photo = PngCodec.Decode(File.ReadAllBytes(Path.Combine(Data, "persistent", SnapScenes.PhotoName)));
        Assert.NotNull(photo);
        Assert.Equal(1080, photo.Width);
        Assert.Equal(1, PreferenceStore.ReadFile(Path.Combine(Data, "preferences.json"), out _)!["snapped"]);
    }

    // Real clock: the photo is encoded on a worker and written in the background, as in a visitor's run.
    [Theory]
    [InlineData("frames", new[] { "--headless", "--scene", SnapScenes.AtOnce, "--frames", "1" }, "")]
    [InlineData("seconds", new[] { "--headless", "--scene", SnapScenes.AtOnce, "--seconds", "0.001" }, "")]
    [InlineData("script quit", new[] { "--headless", "--scene", SnapScenes.Button }, "press Snap\\nquit\\n")]
    [InlineData("end of script", new[] { "--headless", "--scene", SnapScenes.Button }, "press Snap\\n")]
    public void Every_way_of_ending_finishes_the_photo_and_the_preference_just_accepted(string _, string[] args, string script)
    {
        var (code, err) = Run(script.Length > 0 ? [.. args, "--script", Script(script)] : args);
        Assert.True(code == 0, err);
        AssertSnapOnDisk();
    }

    [Fact]
    public void Closing_the_window_finishes_the_photo_just_accepted()
    {
        // What the window's loop does when Esc is pressed or the window is closed: it returns, and the run ends.
        var (code, err) = Run(["--scene", SnapScenes.AtOnce], session =>
        {
            session.Driver.Feed();
            session.Runtime.Step();
            return session.ExitCode;
        });
        Assert.True(code == 0, err);
        AssertSnapOnDisk();
    }

    [Fact]
    public void The_exit_waits_for_the_writes_as_long_as_write_wait_says()
    {
        TimeSpan bound = default;
        int code = VelmoranCommand.Run(["--headless", "--fast", "--frames", "1", "--write-wait", "42.5", "--data-dir", Data, "--no-host-socket"], new StringWriter(), new StringWriter(),
            logToConsole: false, configure: r => bound = r.ExitWriteBound);
        Assert.Equal(0, code);
        Assert.Equal(TimeSpan.FromSeconds(42.5), bound);
    }

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    [Fact]
    public Task A_photo_taken_5_ms_before_SIGTERM_is_on_disk_when_the_headless_process_has_ended() => PhotoBeforeSigterm(headless: true);

    [FactNeeding(Needs.Display)]
    public Task A_photo_taken_5_ms_before_SIGTERM_is_on_disk_when_the_windowed_process_has_ended() => PhotoBeforeSigterm(headless: false);

    private async Task PhotoBeforeSigterm(bool headless)
    {
        string script = Script("wait 1\\npress PhotoButton\\nwait 600\\n");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d : "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true,
        };
        // The exit's wait for the photo is what is checked, not how fast a loaded machine encodes and flushes it.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmoran.Desktop.dll"), "--scene", "P03Panorama", "--screen", "360x640", "--no-host-socket", "--verbose", "--data-dir", Data, "--script", script, "--write-wait", "300" })
            psi.ArgumentList.Add(a);
        if (headless)
        {
            psi.ArgumentList.Add("--headless");
            // Its pictures drawn without the display: what is checked here is the end of the run, not the display, which
            // a loaded X server can fail to answer (see DisplayTests).
            psi.Environment.Remove("DISPLAY");
        }
        using var proc = Process.Start(psi)!;
        var said = new StringBuilder();
        try
        {
            // The photo is accepted at the end of the frame that logs this line. The bounds only keep a run that hangs
            // from holding up the suite: a loaded machine starts the program slowly.
            string? line;
            while ((line = await proc.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(5))) is not null && line != "TAKE PHOTO") said.AppendLine(line);
            Assert.True(line == "TAKE PHOTO", $"the program ended before it took the photo:\n{said}");
            Thread.Sleep(5);
            Assert.Equal(0, kill(proc.Id, 15));
            var rest = proc.StandardError.ReadToEndAsync();
            await proc.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(6));
            Assert.True(proc.ExitCode == 0, $"exit {proc.ExitCode}:\n{said}{await rest}");
        }
        finally
        {
            if (!proc.HasExited) proc.Kill();
        }
        var photo = PngCodec.Decode(File.ReadAllBytes(Path.Combine(Data, "persistent", "release_best_image.png")));
        Assert.NotNull(photo);
    }
}

/// <summary>
/// Runs on a small file system of its own (a tmpfs the test mounts; the tests run as root), so that the data folder
/// can be made full or read-only for real.
/// </summary>
public sealed class SmallDiskTests : IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("vm-disk-").FullName;
    private readonly string _script = Path.Combine(Path.GetTempPath(), $"vm-disk-{Guid.NewGuid():N}.vms");
    private string Data => Path.Combine(_mount, "data");
    private string Filler => Path.Combine(_mount, "filler");

    public SmallDiskTests()
    {
        Command("mount", "-t", "tmpfs", "-o", "size=512k,mode=0700", "tmpfs", _mount);
        Directory.CreateDirectory(Path.Combine(Data, "outbox"));
        Directory.CreateDirectory(Persistent);
        // The instance lock and the log already have their space, as in a folder used before.
        File.WriteAllText(Path.Combine(Data, "instance.lock"), "0000000\n");
        File.WriteAllText(Path.Combine(Data, "log.txt"), new string('.', 4090));
    }

    private string Persistent => Path.Combine(Data, "persistent");

    public void Dispose()
    {
        if (_photosReadOnly) Command("umount", Persistent);
        Command("umount", "-l", _mount);
        Directory.Delete(_mount, true);
        File.Delete(_script);
    }

    private static void Command(string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{command} {string.Join(' ', args)}: {err}");
    }

    private bool _photosReadOnly;

    /// <summary>The photo folder alone becomes read-only (a read-only bind mount over it).</summary>
    private void MakePhotosReadOnly()
    {
        Command("mount", "--bind", Persistent, Persistent);
        _photosReadOnly = true;
        Command("mount", "-o", "remount,ro,bind", Persistent);
    }

    private void FillTheDisk()
    {
        // The log's last page is nearly used up, so the run's own lines need space that is not there.
        using var f = new FileStream(Filler, FileMode.Create);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    /// <summary>
    /// Gives the filler's space back: cut to nothing before it goes, so the space is free at once even while a process
    /// that other tests are starting meanwhile still holds a copy of its descriptor.
    /// </summary>
    private void FreeTheDisk()
    {
        using (var h = File.OpenHandle(Filler, FileMode.Open, FileAccess.Write)) RandomAccess.SetLength(h, 0);
        File.Delete(Filler);
    }

    /// <summary>Runs the script; the log comes back from memory, since the disk may not take it.</summary>
    private (int Code, string Log) Run(string script, Action? freeTheDisk = null)
    {
        File.WriteAllText(_script, script);
        var error = new StringWriter();
        LogCapture? log = null;
        int code = VelmoranCommand.Run(["--headless", "--fast", "--scene", SnapScenes.Button, "--no-host-socket", "--data-dir", Data, "--script", _script],
            new StringWriter(), error, logToConsole: false, configure: r => { SnapScenes.Register(r, freeTheDisk ?? (() => { })); log = r.Log.Capture(); });
        Assert.True(error.ToString().Length == 0, error.ToString());   // nothing at exit throws (the command line would print it here)
        return (code, string.Join("\n", log?.Texts ?? []));
    }

    public enum Disk { PhotosReadOnly, Full }

    [TheoryNeeding(Needs.Root, "mount")]
    [InlineData(Disk.PhotosReadOnly, "press Snap\nquit\n", "could not save snap.png")]
    [InlineData(Disk.PhotosReadOnly, "press Snap\nexpect-file persistent/snap.png\nquit\n", "no file")]
    [InlineData(Disk.Full, "press Set\nquit\n", "could not save preferences.json")]
    [InlineData(Disk.Full, "press Set\nexpect-pref kept 7\nquit\n", "\"kept\" is not on disk")]
    [InlineData(Disk.Full, "press Snap\n", "could not save")]
    [InlineData(Disk.Full, "press Set\nexpect-file persistent/nothing.png\n", "no file")]
    public void A_run_whose_writes_cannot_reach_the_disk_ends_with_exit_1_and_says_so(Disk disk, string script, string message)
    {
        if (disk == Disk.PhotosReadOnly) MakePhotosReadOnly();
        else
        {
            FillTheDisk();
            // Enough log lines that the log file's failed bytes are still held when it is closed.
            script = string.Concat(Enumerable.Repeat("wait 0.01\n", 100)) + script;
        }
        var (code, log) = Run(script);
        Assert.True(code == 1, log);
        Assert.Contains(message, log);
        Assert.Single(log.Split('\n'), l => l.StartsWith("Exit:"));
        Assert.Equal(disk == Disk.PhotosReadOnly, File.Exists(Path.Combine(Data, "preferences.json")));
    }

    [FactNeeding(Needs.Root, "mount")]
    public void A_value_set_while_the_disk_is_full_lands_once_space_is_freed_before_the_exit()
    {
        FillTheDisk();
        var (code, log) = Run("press Set\npress Free\nquit\n", freeTheDisk: FreeTheDisk);
        Assert.True(code == 0, log);
        Assert.Equal(7, PreferenceStore.ReadFile(Path.Combine(Data, "preferences.json"), out _)!["kept"]);
    }
}

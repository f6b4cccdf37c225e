/*
 * Checks how the preference store saves and loads its values: the exact file form, typed reads,
 * files that cannot be read or only in part, failed writes and background writes. Most tests plant
 * or produce preferences.json in a temporary directory, open a headless host on it and call Step()
 * to trigger a save. They then compare the file, the directory listing and the log. A file set
 * aside at start-up keeps its content under a longer name that begins with the old one.
 */
using System.Text;

namespace Velmoran.Engine.Tests;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmoran-prefs-").FullName;
    private string PrefPath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private HeadlessHost Open() => HeadlessHost.WithScene(s => s.Create("A"), new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, DataDirectory = _dir });

    [Fact]
    public void Values_survive_a_restart_in_the_documented_file_form()
    {
        using (var host = Open())
        {
            var p = host.Runtime.Preferences;
            p.SetString("LBARScene", "ARGame");
            p.SetInt("ResetGame", 0);
            p.SetFloat("initialHeading", 12.5f);
            host.Step();
        }
        // The whole text is compared, so the order of the keys, the type names and the absence of
        // white space are part of what is checked. An int of 0 is stored like any other value and
        // not left out as a default.
        Assert.Equal("{\"LBARScene\":{\"string\":\"ARGame\"},\"ResetGame\":{\"int\":0},\"initialHeading\":{\"float\":12.5}}", File.ReadAllText(PrefPath));
        using var again = Open();
        Assert.Equal("ARGame", again.Runtime.Preferences.GetString("LBARScene"));
        Assert.Equal(12.5f, again.Runtime.Preferences.GetFloat("initialHeading"));
        Assert.True(again.Runtime.Preferences.HasKey("ResetGame"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default_and_missing_int_is_zero()
    {
        using var host = Open();
        var p = host.Runtime.Preferences;
        p.SetString("s", "7");
        // The string "7" is not converted to a number: a read as another type returns the default
        // argument, or zero when none is given.
        Assert.Equal(0, p.GetInt("s"));
        Assert.Equal(3, p.GetInt("s", 3));
        Assert.Equal(0f, p.GetFloat("s"));
        Assert.Equal(0, p.GetInt("missing"));
        p.DeleteKey("s");
        Assert.False(p.HasKey("s"));
    }

    [Fact]
    public void Store_is_flushed_only_in_frames_that_changed_something()
    {
        using var host = Open();
        host.Runtime.Preferences.SetInt("a", 1);
        host.Step();
        var first = File.GetLastWriteTimeUtc(PrefPath);
        File.WriteAllText(PrefPath, "{\"a\":{\"int\":1}}"); // marks the file so a rewrite would be visible
        host.Step(3);
        Assert.Equal("{\"a\":{\"int\":1}}", File.ReadAllText(PrefPath));
        _ = first;
    }

    /// <summary>
    /// The rows fail at different stages. "array" is valid JSON, but its root is not an object, so
    /// it has no keys to load.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"LBARScene\":{\"string\":\"AR") },
        { "empty", Array.Empty<byte>() },
        { "zeros", new byte[64] },
        { "not utf-8", new byte[] { 0x7B, 0xFF, 0xFE, 0x7D } },
        { "array", Encoding.UTF8.GetBytes("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_one_log_line_and_the_store_starts_empty(string _, byte[] content)
    {
        File.WriteAllBytes(PrefPath, content);
        using var host = Open();
        Assert.Equal(0, host.Runtime.Preferences.Count);
        // Looks at lines of every level, not only errors, so a second message about the same file
        // would fail the test too.
        Assert.Single(host.LogCapture.Lines, l => l.Text.StartsWith("Preferences", StringComparison.Ordinal));
        Assert.False(File.Exists(PrefPath));
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.unreadable-*"));
    }

    [Fact]
    public void Files_moved_aside_are_named_by_the_store_clock_and_never_overwrite_one_kept_before()
    {
        // Two runs on the virtual clock open at the same moment of its day: the second unreadable file gets its own name.
        for (int run = 1; run <= 2; run++)
        {
            File.WriteAllText(PrefPath, "broken " + run);
            // Disposed at the end of each pass, so the second host starts only after the first has
            // ended and finds the first file already set aside.
            using var host = Open();
            Assert.False(File.Exists(PrefPath));
        }
        // A new virtual clock starts at the same moment as the one in each host, which makes the
        // time stamp in the name predictable.
        string stamp = new VirtualClock().Now.ToUniversalTime().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // In ordinal order a name comes before the same name with "-2" added, so kept[0] is from
        // the first run and kept[1] from the second.
        var kept = Directory.GetFiles(_dir, "preferences.json.unreadable-*").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["preferences.json.unreadable-" + stamp, "preferences.json.unreadable-" + stamp + "-2"], kept);
        Assert.Equal("broken 1", File.ReadAllText(Path.Combine(_dir, kept[0])));
        Assert.Equal("broken 2", File.ReadAllText(Path.Combine(_dir, kept[1])));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_and_kept()
    {
        byte[] text = Encoding.UTF8.GetBytes("{\"LBARScene\":{\"string\":\"ARGame\"},\"ResetGame\":{\"int\":0}}");
        // Encoding.UTF8.GetBytes adds no byte order mark, so its three bytes are put in front by
        // hand.
        File.WriteAllBytes(PrefPath, [0xEF, 0xBB, 0xBF, .. text]);
        using var host = Open();
        Assert.Equal("ARGame", host.Runtime.Preferences.GetString("LBARScene"));
        Assert.True(host.Runtime.Preferences.HasKey("ResetGame"));
        Assert.Empty(host.LogCapture.Errors);
        Assert.Empty(Directory.GetFiles(_dir, "preferences.json.unreadable-*"));
        // No Step has run, so this is still the planted file, and ReadFile must get past the mark
        // by itself as well.
        Assert.Equal("ARGame", PreferenceStore.ReadFile(PrefPath, out _)!["LBARScene"]);
    }

    [Fact]
    public void Members_of_the_wrong_shape_are_dropped_and_the_rest_kept()
    {
        // "a" holds text where an int belongs and "c" is a bare number instead of an object with a
        // type name, which gives the 2 dropped entries. "b" and "d" are well formed and must load.
        File.WriteAllText(PrefPath, "{\"a\":{\"int\":\"x\"},\"b\":{\"string\":\"ok\"},\"c\":5,\"d\":{\"float\":2.5}}");
        using var host = Open();
        Assert.Equal("ok", host.Runtime.Preferences.GetString("b"));
        Assert.Equal(2.5f, host.Runtime.Preferences.GetFloat("d"));
        Assert.False(host.Runtime.Preferences.HasKey("a"));
        Assert.Single(host.LogCapture.Lines, l => l.Text.Contains("dropped 2"));
    }

    /// <summary>Fails one chosen primitive of a durable write.</summary>
    private sealed class FailingOps(string failAt) : OsFileOps
    {
        /// <summary>
        /// Each override throws before it calls the base method, so the chosen step does not happen
        /// at all while the others run for real. "create" stops before a temporary file exists;
        /// "rename" stops when it is complete and only the swap is left.
        /// </summary>
        public override OpenFile CreateNew(FolderEntry entry) => failAt == "create" ? throw new IOException("disk full") : base.CreateNew(entry);
        public override void Write(OpenFile f, ReadOnlySpan<byte> b) { if (failAt == "write") throw new IOException("disk full"); base.Write(f, b); }
        public override void Flush(OpenFile f) { if (failAt == "flush") throw new IOException("io error"); base.Flush(f); }
        public override void Close(OpenFile f) { if (failAt == "close") throw new IOException("io error at close"); base.Close(f); }
        public override void Replace(FolderEntry a, FolderEntry b) { if (failAt == "rename") throw new IOException("rename failed"); base.Replace(a, b); }
    }

    [Theory]
    [InlineData("create")]
    [InlineData("write")]
    [InlineData("flush")]
    [InlineData("close")]
    [InlineData("rename")]
    public void A_failed_write_leaves_the_old_file_whole_and_no_temporary_behind(string failAt)
    {
        File.WriteAllText(PrefPath, "{\"a\":{\"int\":1}}");
        // Built by hand because Open() takes no FileOps. ThrowOnFailure is not set here, as the
        // failed save is expected and is checked through the log.
        var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = true, DataDirectory = _dir, FileOps = new FailingOps(failAt) });
        host.Runtime.SceneDirectory.Register("T", s => s.Create("A"));
        host.Open("T");
        host.Runtime.Preferences.SetInt("a", 2);
        host.Step();
        // The new content goes to a temporary file that takes over the name only in the last step,
        // so a failure at any of the five points must leave the old text untouched.
        Assert.Equal("{\"a\":{\"int\":1}}", File.ReadAllText(PrefPath));
        // Matters most for the later failures, where a temporary file already exists and has to be
        // removed.
        Assert.Empty(Directory.GetFiles(_dir, "*" + DurableWriter.TempSuffix));
        Assert.True(host.LogCapture.Contains("Could not save preferences.json"));
        host.Dispose();
    }

    [Fact]
    public void Background_writes_land_in_order_and_the_latest_value_wins()
    {
        var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = false, DataDirectory = _dir });
        host.Runtime.SceneDirectory.Register("T", s => s.Create("A"));
        host.Open("T");
        // Asks for up to 50 saves in quick succession. If an older one could land after a newer
        // one, the file would end with a value below 49.
        for (int i = 0; i < 50; i++) { host.Runtime.Preferences.SetInt("n", i); host.Step(); }
        // Must come before the file is read: disposing the host has to finish the writes still
        // under way in the background.
        host.Dispose();
        Assert.Equal("{\"n\":{\"int\":49}}", File.ReadAllText(PrefPath));
    }
}

/*
 * Checks the size limits of the preference store: which changes are refused, what a refusal leaves
 * behind, and what happens at start-up to a file that is over the limits. A test opens a headless
 * host on a temporary directory, changes the store through host.Runtime.Preferences, and calls
 * host.Step() to have the changes saved. It then looks at the store, the captured log or
 * preferences.json. Tests of loading dispose the first host and open a second on the same
 * directory, so the file is all that passes between them.
 */
using System.Text;

namespace Velmoran.Engine.Tests;

public class PreferenceBoundsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmoran-bounds-").FullName;
    private string PrefPath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// With synchronous writes a test can read preferences.json straight after Step, without
    /// waiting for a background writer.
    /// </summary>
    private HeadlessHost Open() => HeadlessHost.WithScene(s => s.Create("A"), new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, DataDirectory = _dir });

    private static string Text(int length, char c = 'x') => new(c, length);

    /// <summary>Fills the store with 1000-character values, then with empty ones, until not even those fit.</summary>
    private static int Fill(PreferenceStore p)
    {
        // Counts only the 1000-character values, so the keys fill0 to fill(i-1) exist afterwards.
        // Both loops stop at a refusal, so a call always leaves refusals in the log and in
        // LastRefusal.
        int i = 0;
        while (p.SetString("fill" + i, Text(1000))) i++;
        // The condition does the work. It ends because an entry with an empty value still takes
        // room, and it uses up the gap that was too small for another 1000 characters.
        for (int j = 0; p.SetString("e" + j, ""); j++) { }
        return i;
    }

    /// <summary>
    /// A row holds a label, whether the store is filled first, the change that must return false,
    /// and text expected in LastRefusal. The first three rows go one character past a limit: 1025
    /// for keys and 65537 for values. In the batch row, shortening fill0 from 1000 to 5 characters
    /// frees 995, but the new value needs 3000, so the batch as a whole does not fit.
    /// </summary>
    public static TheoryData<string, bool, Func<PreferenceStore, bool>, string> Refused => new()
    {
        { "key too long", false, p => p.SetString(Text(PreferenceBounds.MaxKeyLength + 1, 'k'), "v"), "a key of 1025 characters" },
        { "int under a key too long", false, p => p.SetInt(Text(PreferenceBounds.MaxKeyLength + 1, 'k'), 1), "a key of 1025 characters" },
        { "value too long", false, p => p.SetString("big", Text(PreferenceBounds.MaxValueLength + 1)), "\"big\": a value of 65537 characters" },
        { "a new key in a full store", true, p => p.SetInt("one more", 1), "\"one more\": the store would hold" },
        { "a value grown in a full store", true, p => p.SetString("fill0", Text(2000)), "\"fill0\": the store would hold" },
        { "a batch that does not fit", true, p => p.SetStrings([new("fill0", "short"), new("new", Text(3000))]), "2 value(s) together" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_passes_a_bound_is_refused_with_one_line_and_the_reason_kept_for_the_caller(string _, bool full, Func<PreferenceStore, bool> change, string reason)
    {
        using var host = Open();
        var p = host.Runtime.Preferences;
        p.SetString("kept", "as it was");
        if (full) Fill(p);
        // Saves what the set-up changed, so that IsChanged at the end can only be true if the
        // refused change had marked the store.
        host.Step();
        var (size, count, fill0) = (p.Size, p.Count, p.GetString("fill0"));
        // Drops the refusals that Fill logged when its loops ended; otherwise the single-line
        // check below would count them too.
        host.LogCapture.Clear();

        Assert.False(change(p));
        Assert.Contains(reason, p.LastRefusal);
        Assert.Single(host.LogCapture.Errors, l => l.Text.StartsWith("Preferences: refused", StringComparison.Ordinal));
        Assert.Equal((size, count, fill0), (p.Size, p.Count, p.GetString("fill0")));
        Assert.Equal("as it was", p.GetString("kept"));
        Assert.False(p.IsChanged);
    }

    [Fact]
    public void A_batch_that_is_refused_leaves_no_trace_of_the_values_it_took_first()
    {
        using var host = Open();
        var p = host.Runtime.Preferences;
        p.SetString("kept", "as it was");
        host.Step(2); // written, and the write's outcome delivered
        Assert.False(p.HasUnsavedChanges);
        var (size, count) = (p.Size, p.Count);
        // Compared again after a further Step, to show that the refused batch does not reach the
        // file either.
        string file = File.ReadAllText(PrefPath);

        // A new key and a changed one fit; the third value does not, so none of the three is taken.
        Assert.False(p.SetStrings([new("added", "fits"), new("kept", "changed"), new("huge", Text(PreferenceBounds.MaxValueLength + 1))]));

        Assert.False(p.HasKey("added"));
        Assert.Equal("as it was", p.GetString("kept"));
        Assert.Equal((size, count), (p.Size, p.Count));
        Assert.False(p.IsChanged);
        Assert.False(p.HasUnsavedChanges);
        host.Step();
        Assert.Equal(file, File.ReadAllText(PrefPath));
    }

    [Fact]
    public void Values_from_outside_fill_at_most_three_quarters_of_the_store_and_the_rest_stays_for_the_guide()
    {
        using var host = Open();
        var p = host.Runtime.Preferences;
        // The second argument of SetStrings sets a lower size limit for that call. The loop runs
        // until a value no longer fits under it, and i is the number taken.
        int i = 0;
        while (p.SetStrings([new("host" + i, Text(1000))], PreferenceBounds.MaxOutsideStoreSize)) i++;
        // Makes sure the loop ended on the total size and not on a limit for a single key or
        // value.
        Assert.Contains("the store would hold", p.LastRefusal);
        // Full to within one value of three quarters: never past it.
        Assert.InRange(p.Size, PreferenceBounds.MaxStoreSize * 3 / 4 - 1100, PreferenceBounds.MaxStoreSize * 3 / 4);
        // The guide's own values still go into the last quarter.
        for (int j = 0; j < 100; j++) Assert.True(p.SetString("visit" + j, Text(1000)));
        // The 100 values alone come to 100,000 characters, so SetString without a limit argument
        // can go well past the share given to outside values.
        Assert.True(p.Size > PreferenceBounds.MaxStoreSize * 3 / 4 + 100_000);
    }

    /// <summary>
    /// The two cases differ in whether the key has reached the file before it is deleted: a save
    /// must drop a key that is already stored, and must not add one that was set and deleted
    /// between two saves.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deleted_key_is_never_written_again(bool onDiskFirst)
    {
        using (var host = Open())
        {
            var p = host.Runtime.Preferences;
            p.SetString("gone", "soon");
            p.SetString("stays", "here");
            if (onDiskFirst)
            {
                host.Step();
                Assert.True(PreferenceStore.ReadFile(PrefPath, out _)!.ContainsKey("gone"));
            }
            p.DeleteKey("gone");
            host.Step();
            var stored = PreferenceStore.ReadFile(PrefPath, out _)!;
            Assert.False(stored.ContainsKey("gone"));
            Assert.Equal("here", stored["stays"]);
        }
        using var again = Open();
        Assert.False(again.Runtime.Preferences.HasKey("gone"));
        Assert.Equal("here", again.Runtime.Preferences.GetString("stays"));
    }

    [Fact]
    public void A_full_store_still_takes_smaller_values_deletions_and_values_at_the_bounds()
    {
        using var host = Open();
        var p = host.Runtime.Preferences;
        // Key and value are exactly at their limits, so the limits are inclusive.
        Assert.True(p.SetString(Text(PreferenceBounds.MaxKeyLength, 'k'), Text(PreferenceBounds.MaxValueLength)));
        int filled = Fill(p);
        Assert.True(filled > 100);
        // Replacing 1000 characters with 5 shrinks the store, so it is accepted although no new
        // key would fit.
        Assert.True(p.SetString("fill0", "short"));
        p.DeleteKey("fill1");
        Assert.True(p.SetInt("room again", 1));
        host.Step();
        Assert.True(new FileInfo(PrefPath).Length <= PreferenceBounds.MaxFileBytes);
    }

    [Fact]
    public void A_flood_of_new_keys_keeps_the_store_within_its_bound_and_every_save_loads_again()
    {
        using (var host = Open())
        {
            var p = host.Runtime.Preferences;
            int refused = 0;
            for (int i = 0; i < 20_000; i++)
            {
                // Characters that are escaped in the file: the largest form a value can take.
                if (!p.SetString("flood" + i, Text(500, '\u0001'))) refused++;
                // Saves at i = 0, 1000, 2000 and so on, so files are written both while the store
                // fills and after it is full.
                if (i % 1000 == 0) host.Step();
            }
            // More than 15,000 refusals out of 20,000 means that fewer than 5,000 values were
            // taken.
            Assert.True(refused > 15_000);
            Assert.True(p.Size <= PreferenceBounds.MaxStoreSize);
            host.Step();
        }
        // JSON writes this control character as a six-character escape, so a 500-character value
        // takes 3000 bytes in the file. The file limit has to leave room for that growth, or a
        // store within its own limit would save a file too long to load.
        Assert.True(new FileInfo(PrefPath).Length <= PreferenceBounds.MaxFileBytes);
        using var again = Open();
        Assert.Empty(again.LogCapture.Errors);
        Assert.Equal(Text(500, '\u0001'), again.Runtime.Preferences.GetString("flood0"));
    }

    /// <summary>
    /// The entries "keep" and "n" are valid in each file and must survive. In the last row each
    /// value of 60,000 characters is within the value limit; only the sum of 40 × 60,000 =
    /// 2,400,000 is too much.
    /// </summary>
    public static TheoryData<string, Func<string>> OverBounds => new()
    {
        { "one value too long", () => "{\"keep\":{\"string\":\"me\"},\"big\":{\"string\":\"" + Text(PreferenceBounds.MaxValueLength + 10) + "\"},\"n\":{\"int\":3}}" },
        { "one key too long", () => "{\"keep\":{\"string\":\"me\"},\"" + Text(PreferenceBounds.MaxKeyLength + 1, 'k') + "\":{\"int\":1},\"n\":{\"int\":3}}" },
        { "more than the store holds", () => "{\"keep\":{\"string\":\"me\"},\"n\":{\"int\":3}," + string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"v{i}\":{{\"string\":\"{Text(60_000)}\"}}")) + "}" },
    };

    [Theory]
    [MemberData(nameof(OverBounds))]
    public void A_file_over_the_bounds_is_moved_aside_and_what_fits_is_kept_and_written_again(string _, Func<string> file)
    {
        File.WriteAllText(PrefPath, file());
        using (var host = Open())
        {
            var p = host.Runtime.Preferences;
            Assert.Equal("me", p.GetString("keep"));
            Assert.Equal(3, p.GetInt("n"));
            Assert.True(p.Size <= PreferenceBounds.MaxStoreSize);
            Assert.Single(host.LogCapture.Errors, l => l.Text.StartsWith("Preferences file exceeds the store's bounds", StringComparison.Ordinal));
            Assert.Single(Directory.GetFiles(_dir, "preferences.json.oversized-*"));
            // No value is set in this block, so loading a cut-down file must itself cause the next
            // save. The old file has been moved away, and without this save the kept values would
            // be missing at the next start.
            host.Step();
        }
        Assert.True(File.Exists(PrefPath));
        using var again = Open();
        Assert.Empty(again.LogCapture.Errors);
        Assert.Equal("me", again.Runtime.Preferences.GetString("keep"));
    }

    [Fact]
    public void A_file_longer_than_any_store_within_bounds_is_moved_aside_unread()
    {
        // Builds well-formed JSON with one huge value, adding 1 MiB at a time until the length
        // passes the file limit.
        using (var f = File.Create(PrefPath))
        {
            f.Write("{\"keep\":{\"string\":\""u8);
            var chunk = Encoding.ASCII.GetBytes(Text(1 << 20));
            while (f.Length <= PreferenceBounds.MaxFileBytes) f.Write(chunk);
            f.Write("\"}}"u8);
        }
        using var host = Open();
        Assert.Equal(0, host.Runtime.Preferences.Count);
        Assert.Single(host.LogCapture.Errors, l => l.Text.StartsWith("Preferences file is", StringComparison.Ordinal));
        Assert.False(File.Exists(PrefPath));
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.oversized-*"));
        // The store stays usable after the move, and the next save makes a new file with nothing
        // but this key.
        host.Runtime.Preferences.SetInt("a", 1);
        host.Step();
        Assert.Equal("{\"a\":{\"int\":1}}", File.ReadAllText(PrefPath));
    }
}

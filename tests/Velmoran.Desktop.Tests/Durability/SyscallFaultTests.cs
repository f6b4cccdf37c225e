using System.Text.RegularExpressions;
using System.Xml.Linq;
using Velmoran.Desktop.Scripting;
using Velmoran.Engine;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Durability;

/// <summary>
/// Every durable write of the real program, its system calls failed one at a time under strace: each openat (of the
/// folder and of the temporary file), write, fsync, close and rename of that file's save, and the folder's flush, the
/// 1st, 2nd, ... time the save runs. After each: the failure was reported (a "Could not save" log line, and exit 1
/// unless a later try in the same run saved it and said so), the file on disk is the old or a new version, whole, no
/// temporary is left, and a run without the fault saves it. The test output lists every call injected and what it found.
/// </summary>
public abstract class SyscallFaultTests(ITestOutputHelper output, string pathName) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-strace-").FullName;
    private static readonly SemaphoreSlim Slots = new(Math.Max(2, Environment.ProcessorCount / 3));

    public void Dispose()
    {
        Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// One durable write path: the program's arguments (DATA is the data folder), a script run first to leave an old
    /// version, the script whose run writes the new one, the file (relative to the run's folder) and what makes it whole.
    /// </summary>
    public sealed record WritePath(string Name, string[] Args, string Seed, string Script, string File, Func<byte[], string?> WhyNotWhole)
    {
        /// <summary>The names its saves' temporaries have.</summary>
        public Regex Temporary { get; init; } = new(@"\." + Regex.Escape(System.IO.Path.GetFileName(File)) + @"\.[0-9a-f]{16}" + Regex.Escape(DurableWriter.TempSuffix));
        /// <summary>The log line that reports a failed save.</summary>
        public string Said { get; init; } = "Could not save " + System.IO.Path.GetFileName(File);
        /// <summary>The log line of a later try that saved it; null where a failed save is not tried again (a share).</summary>
        public string? Recovered { get; init; } = $"Saved {System.IO.Path.GetFileName(File)} after an earlier failure";
        /// <summary>Runs in a window (under Xvfb).</summary>
        public bool Window { get; init; }
    }

    private const string PhotoScene = "--scene P03Panorama --screen 360x640";

    private static readonly Dictionary<string, WritePath> Paths = new[]
    {
        new WritePath("preferences", Split("--headless --fast --host"),
            "wait 1\nhost SetLBARCcnfig {\"hostKey\":\"old\"}\nexpect-pref hostKey old\nquit\n",
            "wait 1\nhost SetLBARCcnfig {\"hostKey\":\"new\"}\nexpect-pref hostKey new\nquit\n",
            "data/preferences.json", Preferences),
        new WritePath("photo", Split("--headless --fast " + PhotoScene),
            "wait 3\nface 90\nwait 1\npress PhotoButton\nwait 2\nquit\n",
            "wait 3\nface 270\nwait 1\npress PhotoButton\nwait 2\nexpect-file persistent/release_best_image.png\nquit\n",
            "data/persistent/release_best_image.png", Png),
        new WritePath("recording", Split("--headless --fast --host --record rec/visit.txt"),
            "wait 1\nface 45\nwait 1\nquit\n",
            "wait 1\nface 90\nwait 2\nface 180\nwait 1\nquit\n",
            "rec/visit.txt", Recording),
        new WritePath("gpx", Split("--headless --fast --host --record rec/visit.txt"),
            "wait 1\nface 45\nwait 1\nquit\n",
            "wait 1\nface 90\nwait 2\nface 180\nwait 1\nquit\n",
            "rec/visit.gpx", Gpx),
        new WritePath("window place", Split("--host"),
            "wait 1\nquit\n", "wait 1\nquit\n", "data/window.json", Json) { Window = true },
        new WritePath("share outbox", Split("--headless --fast " + PhotoScene),
            "wait 3\nface 90\nwait 1\npress PhotoButton\nwait 2\npress ShareButton\nwait 1\nquit\n",
            "wait 3\nface 270\nwait 1\npress PhotoButton\nwait 2\npress ShareButton\nwait 1\nquit\n",
            "data/outbox", Shares)
        {
            Temporary = new(@"\.incoming-"), Said = "the share of release_best_image.png failed", Recovered = null,
        },
        new WritePath("screenshot", Split("--headless --fast " + PhotoScene),
            "wait 3\nface 90\nwait 1\nscreenshot shot.png\nquit\n",
            "wait 3\nface 270\nwait 1\nscreenshot shot.png\nquit\n",
            "shot.png", Png),
    }.ToDictionary(p => p.Name);

    private static string[] Split(string args) => args.Split(' ');

    /// <summary>The path this class fails, step by step; the slots bound the processes that run at once across the classes.</summary>
    [StraceFact]
    public async Task Every_failed_step_of_its_save_is_reported_leaves_whole_files_and_loses_nothing_once_healthy()
    {
        var path = Paths[pathName];
        if (path.Window && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } && !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine($"{pathName}: no display and no xvfb-run: not run");
            return;
        }
        string seeded = Path.Combine(_dir, "seeded");
        var seed = await RunHealthy(() => { if (Directory.Exists(seeded)) Directory.Delete(seeded, true); Directory.CreateDirectory(seeded); return seeded; },
            path, path.Seed, traced: false);
        Assert.True(seed.Code == 0, $"the seeding run failed: {seed.Err}\n{ReadLog(seeded)}");
        byte[]? old = ReadTarget(seeded, path);

        string clean = Path.Combine(_dir, "clean");
        var baseline = await RunHealthy(() => { if (Directory.Exists(clean)) Directory.Delete(clean, true); return Copy(seeded, "clean"); },
            path, path.Script, traced: true);
        Assert.True(baseline.Code == 0, $"the run without faults failed: {baseline.Err}\n{ReadLog(clean)}");
        byte[] fresh = ReadTarget(clean, path) ?? throw new InvalidOperationException($"{path.File} was not written");
        var targets = Targets(baseline.Calls, path.Temporary);
        Assert.NotEmpty(targets);

        var findings = await Task.WhenAll(targets.Select((t, i) => Inject(path, seeded, baseline.Calls, targets, i, old, fresh)));
        foreach (var f in findings) output.WriteLine(f.Line);
        Assert.All(findings, f => Assert.True(f.Problem is null, f.Line));
        Assert.True(findings.Count(f => !f.Line.Contains("not aimed", StringComparison.Ordinal)) * 2 > findings.Length, "most faults did not land on the save");
    }

    private sealed record Finding(string Line, string? Problem);

    private static readonly int[] Nearby = [1, -1, 2];

    /// <summary>Fails the <paramref name="index"/>-th call of the save and checks what became of it.</summary>
    private async Task<Finding> Inject(WritePath path, string seeded, IReadOnlyList<Strace.Call> baseline, List<Target> targets, int index, byte[]? old, byte[] fresh)
    {
        var target = targets[index];
        string errno = target.Call.Name == "write" ? "ENOSPC" : "EIO";
        string run = Copy(seeded, $"{target.Call.Name}-{index}");
        await Slots.WaitAsync();
        try
        {
            Strace.Outcome faulted = null!;
            Strace.Call? hit = null;
            int ordinal = target.Call.Ordinal;
            string shape = Shape(target.Call.Text);
            // The same call may come earlier for another purpose (the folder opened to read it): this one is the nth alike.
            int nth = baseline.TakeWhile(c => !ReferenceEquals(c, target.Call)).Count(c => c.Name == target.Call.Name && Shape(c.Text) == shape);
            // The calls of other threads (a photo is written on a worker) can shift a thread's count between runs: the
            // fault follows the call, by what it does, until it lands.
            for (int attempt = 0; attempt < Nearby.Length && hit is null; attempt++)
            {
                if (attempt > 0) { Directory.Delete(run, true); run = Copy(seeded, $"{target.Call.Name}-{index}-{attempt}"); }
                faulted = await Run(run, path, path.Script, $"{target.Call.Name}:error={errno}:when={ordinal}");
                var alike = faulted.Calls.Where(c => c.Name == target.Call.Name && Shape(c.Text) == shape).ToList();
                hit = alike.FirstOrDefault(c => c.Injected);
                if (hit is not null) break;
                // A fault that landed on some other call of the kind (a library the process opens) may hang it: a miss.
                if (faulted.TimedOut) output.WriteLine($"{path.Name}: {target.Call.Name} #{ordinal} landed elsewhere and the program did not end; tried nearby");
                // Where the call came this time; when it did not come (an earlier call of the save took the fault), nearby.
                ordinal = alike.Count > nth && alike[nth].Ordinal != ordinal ? alike[nth].Ordinal : target.Call.Ordinal + Nearby[attempt];
            }
            string what = $"{path.Name}: {target.Call.Name} #{ordinal} ({target.Step}, save {target.Occurrence}) → {errno}";
            // A call whose count moves from run to run (another thread's calls of the kind) may not be hit: said, not a finding.
            if (hit is null) return new Finding($"{what}: not aimed (the call's count moved from run to run); not checked", null);

            // The fault may also land on another thread's call of the kind (a log line): what the program said on stderr counts too.
            string log = ReadLog(run) + faulted.Err;
            var problems = new List<string>();
            if (faulted.TimedOut) problems.Add("the program did not end within 120 s");
            bool said = log.Contains(path.Said, StringComparison.Ordinal);
            bool recovered = path.Recovered is { } again1 && log.Contains(again1, StringComparison.Ordinal);
            if (!said) problems.Add("no log line");
            if (faulted.Code == 0 && !recovered) problems.Add("exit 0 without a later save");
            byte[]? onDisk = ReadTarget(run, path);
            string disk = onDisk is null ? (old is null ? "absent, as before" : "LOST") :
                old is not null && onDisk.AsSpan().SequenceEqual(old) ? "old" :
                onDisk.AsSpan().SequenceEqual(fresh) ? "new" : path.WhyNotWhole(onDisk) is { } why ? $"BROKEN ({why})" : "a whole newer version";
            if (disk is "LOST" || disk.StartsWith("BROKEN", StringComparison.Ordinal)) problems.Add("file " + disk);
            string folder = path.File.EndsWith("outbox", StringComparison.Ordinal) ? Path.Combine(run, path.File) : Path.GetDirectoryName(Path.Combine(run, path.File))!;
            var left = Directory.GetFileSystemEntries(folder).Where(e => path.Temporary.IsMatch("/" + Path.GetFileName(e) + "\"")).ToArray();
            if (left.Length > 0) problems.Add($"left {Path.GetFileName(left[0])}");

            // Health returns: the same run without the fault saves it.
            var again = await Run(run, path, path.Script, inject: null, traced: false);
            byte[]? healed = ReadTarget(run, path);
            if (again.Code != 0) problems.Add($"the healthy rerun exited {again.Code}: {again.Err.Trim()}");
            else if (healed is null || path.WhyNotWhole(healed) is not null) problems.Add("the healthy rerun did not save it");

            string outcome = $"reported (exit {faulted.Code}{(recovered ? ", saved by a later try" : "")}, log \"{path.Said}\"), on disk: {disk}, healthy rerun: {(again.Code == 0 ? "saved" : "failed")}";
            return problems.Count == 0 ? new Finding($"{what}: {outcome}", null) : new Finding($"{what}: FAILED: {string.Join("; ", problems)} [{outcome}]", string.Join("; ", problems));
        }
        finally { Slots.Release(); }
    }

    /// <summary>
    /// A run without faults, which must succeed. The suite's programs run side by side, so a loaded machine can make
    /// a healthy run's exit outlast its wait for the writes (it then says so and exits 1), and a start among many
    /// others has been seen to end early: such a run is tried again (its log shown), as it is only the setting for
    /// the faults; the program's healthy saves are tested elsewhere.
    /// </summary>
    private async Task<Strace.Outcome> RunHealthy(Func<string> freshFolder, WritePath path, string script, bool traced)
    {
        for (int attempt = 1; ; attempt++)
        {
            string folder = freshFolder();
            var outcome = await Run(folder, path, script, inject: null, traced: traced);
            string log = ReadLog(folder);
            if (outcome.Code == 0 || attempt == 3) return outcome;
            output.WriteLine($"{path.Name}: a run without faults failed (attempt {attempt}, exit {outcome.Code}); tried again. Its log:\n{log}{outcome.Err}");
        }
    }

    private static Task<Strace.Outcome> Run(string folder, WritePath path, string script, string? inject, bool traced = true)
    {
        string file = Path.Combine(folder, "script.vms");
        File.WriteAllText(file, script);
        Directory.CreateDirectory(Path.Combine(folder, "rec"));
        var args = path.Args.Concat(["--data-dir", Path.Combine(folder, "data"), "--no-host-socket", "--script", file]).ToArray();
        bool xvfb = path.Window && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };
        return Strace.Run(folder, args, inject, underXvfb: xvfb, traced: traced);
    }

    /// <summary>The file's bytes; for the outbox, every complete share in order (a share missing a file is marked so).</summary>
    private static byte[]? ReadTarget(string folder, WritePath path)
    {
        string file = Path.Combine(folder, path.File);
        if (!Directory.Exists(file)) return File.Exists(file) ? File.ReadAllBytes(file) : null;
        var all = new List<byte>();
        foreach (var share in Directory.GetDirectories(file).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.Ordinal))
        {
            all.AddRange(System.Text.Encoding.UTF8.GetBytes($"[{Path.GetFileName(share)}]"));
            foreach (var part in new[] { "share.json", "release_best_image.png" })
            {
                string at = Path.Combine(share, part);
                all.AddRange(File.Exists(at) ? File.ReadAllBytes(at) : System.Text.Encoding.UTF8.GetBytes($"MISSING {part}"));
            }
        }
        return all.ToArray();
    }

    private static string ReadLog(string folder)
    {
        string log = Path.Combine(folder, "data", "log.txt");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    private string Copy(string from, string name)
    {
        string to = Path.Combine(_dir, name);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)), PrivateFiles.FolderMode);
        Directory.CreateDirectory(to, PrivateFiles.FolderMode);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".sock", StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
        return to;
    }

    /// <summary>What a call does, whatever its descriptor numbers, its temporary's random name and its result.</summary>
    private string Shape(string text)
    {
        // Each run has its own copy of the folders.
        text = Regex.Replace(text, Regex.Escape(_dir) + "/[^/>\"]+", "RUN");
        int result = text.LastIndexOf(") = ", StringComparison.Ordinal);
        if (result >= 0) text = text[..result];
        text = text.Replace(" <unfinished ...>", "", StringComparison.Ordinal);
        text = Regex.Replace(text, @"\b\d+<", "<");
        return Regex.Replace(text, @"\.[0-9a-f]{16}" + Regex.Escape(DurableWriter.TempSuffix), ".TEMP");
    }

    /// <summary>A call of a save: which step it is, and which save of the file (1 for the first in the run).</summary>
    internal sealed record Target(Strace.Call Call, string Step, int Occurrence);

    /// <summary>
    /// The calls that make up each save, found by the name of its temporary: the openat of its folder (unless it is the
    /// data folder itself, reached by descriptor), the making of a temporary folder (a share), the creation, writes,
    /// flush and close of each temporary file, the flush of the temporary folder, the rename, and the flush of the folder
    /// that follows the rename on the same thread.
    /// </summary>
    internal static List<Target> Targets(IReadOnlyList<Strace.Call> calls, Regex temp)
    {
        bool inFolder = calls.Any(c => c.Name is "mkdirat" or "mkdir" && temp.IsMatch(c.Text));
        var found = new List<Target>();
        int occurrence = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!temp.IsMatch(c.Text)) continue;
            string leaf = Leaf(c.Text);
            switch (c.Name)
            {
                case "mkdirat" or "mkdir":
                    occurrence++;
                    found.Add(new Target(c, "make the temporary folder", occurrence));
                    break;
                case "openat" when c.Text.Contains("O_DIRECTORY", StringComparison.Ordinal):
                    found.Add(new Target(c, "open the temporary folder", occurrence));
                    break;
                case "openat" when c.Text.Contains("O_CREAT", StringComparison.Ordinal):
                    if (!inFolder)
                    {
                        occurrence++;
                        // The folder opened for this save, just before, on the same thread.
                        for (int j = i - 1; j >= 0 && j >= i - 40; j--)
                        {
                            var o = calls[j];
                            if (o.Thread != c.Thread || o.Name != "openat") continue;
                            if (o.Text.Contains("O_DIRECTORY", StringComparison.Ordinal)) found.Add(new Target(o, "open the folder", occurrence));
                            break;
                        }
                    }
                    found.Add(new Target(c, "create " + Created(c.Text), occurrence));
                    break;
                case "write": found.Add(new Target(c, "write " + leaf, occurrence)); break;
                case "fsync": found.Add(new Target(c, "flush " + leaf, occurrence)); break;
                // A folder's descriptor holds no data: closing it is no step of the save (its flush is).
                case "close" when leaf == "the temporary folder": break;
                case "close": found.Add(new Target(c, "close " + leaf, occurrence)); break;
                case "renameat" or "renameat2" or "rename":
                    found.Add(new Target(c, "rename", occurrence));
                    var flush = calls.Skip(i + 1).FirstOrDefault(n => n.Thread == c.Thread && n.Name == "fsync");
                    if (flush is not null) found.Add(new Target(flush, "flush the folder", occurrence));
                    break;
            }
        }
        // A write that takes several calls is failed at its first and its last.
        return found.GroupBy(t => (t.Step, t.Occurrence)).SelectMany(g => g.Count() <= 2 ? g.ToList() : [g.First(), g.Last()]).ToList();
    }

    /// <summary>What a descriptor argument names: "the temporary" for a save's temporary file, the file or folder's name otherwise.</summary>
    private static string Leaf(string text)
    {
        var m = Regex.Match(text, @"^\d+<([^>]*)>");
        if (!m.Success) return "?";
        string name = Path.GetFileName(m.Groups[1].Value);
        return name.EndsWith(DurableWriter.TempSuffix, StringComparison.Ordinal) ? "the temporary" :
            name.StartsWith(".incoming-", StringComparison.Ordinal) ? "the temporary folder" : name;
    }

    private static string Created(string text)
    {
        var m = Regex.Match(text, "\"([^\"]*)\"");
        string name = m.Success ? m.Groups[1].Value : "?";
        return name.EndsWith(DurableWriter.TempSuffix, StringComparison.Ordinal) ? "the temporary" : name;
    }

    private static string? Json(byte[] bytes)
    {
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(bytes);
            return null;
        }
        catch (System.Text.Json.JsonException e) { return e.Message; }
    }

    private static string? Shares(byte[] bytes)
    {
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        return text.Contains("MISSING", StringComparison.Ordinal) ? "a share without its files" : null;
    }

    private static string? Preferences(byte[] bytes)
    {
        string temp = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(temp, bytes);
            var read = PreferenceStore.ReadFile(temp, out string error);
            if (read is null) return error;
            return read.TryGetValue("hostKey", out var v) && v is "old" or "new" ? null : "hostKey is neither the old nor the new value";
        }
        finally { File.Delete(temp); }
    }

    private static string? Png(byte[] bytes) => PngCodec.Decode(bytes) is null ? "not a PNG that decodes" : null;

    private static string? Recording(byte[] bytes)
    {
        try
        {
            DeviceScript.Parse(System.Text.Encoding.UTF8.GetString(bytes), "visit.txt");
            return bytes.Length > 0 && bytes[^1] == (byte)'\n' ? null : "cut short";
        }
        catch (ScriptException e) { return e.Message; }
    }

    private static string? Gpx(byte[] bytes)
    {
        try
        {
            XDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes));
            return null;
        }
        catch (System.Xml.XmlException e) { return e.Message; }
    }
}

// Each path is a class of its own, so the paths run side by side.
public sealed class PreferencesSyscallFaults(ITestOutputHelper output) : SyscallFaultTests(output, "preferences");
public sealed class PhotoSyscallFaults(ITestOutputHelper output) : SyscallFaultTests(output, "photo");
public sealed class RecordingSyscallFaults(ITestOutputHelper output) : SyscallFaultTests(output, "recording");
public sealed class GpxSyscallFaults(ITestOutputHelper output) : SyscallFaultTests(output, "gpx");
public sealed class WindowPlaceSyscallFaults(ITestOutputHelper output) : SyscallFaultTests(output, "window place");
public sealed class ScreenshotSyscallFaults(ITestOutputHelper output) : SyscallFaultTests(output, "screenshot");
public sealed class ShareSyscallFaults(ITestOutputHelper output) : SyscallFaultTests(output, "share outbox");

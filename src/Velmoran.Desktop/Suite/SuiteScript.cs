using System.Text;

namespace Velmoran.Desktop.Suite;

/// <summary>
/// A device script found by `velmoran test`, with the options its first comment lines name:
/// <c># velmoran: --location gpx:walk.gpx --scene Start</c>, or the <c># replay: velmoran ...</c> line a recording
/// starts with. Files the options name are taken from the script's folder. <c>--fixture DIR</c> names a data folder
/// the visit starts from (a copy of it).
/// </summary>
public sealed class SuiteScript
{
    /// <summary>Options the runner sets itself for every visit; a script that names them is in error.</summary>
    private static readonly HashSet<string> RunnerOwned = new(StringComparer.Ordinal)
    {
        "--data-dir", "--host-socket", "--no-host-socket", "--record", "--record-screens", "--read-only",
        "--allow-shared-data-dir", "--update-references", "--script-result",
    };

    /// <summary>Options the replay line of a recording names that the runner gives anyway.</summary>
    private static readonly HashSet<string> Given = new(StringComparer.Ordinal) { "--headless", "--fast" };

    private SuiteScript(string path, string name, string group) { Path = path; Name = name; Group = group; }

    public string Path { get; }
    /// <summary>How the visit is named in progress lines and reports.</summary>
    public string Name { get; }
    /// <summary>The folder given and the folders below it that hold the script, dotted ("examples.walks"), as CI groups test cases.</summary>
    public string Group { get; }
    /// <summary>The program's options for the visit (besides those the runner sets).</summary>
    public IReadOnlyList<string> Options { get; private set; } = [];
    /// <summary>A data folder to start from, copied for the visit; null: a fresh folder.</summary>
    public string? Fixture { get; private set; }
    /// <summary>Why the header cannot be used; null when it can.</summary>
    public string? Error { get; private set; }

    /// <summary>Every *.txt script under the paths (a file is taken as it is), in a stable order; unknown paths are named in <paramref name="missing"/>.</summary>
    public static List<SuiteScript> Find(IReadOnlyList<string> paths, List<string> missing)
    {
        var found = new SortedDictionary<string, SuiteScript>(StringComparer.Ordinal);
        foreach (string given in paths)
        {
            string full = System.IO.Path.GetFullPath(given);
            if (File.Exists(full)) Add(full, System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(full)) ?? "visits");
            else if (Directory.Exists(full))
            {
                string top = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(full));
                foreach (string file in Directory.EnumerateFiles(full, "*.txt", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System }))
                {
                    if (IsInHiddenFolder(full, file)) continue;
                    string below = System.IO.Path.GetDirectoryName(System.IO.Path.GetRelativePath(full, file)) ?? "";
                    Add(file, string.Join('.', new[] { top }.Concat(below.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))));
                }
            }
            else missing.Add(given);
        }
        return [.. found.Values];

        void Add(string file, string group)
        {
            if (found.ContainsKey(file)) return;
            var s = new SuiteScript(file, NameOf(file), group.Length == 0 ? "visits" : group);
            s.ReadHeader();
            found[file] = s;
        }
    }

    private static bool IsInHiddenFolder(string root, string file)
    {
        string relative = System.IO.Path.GetRelativePath(root, file);
        return relative.Split(System.IO.Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'));
    }

    private static string NameOf(string file)
    {
        string relative = System.IO.Path.GetRelativePath(Environment.CurrentDirectory, file);
        return relative.StartsWith("..", StringComparison.Ordinal) ? file : relative;
    }

    private void ReadHeader()
    {
        string[] lines;
        try { lines = File.ReadAllLines(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = $"cannot read {Path}: {e.Message}";
            return;
        }
        var words = new List<string>();
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            if (!line.StartsWith('#')) break;
            string comment = line[1..].TrimStart();
            if (comment.StartsWith("velmoran:", StringComparison.Ordinal)) words.AddRange(Split(comment["velmoran:".Length..]));
            else if (comment.StartsWith("replay: velmoran ", StringComparison.Ordinal)) words.AddRange(Split(comment["replay: velmoran ".Length..]));
        }
        var options = new List<string>();
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        for (int i = 0; i < words.Count; i++)
        {
            string w = words[i];
            string? Value() => i + 1 < words.Count ? words[++i] : null;
            if (Given.Contains(w)) continue;
            if (w == "--script") { Value(); continue; }
            if (RunnerOwned.Contains(w)) { Error = $"{Name}: {w} is set by velmoran test for every visit; a script cannot name it"; return; }
            if (w == "--fixture")
            {
                if (Value() is not { } dir) { Error = $"{Name}: --fixture needs a data folder"; return; }
                Fixture = System.IO.Path.GetFullPath(dir, folder);
                if (!Directory.Exists(Fixture)) { Error = $"{Name}: the fixture folder {Fixture} does not exist"; return; }
                continue;
            }
            options.Add(w);
            if (w is "--location" or "--camera" or "--basemap" && Value() is { } v) options.Add(Resolve(w, v, folder));
        }
        Options = options;
    }

    /// <summary>A file named by an option, taken from the script's folder.</summary>
    private static string Resolve(string option, string value, string folder)
    {
        if (option == "--basemap") return System.IO.Path.GetFullPath(value, folder);
        foreach (string prefix in new[] { "gpx:", "nmea:", "video:" })
            if (value.StartsWith(prefix, StringComparison.Ordinal) && value.Length > prefix.Length)
                return prefix + System.IO.Path.GetFullPath(value[prefix.Length..], folder);
        return value;
    }

    /// <summary>Words split at spaces; double quotes keep spaces in a word.</summary>
    internal static List<string> Split(string text)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char c in text)
        {
            if (c == '"') { quoted = !quoted; any = true; }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any) words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else { word.Append(c); any = true; }
        }
        if (any) words.Add(word.ToString());
        return words;
    }
}

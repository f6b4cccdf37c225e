using Velmoran.Engine.Diagnostics;

namespace Velmoran.Engine.Storage;

/// <summary>
/// The writable per-install folder ("persistent data"); whole-file writes are atomic. The folder is resolved once, when
/// it is opened, and used by its descriptor from then on: every folder and file inside it is reached from there, with
/// no link followed, and must be this user's (files regular and with no other hard link), so neither a path changed
/// after start nor a link planted inside makes the program read or write anywhere else.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The most a file of the data folder is read as (a photo is a few MB).</summary>
    public const long MaxReadBytes = 64L * 1024 * 1024;

    /// <summary>The folders of the data folder where durable writes may have left temporaries when the program was killed.</summary>
    public static readonly string[] WrittenFolders = ["", "persistent", "persistent/game-progress", "recordings", "screenshots"];

    private readonly DurableWriter _writer;
    private readonly SafeFolderHandle? _root;
    private readonly Logger _log;

    internal DataFolder(string root, DurableWriter writer, Logger log, bool readOnly = false, SafeFolderHandle? opened = null)
    {
        _log = log;
        Root = System.IO.Path.GetFullPath(root);
        PersistentPath = System.IO.Path.Combine(Root, "persistent");
        _writer = writer;
        IsReadOnly = readOnly;
        if (opened is not null) _root = opened.Duplicate();
        else if (!readOnly) _root = UnixFiles.OpenFolder(Root, create: true);
        else
        {
            // Read-only: looked at where it is, never made.
            try { _root = UnixFiles.OpenFolder(Root, create: false); }
            catch (IOException) { _root = null; }
        }
        writer.OpenFolder = OpenFolderForWriting;
        if (readOnly || _root is null) return;
        using (OpenInside(PersistentPath, create: true)) { }
        foreach (var folder in WrittenFolders) RemoveStrayTemporaries(System.IO.Path.Combine(Root, folder));
    }

    /// <summary>A fresh, empty folder for a runtime that was given none (tests, benchmarks).</summary>
    #pragma warning disable RS0030 // the storage layer is the one place that touches files
    public static string CreateTemporary() => Directory.CreateTempSubdirectory("velmoran-").FullName;
    #pragma warning restore RS0030

    /// <summary>Opened to look only: nothing in the folder is created, changed or removed.</summary>
    public bool IsReadOnly { get; }

    /// <summary>The data folder itself (preferences, outbox, log), as it was named; used by descriptor, not by this path.</summary>
    public string Root { get; }

    /// <summary>The persistent data folder.</summary>
    public string PersistentPath { get; }

    /// <summary>True when <paramref name="path"/> lies inside the data folder (or is it).</summary>
    public bool IsInside(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        return full == Root || full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens a folder of the data folder from the data folder's own descriptor, one part at a time, no link followed,
    /// each part a folder of this user; with <paramref name="create"/> missing parts are made 0700. Null when a part
    /// is missing otherwise (or the data folder itself is). Throws a one-line <see cref="IOException"/>.
    /// </summary>
    public SafeFolderHandle? OpenInside(string folder, bool create)
    {
        if (_root is null) return null;
        string relative = System.IO.Path.GetRelativePath(Root, System.IO.Path.GetFullPath(folder));
        if (relative.StartsWith("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(relative))
            throw new IOException($"{folder} is outside the data folder");
        var current = _root.Duplicate();
        if (relative == ".") return current;
        foreach (var part in relative.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            SafeFolderHandle? next;
            try { next = UnixFiles.OpenFolderAt(current, part, create); }
            finally { current.Dispose(); }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The folder a durable write of a file in <paramref name="dir"/> goes to: from the data folder's descriptor when inside it.</summary>
    private SafeFolderHandle OpenFolderForWriting(string dir)
    {
        if (!IsInside(dir)) return UnixFiles.OpenFolder(dir, create: true);
        return OpenInside(dir, create: true) ?? throw new IOException($"the data folder {Root} is missing");
    }

    /// <summary>
    /// The whole file, read without following a link and without blocking (a FIFO or a device is refused), at most
    /// <paramref name="maxBytes"/>; inside the data folder it must be a file of this user with no other hard link.
    /// Null when it is missing; throws a one-line <see cref="IOException"/> when it cannot be used.
    /// </summary>
    public byte[]? ReadFile(string path, long maxBytes = MaxReadBytes)
    {
        string full = System.IO.Path.GetFullPath(path);
        string dir = System.IO.Path.GetDirectoryName(full) ?? "/";
        bool inside = IsInside(dir);
        using var folder = inside ? OpenInside(dir, create: false) : OpenOutside(dir);
        if (folder is null) return null;
        return UnixFiles.ReadRegularFileAt(folder, System.IO.Path.GetFileName(full), maxBytes, ownSingle: inside);
    }

    private static SafeFolderHandle? OpenOutside(string dir)
    {
        try { return UnixFiles.OpenFolder(dir, create: false); }
        #pragma warning disable RS0030 // the storage layer is the one place that touches files
        catch (IOException) when (!Directory.Exists(dir)) { return null; }
        #pragma warning restore RS0030
    }

    /// <summary>Renames a file of the data folder within its folder (moving a damaged file aside).</summary>
    public void Rename(string path, string newName)
    {
        string full = System.IO.Path.GetFullPath(path);
        using var folder = OpenInside(System.IO.Path.GetDirectoryName(full)!, create: false) ?? throw new IOException($"{path} is missing");
        UnixFiles.Rename(folder, System.IO.Path.GetFileName(full), newName);
    }

    public void Dispose() => _root?.Dispose();

    /// <summary>True when <paramref name="path"/> lies inside the persistent data folder.</summary>
    public bool Contains(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        return full.StartsWith(PersistentPath + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static readonly System.Buffers.SearchValues<char> InvalidFileNameChars = System.Buffers.SearchValues.Create(System.IO.Path.GetInvalidFileNameChars());

    /// <summary>A plain file name: no folders, no "..", no control characters, not empty.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..") return false;
        foreach (char c in name)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        return name.AsSpan().IndexOfAny(InvalidFileNameChars) < 0 && !name.EndsWith(DurableWriter.TempSuffix, StringComparison.Ordinal);
    }

    public bool Exists(string path) => Contains(path) && Look(path) is { Kind: FileKind.File };

    public bool FolderExists(string path) => Contains(path) && Look(path) is { Kind: FileKind.Folder };

    /// <summary>What is at a path of the data folder, reached from its descriptor; null when nothing is there or it cannot be reached.</summary>
    private FileFacts? Look(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        try
        {
            using var folder = OpenInside(System.IO.Path.GetDirectoryName(full)!, create: false);
            return folder is null ? null : UnixFiles.Inspect(folder, System.IO.Path.GetFileName(full));
        }
        catch (IOException) { return null; }
    }

    /// <summary>Makes a folder inside the persistent folder (private to the user); false, after one log line, when it cannot.</summary>
    public bool CreateFolder(string path)
    {
        if (!Contains(path)) { _log.Error($"Refused to make a folder outside the data folder: {path}"); return false; }
        if (RefusedReadOnly(path)) return false;
        try
        {
            using (OpenInside(path, create: true)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"Could not create {path}: {e.Message}"); return false; }
    }

    /// <summary>A file of the persistent folder (see <see cref="ReadFile"/>); null when it is missing or cannot be used, after one log line then.</summary>
    public byte[]? ReadAllBytes(string path)
    {
        if (!Contains(path)) return null;
        try { return ReadFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not read {System.IO.Path.GetFileName(path)}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the whole file at once; false when the path is outside the folder or the write failed.</summary>
    public bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        if (!Contains(path)) { _log.Error($"Refused to write outside the data folder: {path}"); return false; }
        if (RefusedReadOnly(path)) return false;
        return _writer.WriteNow(path, bytes);
    }

    /// <summary>Writes off the frame loop; <paramref name="done"/> runs on the main loop with the outcome. Safe from any thread.</summary>
    public void WriteInBackground(string path, ReadOnlySpan<byte> bytes, Action<bool>? done = null)
    {
        if (!Contains(path))
        {
            _writer.Refuse($"Refused to write outside the data folder: {path}", done);
            return;
        }
        if (IsReadOnly)
        {
            // Through the writer, so that a call from a worker thread (a photo encoder) logs and completes on the main loop.
            _writer.Refuse($"The data folder is open read-only: {System.IO.Path.GetFileName(path)} is left as it is", done);
            return;
        }
        _writer.Enqueue(path, bytes, done);
    }

    /// <summary>
    /// Names (not paths) of the regular files directly in <paramref name="folder"/> whose names match
    /// <paramref name="pattern"/> ("*" and "?"); empty when the folder is outside, missing or cannot be listed.
    /// </summary>
    public List<string> ListFiles(string folder, string pattern)
    {
        var names = new List<string>();
        if (!Contains(folder)) return names;
        try
        {
            using var open = OpenInside(folder, create: false);
            if (open is null) return names;
            foreach (var name in UnixFiles.List(open))
                if (System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(pattern, name, ignoreCase: false) && UnixFiles.Inspect(open, name) is { Kind: FileKind.File })
                    names.Add(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The folder {System.IO.Path.GetFileName(folder)} cannot be listed: {e.Message}");
        }
        return names;
    }

    public bool Delete(string path)
    {
        if (!Contains(path) || RefusedReadOnly(path)) return false;
        string full = System.IO.Path.GetFullPath(path);
        try
        {
            using var folder = OpenInside(System.IO.Path.GetDirectoryName(full)!, create: false);
            return folder is not null && UnixFiles.Remove(folder, System.IO.Path.GetFileName(full));
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private bool RefusedReadOnly(string path)
    {
        if (!IsReadOnly) return false;
        _log.Error($"The data folder is open read-only: {System.IO.Path.GetFileName(path)} is left as it is");
        return true;
    }

    /// <summary>
    /// Why other users could change what is in <paramref name="folder"/> (it belongs to someone else, or group or
    /// others may write to it), or null when only this user can. A folder that does not exist yet is fine.
    /// </summary>
    public static string? WhyNotPrivate(string folder) =>
        InspectOrNull(folder, followLinks: true) is { } facts ? WhyNotPrivate(folder, facts) : null;

    /// <inheritdoc cref="WhyNotPrivate(string)"/>
    public static string? WhyNotPrivate(string folder, FileFacts facts)
    {
        if (UnixFiles.CurrentUser is not { } me) return null;
        if (facts.Kind != FileKind.Folder) return $"{folder} is not a folder";
        if (facts.Owner != me) return $"{folder} belongs to another user (uid {facts.Owner})";
        if (facts.WritableByOthers) return $"{folder} can be written by other users (mode {facts.OctalMode})";
        return null;
    }

    /// <summary>What is at the path; null when nothing is there or the system cannot say.</summary>
    private static FileFacts? InspectOrNull(string path, bool followLinks)
    {
        try { return UnixFiles.Inspect(path, followLinks); }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Removes temporary files a killed write of ours left behind in a folder of the data folder (or, with
    /// <paramref name="onlyFor"/>, the temporaries of those file names in a folder of the user's choosing): only
    /// regular files of this user with a single link whose names have the form of our temporaries. Links are never
    /// followed or removed.
    /// </summary>
    public void RemoveStrayTemporaries(string folder, IReadOnlyCollection<string>? onlyFor = null)
    {
        if (IsReadOnly) return;
        uint? me = UnixFiles.CurrentUser;
        try
        {
            using var open = IsInside(folder) ? OpenInside(folder, create: false) : OpenOutside(folder);
            if (open is null) return;
            foreach (var name in UnixFiles.List(open))
            {
                if (!IsTemporaryName(name) || (onlyFor is not null && !onlyFor.Any(f => IsTemporaryOf(name, f)))) continue;
                if (UnixFiles.Inspect(open, name) is not { Kind: FileKind.File, Links: 1 } facts || facts.Owner != me) continue;
                UnixFiles.Remove(open, name);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A temporary of a durable write of <paramref name="fileName"/>.</summary>
    internal static bool IsTemporaryOf(string name, string fileName) =>
        IsTemporaryName(name) && name.StartsWith("." + fileName + ".", StringComparison.Ordinal) &&
        name.Length == fileName.Length + 2 + 16 + DurableWriter.TempSuffix.Length;

    /// <summary>".NAME.TOKEN" + <see cref="DurableWriter.TempSuffix"/>, TOKEN in hexadecimal digits.</summary>
    internal static bool IsTemporaryName(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(DurableWriter.TempSuffix, StringComparison.Ordinal)) return false;
        string stem = name[1..^DurableWriter.TempSuffix.Length];
        int dot = stem.LastIndexOf('.');
        if (dot <= 0 || dot == stem.Length - 1) return false;
        foreach (char c in stem.AsSpan(dot + 1))
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}

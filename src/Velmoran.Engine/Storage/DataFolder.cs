using Velmoran.Engine.Diagnostics;

namespace Velmoran.Engine.Storage;

/// <summary>The writable per-install folder ("persistent data"); whole-file writes are atomic.</summary>
public sealed class DataFolder
{
    private readonly DurableWriter _writer;
    private readonly Logger _log;

    internal DataFolder(string root, DurableWriter writer, Logger log, bool readOnly = false)
    {
        _log = log;
        Root = System.IO.Path.GetFullPath(root);
        PersistentPath = System.IO.Path.Combine(Root, "persistent");
        _writer = writer;
        IsReadOnly = readOnly;
        if (readOnly) return;
        PrivateFiles.CreateFolder(Root);
        PrivateFiles.CreateFolder(PersistentPath);
        RemoveStrayTemporaries(PersistentPath);
    }

    /// <summary>A fresh, empty folder for a runtime that was given none (tests, benchmarks).</summary>
    public static string CreateTemporary() => Directory.CreateTempSubdirectory("velmoran-").FullName;

    /// <summary>Opened to look only: nothing in the folder is created, changed or removed.</summary>
    public bool IsReadOnly { get; }

    /// <summary>The data folder itself (preferences, outbox, log).</summary>
    public string Root { get; }

    /// <summary>The persistent data folder.</summary>
    public string PersistentPath { get; }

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

    public bool Exists(string path) => Contains(path) && File.Exists(path);

    public bool FolderExists(string path) => Contains(path) && Directory.Exists(path);

    /// <summary>Makes a folder inside the persistent folder (private to the user); false, after one log line, when it cannot.</summary>
    public bool CreateFolder(string path)
    {
        if (!Contains(path)) { _log.Error($"Refused to make a folder outside the data folder: {path}"); return false; }
        if (RefusedReadOnly(path)) return false;
        try { PrivateFiles.CreateFolder(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"Could not create {path}: {e.Message}"); return false; }
    }

    public byte[]? ReadAllBytes(string path)
    {
        if (!Contains(path)) return null;
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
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
        if (!Contains(folder) || !Directory.Exists(folder)) return names;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, pattern))
                names.Add(System.IO.Path.GetFileName(path));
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
        try { File.Delete(path); return true; }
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
    public static string? WhyNotPrivate(string folder)
    {
        if (InspectOrNull(folder, followLinks: true) is not { } facts || UnixFiles.CurrentUser is not { } me) return null;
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
    /// Removes temporary files a killed write of ours left behind: only regular files of this user whose names have
    /// the form of our temporaries. Links are never followed or removed.
    /// </summary>
    internal static void RemoveStrayTemporaries(string folder)
    {
        uint? me = UnixFiles.CurrentUser;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*" + DurableWriter.TempSuffix))
            {
                if (!IsTemporaryName(System.IO.Path.GetFileName(f))) continue;
                if (InspectOrNull(f, followLinks: false) is { } facts && (facts.Kind != FileKind.File || facts.Owner != me)) continue;
                if (new FileInfo(f).LinkTarget is not null) continue;
                File.Delete(f);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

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

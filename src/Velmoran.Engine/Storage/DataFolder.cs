namespace Velmoran.Engine;

/// <summary>The writable per-install folder ("persistent data"); whole-file writes are atomic.</summary>
public sealed class DataFolder
{
    private readonly DurableWriter _writer;

    internal DataFolder(string root, DurableWriter writer, bool readOnly = false)
    {
        Root = System.IO.Path.GetFullPath(root);
        PersistentPath = System.IO.Path.Combine(Root, "persistent");
        _writer = writer;
        IsReadOnly = readOnly;
        if (readOnly) return;
        PrivateFiles.CreateFolder(Root);
        PrivateFiles.CreateFolder(PersistentPath);
        RemoveStrayTemporaries(PersistentPath);
    }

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
        if (!Contains(path)) { Log.Error($"Refused to write outside the data folder: {path}"); return false; }
        if (RefusedReadOnly(path)) return false;
        return _writer.WriteNow(path, bytes);
    }

    /// <summary>Writes off the frame loop; <paramref name="done"/> runs on the main loop with the outcome.</summary>
    public void WriteInBackground(string path, ReadOnlySpan<byte> bytes, Action<bool>? done = null)
    {
        if (!Contains(path))
        {
            Log.Error($"Refused to write outside the data folder: {path}");
            done?.Invoke(false);
            return;
        }
        if (RefusedReadOnly(path))
        {
            done?.Invoke(false);
            return;
        }
        _writer.Enqueue(path, bytes, done);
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
        Log.Error($"The data folder is open read-only: {System.IO.Path.GetFileName(path)} is left as it is");
        return true;
    }

    /// <summary>
    /// Why other users could change what is in <paramref name="folder"/> (it belongs to someone else, or group or
    /// others may write to it), or null when only this user can. A folder that does not exist yet is fine.
    /// </summary>
    public static string? WhyNotPrivate(string folder)
    {
        if (PrivateFiles.Inspect(folder, followLinks: true) is not { } facts || PrivateFiles.CurrentUser is not { } me) return null;
        if (!facts.IsFolder) return $"{folder} is not a folder";
        if (facts.Owner != me) return $"{folder} belongs to another user (uid {facts.Owner})";
        if (facts.WritableByOthers) return $"{folder} can be written by other users (mode {Octal(facts.Mode)})";
        return null;
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode, 8);

    /// <summary>
    /// Removes temporary files a killed write of ours left behind: only regular files of this user whose names have
    /// the form of our temporaries. Links are never followed or removed.
    /// </summary>
    internal static void RemoveStrayTemporaries(string folder)
    {
        uint? me = PrivateFiles.CurrentUser;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*" + DurableWriter.TempSuffix))
            {
                if (!IsTemporaryName(System.IO.Path.GetFileName(f))) continue;
                if (PrivateFiles.Inspect(f, followLinks: false) is { } facts && (!facts.IsFile || facts.Owner != me)) continue;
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

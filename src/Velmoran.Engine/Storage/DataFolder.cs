namespace Velmoran.Engine;

/// <summary>The writable per-install folder ("persistent data"); whole-file writes are atomic.</summary>
public sealed class DataFolder
{
    private readonly DurableWriter _writer;

    internal DataFolder(string root, DurableWriter writer)
    {
        Root = System.IO.Path.GetFullPath(root);
        PersistentPath = System.IO.Path.Combine(Root, "persistent");
        _writer = writer;
        Directory.CreateDirectory(PersistentPath);
        RemoveStrayTemporaries(PersistentPath);
    }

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

    /// <summary>A plain file name: no folders, no "..", no control characters, not empty.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..") return false;
        foreach (char c in name)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        return name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0 && !name.EndsWith(DurableWriter.TempSuffix, StringComparison.Ordinal);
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
        _writer.Enqueue(path, bytes, done);
    }

    public bool Delete(string path)
    {
        if (!Contains(path)) return false;
        try { File.Delete(path); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    internal static void RemoveStrayTemporaries(string folder)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*" + DurableWriter.TempSuffix)) File.Delete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

using System.Globalization;
using System.Text.Json;

namespace Velmoran.Desktop.Outbox;

/// <summary>
/// The desktop's share sheet: every share becomes a folder of the outbox holding a copy of the file and share.json
/// (subject, title, text, file name). The folder is filled under a temporary name, its files flushed to disk and
/// closed with every step checked, and renamed when complete (the outbox flushed after), so a reader of the outbox
/// never sees half a share and a share the disk did not take is reported, never shown as done. The outbox is opened
/// once and used by its descriptor.
/// </summary>
public sealed class OutboxShareSheet : IShareSheet, IDisposable
{
    private const string TempPrefix = ".incoming-";
    private readonly Logger _log;
    private readonly Func<DateTime> _now;
    private readonly SafeFolderHandle _folder;
    private int _counter;

    /// <param name="folder">The outbox already opened (from the data folder's descriptor); it is duplicated, not taken. Opened by its path when null.</param>
    public OutboxShareSheet(string outboxPath, Logger log, Func<DateTime> now, SafeFolderHandle? folder = null)
    {
        OutboxPath = Path.GetFullPath(outboxPath);
        _log = log;
        _now = now;
        _folder = folder?.Duplicate() ?? UnixFiles.OpenFolder(OutboxPath, create: true);
        RemoveUnfinished();
    }

    public string OutboxPath { get; }

    /// <summary>Raised with the notice shown to the user after each share.</summary>
    public event Action<string>? Notice;

    /// <summary>
    /// Counts a share that did not reach the outbox as a failed save (its folder, the reason), so the exit reports it as
    /// it does any other; only logged when null.
    /// </summary>
    public Action<string, string>? RecordFailure { get; set; }

    /// <summary>The folder of the last completed share, or null.</summary>
    public string? LastShare { get; private set; }

    public void Share(string filePath, string subject, string title, string text)
    {
        string fileName = Path.GetFileName(filePath ?? "");
        if (!DataFolder.IsPlainFileName(fileName))
        {
            _log.Error($"Share refused: '{filePath}' is not a file that can be shared");
            return;
        }
        string stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name;
        do name = $"{stamp}-{++_counter:D3}";
        while (Exists(name) || Exists(TempPrefix + name));
        string temp = TempPrefix + name;
        string final = Path.Combine(OutboxPath, name);
        bool done = false;
        try
        {
            byte[] file = File.ReadAllBytes(filePath!);
            var json = JsonSerializer.SerializeToUtf8Bytes(new ShareRecord(subject ?? "", title ?? "", text ?? "", fileName), ShareJson.Default.ShareRecord);
            // Shares hold the visitor's photos: the folder is 0700 and its files 0600.
            using (var folder = UnixFiles.OpenFolderAt(_folder, temp, create: true)!)
            {
                WriteWhole(folder, fileName, file);
                WriteWhole(folder, "share.json", json);
                UnixFiles.Sync(folder);
            }
            UnixFiles.Rename(_folder, temp, name);
            done = true;
            UnixFiles.Sync(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (RecordFailure is { } record) record(final, $"the share of {fileName} failed: {e.Message}");
            else _log.Error($"Share of {fileName} failed: {e.Message}");
            // The name is this share's own, so whatever of it was made goes.
            if (!done) RemoveFolder(temp);
            return;
        }
        LastShare = final;
        string notice = $"Shared \"{title}\" ({fileName}) to {final}";
        _log.Info(notice);
        Notice?.Invoke(notice);
    }

    private bool Exists(string name)
    {
        // A name that cannot be looked at is tried: making its folder then fails, and the share says so.
        try { return UnixFiles.Inspect(_folder, name) is not null; }
        catch (IOException) { return false; }
    }

    private static void WriteWhole(SafeFolderHandle folder, string name, byte[] bytes)
    {
        using var file = UnixFiles.CreateNewAt(folder, name);
        UnixFiles.WriteAll(file, bytes);
        UnixFiles.Sync(file);
        UnixFiles.Close(file);
    }

    private void RemoveFolder(string name)
    {
        try
        {
            if (_folder.PathOf(name) is { } path && Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Shares a killed run left half made.</summary>
    private void RemoveUnfinished()
    {
        try
        {
            foreach (var name in UnixFiles.List(_folder))
                if (name.StartsWith(TempPrefix, StringComparison.Ordinal)) RemoveFolder(name);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>The contents of share.json.</summary>
public sealed record ShareRecord(string Subject, string Title, string Text, string FileName);

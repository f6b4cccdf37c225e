using System.Globalization;
using System.Text.Json;

namespace Velmoran.Desktop.Outbox;

/// <summary>
/// The desktop's share sheet: every share becomes a folder of the outbox holding a copy of the file and share.json
/// (subject, title, text, file name). The folder is filled under a temporary name and renamed when complete, so a
/// reader of the outbox never sees half a share.
/// </summary>
public sealed class OutboxShareSheet : IShareSheet
{
    private const string TempPrefix = ".incoming-";
    private readonly Logger _log;
    private readonly Func<DateTime> _now;
    private int _counter;

    public OutboxShareSheet(string outboxPath, Logger log, Func<DateTime> now)
    {
        OutboxPath = Path.GetFullPath(outboxPath);
        _log = log;
        _now = now;
        PrivateFiles.CreateFolder(OutboxPath);
        RemoveUnfinished();
    }

    public string OutboxPath { get; }

    /// <summary>Raised with the notice shown to the user after each share.</summary>
    public event Action<string>? Notice;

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
        while (Directory.Exists(Path.Combine(OutboxPath, name)));
        string temp = Path.Combine(OutboxPath, TempPrefix + name);
        string final = Path.Combine(OutboxPath, name);
        try
        {
            // Shares hold the visitor's photos: the folder is 0700 and its files 0600.
            PrivateFiles.CreateFolder(temp);
            using (var source = File.OpenRead(filePath!))
            using (var copy = PrivateFiles.CreateNew(Path.Combine(temp, fileName)))
            {
                source.CopyTo(copy);
                copy.Flush(flushToDisk: true);
            }
            var json = JsonSerializer.SerializeToUtf8Bytes(new ShareRecord(subject ?? "", title ?? "", text ?? "", fileName), ShareJson.Default.ShareRecord);
            using (var fs = PrivateFiles.CreateNew(Path.Combine(temp, "share.json")))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            Directory.Move(temp, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Share of {fileName} failed: {e.Message}");
            try { if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return;
        }
        LastShare = final;
        string notice = $"Shared \"{title}\" ({fileName}) to {final}";
        _log.Info(notice);
        Notice?.Invoke(notice);
    }

    private void RemoveUnfinished()
    {
        try
        {
            foreach (var d in Directory.EnumerateDirectories(OutboxPath, TempPrefix + "*")) Directory.Delete(d, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The contents of share.json.</summary>
public sealed record ShareRecord(string Subject, string Title, string Text, string FileName);

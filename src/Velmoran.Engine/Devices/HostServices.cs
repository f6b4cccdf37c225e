namespace Velmoran.Engine.Devices;

public interface IShareSheet
{
    /// <summary>Shares one file with a subject, title and text.</summary>
    void Share(string filePath, string subject, string title, string text);
}

/// <summary>Calls into the host application's activity.</summary>
public interface IHostActivity
{
    void Call(string method, params string[] arguments);
}

public interface IClipboard
{
    string? Text { get; set; }
}

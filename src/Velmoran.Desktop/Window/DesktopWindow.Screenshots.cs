namespace Velmoran.Desktop.Window;

/// <summary>Screenshots of the phone picture (F12 and scripts).</summary>
public sealed partial class DesktopWindow
{
    /// <summary>
    /// Saves the phone picture (never the panels) as PNG; without a path, into the screenshot folder under a
    /// time-stamped name. Returns the file's path, or null when it could not be written.
    /// </summary>
    public string? SaveScreenshot(string? path = null)
    {
        if (Renderer is null) return null;
        try
        {
            if (path is null)
            {
                if (_runtime.Data.IsReadOnly)
                {
                    _runtime.Log.Error("The data folder is open read-only: no screenshot is saved");
                    return null;
                }
                string folder = _options.ScreenshotFolder ?? Path.Combine(_runtime.Data.Root, "screenshots");
                path = Path.Combine(folder, "screenshot-" + _runtime.Clock.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            }
            // A private (0600) file, whole or not at all; a failed write says why in the log and leaves no partial file.
            if (!_runtime.Writer.WriteNow(path, Renderer.Capture().EncodeToPng())) return null;
            LastScreenshot = path;
            _runtime.Log.Info($"Screenshot saved to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The last drawn phone picture as an RGB texture.</summary>
    public Engine.Graphics.Texture2D? CapturePhonePicture() => Renderer?.Capture();
}

/*
 * Turns the text of a --camera option into a kind and a source that the footage code acts on.
 * Parse checks only the form of the text and makes paths absolute; it does not look whether the
 * file or device exists. Describe words the result for the log.
 */
namespace Velmoran.Desktop.Footage;

public enum CameraKind { Simulated, Video, Webcam }

/// <summary>What the phone's back camera shows: <c>sim</c> (the simulated valley), <c>video:FILE</c> or <c>v4l2[:DEVICE]</c>.</summary>
public sealed record CameraSpec(CameraKind Kind, string Source)
{
    public const string DefaultWebcam = "/dev/video0";
    public static readonly CameraSpec Simulated = new(CameraKind.Simulated, "");

    /// <summary>The spec, with a file made absolute from <paramref name="baseDirectory"/>; null with a reason when it is not one.</summary>
    public static CameraSpec? Parse(string text, out string error, string? baseDirectory = null)
    {
        error = "";
        if (text == "sim") return Simulated;
        // Prefixes match by exact case, so "Video:a.mp4" falls through to the error at the end.
        if (text.StartsWith("video:", StringComparison.Ordinal))
        {
            string file = text["video:".Length..];
            if (file.Length == 0) { error = "--camera video: needs a file, for example video:walk.mp4"; return null; }
            // With base /home/a, "walk.mp4" becomes /home/a/walk.mp4, while an absolute path
            // ignores the base. A base that is not itself absolute makes GetFullPath throw.
            return new CameraSpec(CameraKind.Video, Path.GetFullPath(file, baseDirectory ?? Environment.CurrentDirectory));
        }
        if (text == "v4l2") return new CameraSpec(CameraKind.Webcam, DefaultWebcam);
        if (text.StartsWith("v4l2:", StringComparison.Ordinal))
        {
            string device = text["v4l2:".Length..];
            if (device.Length == 0) { error = "--camera v4l2: needs a device, for example v4l2:/dev/video0"; return null; }
            return new CameraSpec(CameraKind.Webcam, Path.GetFullPath(device, baseDirectory ?? Environment.CurrentDirectory));
        }
        error = $"bad --camera '{text}': expected sim, video:FILE or v4l2[:DEVICE]";
        return null;
    }

    /// <summary>
    /// A phrase without capital or full stop, because the log messages put it mid-sentence.
    /// </summary>
    public string Describe() => Kind switch
    {
        CameraKind.Video => $"the video {Source}",
        CameraKind.Webcam => $"the webcam {Source}",
        _ => "the simulated valley",
    };
}

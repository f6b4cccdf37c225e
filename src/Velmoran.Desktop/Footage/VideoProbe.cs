/*
 * Checks that a camera spec's video file or webcam can be read and turns ffprobe's description of
 * it into one facts record. Run tests the source on disk first, then starts ffprobe within a time
 * limit and hands its JSON to Parse, which works on text alone. Failures these methods foresee
 * come back as null with a short reason in the out parameter, which stays empty on success. No
 * state is kept between calls, but Run blocks its caller until ffprobe exits or the limit passes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Velmoran.Desktop.Footage;

/// <summary>What the camera footage is: its picture size, rotation, frame rate and length.</summary>
/// <param name="RotationClockwise">Degrees clockwise the picture must turn to be upright (a phone held upright records 90).</param>
/// <param name="Duration">Seconds of footage; null for a live device or a file that does not say.</param>
public sealed record VideoFacts(int Width, int Height, int RotationClockwise, double FramesPerSecond, double? Duration);

/// <summary>
/// Asks ffprobe what a video file or a webcam delivers. Runs once, when the run starts (not during frames); a source
/// that cannot be read gives a reason in one sentence instead.
/// </summary>
public static class VideoProbe
{
    public const string Probe = "ffprobe";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    /// <summary>The facts of the spec's source, or null with the reason it cannot be shown.</summary>
    public static VideoFacts? Run(CameraSpec spec, out string why)
    {
        why = "";
        if (spec.Kind == CameraKind.Video)
        {
            if (!File.Exists(spec.Source)) { why = Directory.Exists(spec.Source) ? "it is a folder, not a video file" : "there is no such file"; return null; }
        }
        else if (spec.Kind == CameraKind.Webcam)
        {
            if (!File.Exists(spec.Source)) { why = "there is no such device"; return null; }
            // Opening the device shows early whether this user may read it; the handle closes at
            // the end of the try block, before ffprobe opens the device itself.
            try { using var _ = new FileStream(spec.Source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = $"the device cannot be opened ({e.Message})"; return null; }
        }
        else { why = "it is not footage"; return null; }

        // Each argument goes into ArgumentList separately, so a path with spaces needs no quoting.
        var psi = new ProcessStartInfo(Probe) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (string a in new[] { "-v", "error" }) psi.ArgumentList.Add(a);
        // The input format has to stand before the source, because ffprobe applies it to the input
        // that follows.
        if (spec.Kind == CameraKind.Webcam) { psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("v4l2"); }
        foreach (string a in new[] { "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:stream_side_data=rotation:stream_tags=rotate:format=duration", "-of", "json", spec.Source })
            psi.ArgumentList.Add(a);
        string json, errors;
        int code;
        try
        {
            using var p = Process.Start(psi)!;
            // With its input closed, ffprobe meets end of file instead of waiting for keys.
            p.StandardInput.Close();
            // Both pipes are drained while the process runs; if one filled up unread, ffprobe
            // would block on writing and the wait below would run into its limit.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Bound))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { /* ended meanwhile */ }
                why = $"{Probe} did not answer within {Bound.TotalSeconds:0} s";
                return null;
            }
            json = output.GetAwaiter().GetResult();
            errors = error.GetAwaiter().GetResult();
            code = p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            why = "ffmpeg is not installed (its ffprobe and ffmpeg commands read the footage)";
            return null;
        }
        if (code != 0)
        {
            // Only the first non-empty error line is shown, clipped; without one the parentheses
            // are left out.
            why = FirstLine(errors) is { Length: > 0 } e ? $"it cannot be read ({Clip(e)})" : "it cannot be read";
            return null;
        }
        var facts = Parse(json, out why);
        if (facts is null && why.Length == 0) why = "it holds no video";
        return facts;
    }

    /// <summary>The facts in ffprobe's JSON, or null with a reason.</summary>
    public static VideoFacts? Parse(string json, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0) { why = "it holds no video picture"; return null; }
            var s = streams[0];
            // A missing width or height counts as 0, which the size check then refuses.
            int w = s.TryGetProperty("width", out var we) ? we.GetInt32() : 0, h = s.TryGetProperty("height", out var he) ? he.GetInt32() : 0;
            if (w <= 0 || h <= 0 || w > 16384 || h > 16384) { why = "its picture has no usable size"; return null; }
            // An average rate of "0/0" gives null, so the stream's other rate is tried, then 30.
            double fps = Rate(s, "avg_frame_rate") ?? Rate(s, "r_frame_rate") ?? 30;
            // A rate outside 1 to 240 is replaced by 30, not clamped to the nearer end.
            if (fps is < 1 or > 240) fps = 30;
            // The display matrix turns counterclockwise; older files carry a clockwise "rotate" tag instead.
            int clockwise = 0;
            if (s.TryGetProperty("side_data_list", out var sides))
            {
                foreach (var side in sides.EnumerateArray())
                    if (side.TryGetProperty("rotation", out var r) && r.TryGetDouble(out double ccw)) clockwise = -(int)Math.Round(ccw);
            }
            else if (s.TryGetProperty("tags", out var tags) && tags.TryGetProperty("rotate", out var rt) && int.TryParse(rt.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int cw))
                clockwise = cw;
            // C#'s remainder keeps the sign, so 360 is added: -90 becomes 270.
            clockwise = ((clockwise % 360) + 360) % 360;
            // Snaps to the nearest quarter turn; the last remainder turns 360 back into 0, so 359
            // gives 0 and 88 gives 90.
            clockwise = (int)(Math.Round(clockwise / 90.0) * 90) % 360;
            // The stream's own length wins over the container's; if neither is usable the duration
            // stays null.
            double? duration = Seconds(s, "duration");
            if (duration is null && doc.RootElement.TryGetProperty("format", out var format)) duration = Seconds(format, "duration");
            return new VideoFacts(w, h, clockwise, fps, duration);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Also reached when a value has the wrong JSON type, such as a width given as text.
            why = "ffprobe's answer cannot be read";
            return null;
        }
    }

    /// <summary>
    /// Reads a fraction such as "30000/1001", about 29.97; a zero denominator or a rate not above
    /// zero gives null.
    /// </summary>
    private static double? Rate(JsonElement s, string name)
    {
        if (!s.TryGetProperty(name, out var e) || e.GetString() is not { } text) return null;
        var parts = text.Split('/');
        if (parts.Length != 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || d == 0 || n <= 0) return null;
        return n / d;
    }

    /// <summary>
    /// ffprobe writes durations as strings; text that is no number, zero, negative or infinite
    /// counts as unknown.
    /// </summary>
    private static double? Seconds(JsonElement s, string name) =>
        s.TryGetProperty(name, out var e) && e.GetString() is { } t && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v > 0 ? v : null;

    private static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";

    /// <summary>
    /// 157 characters plus three dots keep the result within 160.
    /// </summary>
    internal static string Clip(string text) => text.Length <= 160 ? text : text[..157] + "...";
}

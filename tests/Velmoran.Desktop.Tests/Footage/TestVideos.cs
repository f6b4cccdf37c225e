using System.Diagnostics;

namespace Velmoran.Desktop.Tests.Footage;

/// <summary>Videos made by ffmpeg for the camera tests: known frames, in known sizes, rotations and states of repair.</summary>
internal static class TestVideos
{
    /// <summary>Runs ffmpeg with these arguments (quiet, overwriting); fails the test when it fails.</summary>
    public static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-v", "error", "-nostdin", "-y" }) psi.ArgumentList.Add(a);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg {string.Join(' ', args)}: {err}");
    }

    /// <summary>Solid colours, one a second, in this order, at 10 frames a second.</summary>
    public static readonly string[] Colours = ["red", "lime", "blue", "yellow", "magenta", "cyan"];

    /// <summary>A landscape video of <see cref="Colours"/>, <paramref name="width"/> × <paramref name="height"/>, MP4 with its index first.</summary>
    public static string ColourSteps(string dir, int width = 160, int height = 120)
    {
        string path = Path.Combine(dir, $"steps-{width}x{height}.mp4");
        var inputs = new List<string>();
        string concat = "";
        for (int i = 0; i < Colours.Length; i++)
        {
            inputs.AddRange(["-f", "lavfi", "-i", $"color=c={Colours[i]}:s={width}x{height}:r=10:d=1"]);
            concat += $"[{i}]";
        }
        Ffmpeg([.. inputs, "-filter_complex", $"{concat}concat=n={Colours.Length}:v=1[v]", "-map", "[v]", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path]);
        return path;
    }

    /// <summary>
    /// A red picture with a white quarter in its top left corner, as the sensor delivers it, <paramref name="seconds"/>
    /// long; <paramref name="rotate"/> is the stream's rotation tag as ffmpeg writes it (its display matrix turns the
    /// other way: "270" is a phone held upright, which the player turns 90° clockwise).
    /// </summary>
    public static string Marked(string dir, int width, int height, string rotate, double seconds = 4, bool faststart = true)
    {
        string plain = Path.Combine(dir, $"marked-{width}x{height}-plain.mp4");
        string path = Path.Combine(dir, $"marked-{width}x{height}-{(rotate.Length == 0 ? "0" : rotate)}{(faststart ? "" : "-tail")}.mp4");
        Ffmpeg("-f", "lavfi", "-i", $"color=c=red:s={width}x{height}:r=10:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)},drawbox=x=0:y=0:w={width / 2}:h={height / 2}:color=white:t=fill",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", plain);
        var args = new List<string> { "-i", plain, "-c", "copy" };
        if (rotate.Length > 0) args.AddRange(["-metadata:s:v:0", $"rotate={rotate}"]);
        if (faststart) args.AddRange(["-movflags", "+faststart"]);
        args.Add(path);
        Ffmpeg([.. args]);
        return path;
    }

    /// <summary>Six seconds of a busy test picture (every frame different, so its bytes spread over its length), index first.</summary>
    public static string Busy(string dir)
    {
        string path = Path.Combine(dir, "busy.mp4");
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=160x120:r=10:d=6", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path);
        return path;
    }

    /// <summary>A copy of <paramref name="path"/> cut after <paramref name="share"/> of its bytes, as a copy broken off is.</summary>
    public static string Cut(string path, double share)
    {
        string cut = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "-cut" + Path.GetExtension(path));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(cut, bytes[..(int)(bytes.Length * share)]);
        return cut;
    }
}

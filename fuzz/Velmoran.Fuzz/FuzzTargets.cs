using System.Text;
using Velmoran.Desktop.Basemap;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Window;
using Velmoran.Engine;
using Velmoran.Game;
using Velmoran.Geo;
using Velmoran.Host;

namespace Velmoran.Fuzz;

/// <summary>
/// One fuzz target per reader of outside input: each feeds the bytes to the reader as the program would meet them
/// (a file's bytes, a line off the socket, the command line's words) and lets through only the reader's own refusals.
/// Any other exception, a hang or an allocation past the process's limit is a fault. Shared by the fuzzer and by the
/// tests that replay the kept corpus, so both run exactly the same code.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["gpx"] = Gpx,
        ["nmea"] = Nmea,
        ["markers"] = Markers,
        ["lbar"] = LbarRecord,
        ["script"] = Script,
        ["host"] = Host,
        ["prefs"] = Preferences,
        ["mbtiles"] = MbTiles,
        ["tile"] = Tile,
        ["window"] = WindowJson,
        ["cli"] = CommandLine,
        ["gpsd"] = Gpsd,
    };

    // Made on first use: instrumented code must not run before the fuzzer has set up its coverage map.
    private static readonly Lazy<Logger> QuietLog = new(() => new Logger());
    private static Logger Quiet => QuietLog.Value;
    private static readonly Lazy<string> Scratch = new(() => Directory.CreateTempSubdirectory("velmoran-fuzz-").FullName);

    /// <summary>A file holding <paramref name="bytes"/>, for readers that take a path; one per target, rewritten each time.</summary>
    private static string AsFile(string name, byte[] bytes)
    {
        string path = Path.Combine(ScratchFolder(), name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string ScratchFolder() => Directory.CreateDirectory(Scratch.Value).FullName;

    /// <summary>Removes the scratch folder of the file targets (the tests that replay the corpus call it when done).</summary>
    public static void DeleteScratch()
    {
        if (Scratch.IsValueCreated && Directory.Exists(Scratch.Value)) Directory.Delete(Scratch.Value, recursive: true);
    }

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private static void Gpx(byte[] bytes)
    {
        try
        {
            var result = GpxReader.Read(new MemoryStream(bytes));
            if (result.Points.Count > 0) Replay(result.Points);
        }
        catch (Exception e) when (e is GpxException or System.Xml.XmlException) { }
    }

    private static void Nmea(byte[] bytes)
    {
        var recording = NmeaReader.Read(new StreamReader(new MemoryStream(bytes)));
        if (recording.Points.Count > 0) Replay(recording.Points);
        // A live receiver's lines go one at a time through the same sentence reader.
        foreach (string line in Text(bytes).Split('\n'))
        {
            NmeaReader.TryParseLine(line);
            NmeaReader.HasValidChecksum(line);
        }
    }

    /// <summary>A recording's points as the replay takes them: times filled in, positions asked along the way.</summary>
    private static void Replay(List<TrackPoint> points)
    {
        var replay = new TrackReplay(points, loop: false, "fuzz", log: Quiet);
        replay.Start();
        for (int i = 0; i < 8; i++) replay.Update(37.0 * i);
    }

    private static void Markers(byte[] bytes)
    {
        string text = Text(bytes);
        MarkersConfig.TryRead(text, out _, out _, new List<string>());
        MarkersConfig.TryReadState(text, out _, out _);
    }

    private static void LbarRecord(byte[] bytes)
    {
        if (LBARObjectParameters.TryFromJson(Text(bytes), out var record, out _)) LBARObjectParameters.TryFromJson(record.ToJson(), out _, out _);
    }

    private static void Script(byte[] bytes)
    {
        try { DeviceScript.Parse(Text(bytes)); }
        catch (ScriptException) { }
    }

    private static void Host(byte[] bytes)
    {
        // The socket hands over one line at a time.
        foreach (var line in Lines(bytes))
        {
            if (HostMessages.Parse(line, out _) is not { } message) continue;
            ARManager.ParseFlag(message.Argument);
            ARManager.ParseStringObject(message.Argument, out _);
            MarkersConfig.TryRead(message.Argument, out _, out _, new List<string>());
        }
    }

    private static IEnumerable<byte[]> Lines(byte[] bytes)
    {
        int start = 0;
        for (int i = 0; i <= bytes.Length; i++)
            if (i == bytes.Length || bytes[i] == (byte)'\n')
            {
                yield return bytes[start..i];
                start = i + 1;
            }
    }

    private static void Preferences(byte[] bytes) => PreferenceStore.ReadFile(AsFile("preferences.json", bytes), out _);

    /// <summary>
    /// A tile set: an SQLite file as it is (bytes that start with SQLite's header), or one built from lines that say
    /// what it holds, so that the fuzzer reaches the metadata and the numbers rather than SQLite's page format.
    /// </summary>
    private static void MbTiles(byte[] bytes)
    {
        string path = bytes.AsSpan().StartsWith("SQLite format 3\0"u8) ? AsFile("tiles.mbtiles", bytes) : TileSetFromLines.Build(ScratchFolder(), Text(bytes));
        using var file = MbTilesFile.Open(path, out _);
        if (file is null) return;
        AttributionText.Plain(file.Attribution);
        _ = file.Format;
        for (int z = file.MinZoom; z <= file.MaxZoom; z++)
            for (int i = 0; i < 3; i++)
                if (file.ReadTile(z, i, i) is { } tile) Tile(tile);
    }

    private static void Tile(byte[] bytes) => TileImage.Decode(bytes, out _);

    private static void WindowJson(byte[] bytes)
    {
        if (WindowPlacement.Parse(bytes, "window.json", Quiet) is { } saved)
            WindowPlacement.Restore(saved, [new ScreenRect(0, 0, 1920, 1080), new ScreenRect(1920, 0, 2560, 1440)]);
    }

    private static void CommandLine(byte[] bytes)
    {
        // One word a line, as a shell hands them over.
        string[] args = Text(bytes).Split('\n');
        var root = VelmoranCommand.Build(TextWriter.Null, TextWriter.Null, runWindow: null, logToConsole: false, configure: null);
        var result = root.Parse(args, new System.CommandLine.ParserConfiguration { ResponseFileTokenReplacer = null });
        if (CommandLineMessages.Explain(result, args).Count > 0) return;
        // The values that the program reads further, as it reads them.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--screen") ProgramOptions.ParseScreen(args[i + 1]);
            if (args[i] == "--location") LocationSpec.Parse(args[i + 1], out _);
        }
    }

    private static void Gpsd(byte[] bytes)
    {
        // As the client takes the daemon's lines (never started: nothing is connected).
        using var client = new GpsdLocation("localhost", GpsdLocation.DefaultPort, Quiet);
        foreach (var line in Lines(bytes))
        {
            client.HandleLine(line);
            GpsdLocation.ParseTpv(line);
        }
    }
}

using System.Text.Json;
using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Suite;

/// <summary>A place of the walked route.</summary>
public readonly record struct RoutePoint(double Latitude, double Longitude);

/// <summary>
/// What one visit run by the suite did, as the visit's own process writes it for the runner: the script's outcome,
/// its steps, the pictures it wrote and the route the phone walked. Written with the JSON writer, read back with the
/// document reader, so no reflection is involved.
/// </summary>
public sealed class VisitResultFile
{
    public string Status { get; init; } = "";
    public string? Message { get; init; }
    /// <summary>Seconds of the clock the visit took.</summary>
    public double ClockSeconds { get; init; }
    public IReadOnlyList<ScriptStep> Steps { get; init; } = [];
    public IReadOnlyList<ScriptPicture> Pictures { get; init; } = [];
    public IReadOnlyList<RoutePoint> Route { get; init; } = [];

    public static void Write(string path, ScriptRunner script, IReadOnlyList<RoutePoint> route, double clockSeconds)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("status", script.Status.ToString());
            if (script.Message is { } m) w.WriteString("message", m);
            w.WriteNumber("clockSeconds", clockSeconds);
            w.WriteStartArray("steps");
            foreach (var s in script.Steps)
            {
                w.WriteStartObject();
                w.WriteNumber("line", s.Line);
                w.WriteString("source", s.Source);
                w.WriteNumber("start", s.Start);
                w.WriteNumber("end", s.End ?? clockSeconds);
                w.WriteString("outcome", s.Outcome.ToString());
                if (s.Message is { } sm) w.WriteString("message", sm);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("pictures");
            foreach (var p in script.Pictures)
            {
                w.WriteStartObject();
                w.WriteNumber("line", p.Line);
                w.WriteString("kind", p.Kind.ToString());
                w.WriteString("path", p.Path);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("route");
            foreach (var r in route)
            {
                w.WriteStartArray();
                w.WriteNumberValue(r.Latitude);
                w.WriteNumberValue(r.Longitude);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Whole or not at all: the runner reads it once this process has ended.
        string temporary = path + ".partial";
        File.WriteAllBytes(temporary, stream.ToArray());
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The result in <paramref name="path"/>, or null when there is none or it cannot be read.</summary>
    public static VisitResultFile? Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var steps = new List<ScriptStep>();
            foreach (var s in root.GetProperty("steps").EnumerateArray())
                steps.Add(new ScriptStep(s.GetProperty("line").GetInt32(), s.GetProperty("source").GetString() ?? "", s.GetProperty("start").GetDouble(),
                    s.GetProperty("end").GetDouble(), Enum.Parse<StepOutcome>(s.GetProperty("outcome").GetString() ?? "Passed"),
                    s.TryGetProperty("message", out var sm) ? sm.GetString() : null));
            var pictures = new List<ScriptPicture>();
            foreach (var p in root.GetProperty("pictures").EnumerateArray())
                pictures.Add(new ScriptPicture(p.GetProperty("line").GetInt32(), Enum.Parse<PictureKind>(p.GetProperty("kind").GetString() ?? "Screenshot"), p.GetProperty("path").GetString() ?? ""));
            var route = new List<RoutePoint>();
            foreach (var r in root.GetProperty("route").EnumerateArray())
                route.Add(new RoutePoint(r[0].GetDouble(), r[1].GetDouble()));
            return new VisitResultFile
            {
                Status = root.GetProperty("status").GetString() ?? "",
                Message = root.TryGetProperty("message", out var m) ? m.GetString() : null,
                ClockSeconds = root.GetProperty("clockSeconds").GetDouble(),
                Steps = steps,
                Pictures = pictures,
                Route = route,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }
}

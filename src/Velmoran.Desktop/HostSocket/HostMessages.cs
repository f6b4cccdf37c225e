using System.Text;
using System.Text.Json;
using Velmoran.Host;

namespace Velmoran.Desktop.HostSocket;

/// <summary>One message of the host application: an operation of the receiver and its one string argument.</summary>
public sealed record HostMessage(string Receiver, string Operation, string Argument);

/// <summary>
/// The host message rules shared by the socket and device scripts: which messages exist, how a line is read,
/// how a message reaches the receiver on the main loop.
/// </summary>
public static class HostMessages
{
    public const string Receiver = "ARManager";
    /// <summary>Longest message line, in bytes, without its line end.</summary>
    public const int MaxLineBytes = 1024 * 1024;
    /// <summary>Deepest nesting of objects and arrays in a message.</summary>
    public const int MaxDepth = 16;

    /// <summary>The only operations outside input can reach: the receiver's own table.</summary>
    public static IReadOnlyList<string> Operations => ARManager.HostOperations;

    public static bool IsHostOperation(string? operation) => ARManager.IsHostOperation(operation);

    /// <summary>Reads one line {"receiver":"ARManager","operation":"...","argument":"..."}; null with a reason when it is not a host message.</summary>
    public static HostMessage? Parse(ReadOnlySpan<byte> line, out string error)
    {
        error = "";
        if (line.Length > MaxLineBytes) { error = "message too long (over 1 MiB)"; return null; }
        // The JSON reader does not check the bytes inside strings; text that is no UTF-8 would fail only when read.
        if (!System.Text.Unicode.Utf8.IsValid(line)) { error = "malformed message: not UTF-8 text"; return null; }
        try { return Read(line, out error); }
        catch (InvalidOperationException)
        {
            // A string escape that is no text (an unpaired surrogate such as \ud800).
            error = "malformed message: a string is not valid text";
            return null;
        }
    }

    private static HostMessage? Read(ReadOnlySpan<byte> line, out string error)
    {
        error = "";
        if (IsNestedTooDeep(line)) { error = $"malformed message: nested too deep (over {MaxDepth} levels)"; return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth + 1 }); }
        catch (JsonException) { error = "malformed message: not a JSON object"; return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "malformed message: not a JSON object"; return null; }
            string receiver = Receiver;
            if (root.TryGetProperty("receiver", out var r))
            {
                if (r.ValueKind != JsonValueKind.String) { error = "malformed message: \"receiver\" must be a string"; return null; }
                receiver = r.GetString()!;
            }
            if (receiver != Receiver) { error = $"unknown receiver \"{Clip(receiver)}\""; return null; }
            if (!root.TryGetProperty("operation", out var op) || op.ValueKind != JsonValueKind.String)
            { error = "malformed message: \"operation\" must be a string"; return null; }
            string operation = op.GetString()!;
            if (!IsHostOperation(operation)) { error = $"unknown operation \"{Clip(operation)}\""; return null; }
            string argument = "";
            if (root.TryGetProperty("argument", out var a))
            {
                if (a.ValueKind == JsonValueKind.String) argument = a.GetString()!;
                else if (a.ValueKind != JsonValueKind.Null) { error = "malformed message: \"argument\" must be a string"; return null; }
            }
            return new HostMessage(receiver, operation, argument);
        }
    }

    /// <summary>Whether the text opens more than <see cref="MaxDepth"/> objects or arrays inside each other before it goes wrong, if it does.</summary>
    private static bool IsNestedTooDeep(ReadOnlySpan<byte> line)
    {
        var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxDepth) return true;
        }
        catch (JsonException) { }
        return false;
    }

    /// <summary>Quotes and text outside ASCII are written as they are; only what JSON must escape is escaped.</summary>
    private static readonly JsonWriterOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The line a client sends.</summary>
    public static string ToLine(string operation, string argument)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Readable))
        {
            w.WriteStartObject();
            w.WriteString("receiver", Receiver);
            w.WriteString("operation", operation);
            w.WriteString("argument", argument);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The operation ran; what it stored (if anything) is on disk.</summary>
    public static string OkAnswer => "{\"ok\":true}";
    /// <summary>The operation ran, but what it stored was not on disk within the bound.</summary>
    public static string NotDurableAnswer => "{\"ok\":true,\"durable\":false}";

    public static string ErrorAnswer(string error)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Readable))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", false);
            w.WriteString("error", error);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Queues a message for the main loop; its answer comes once the operation has run there.</summary>
    public static PendingHostMessage Post(Runtime runtime, HostMessage message, HostAnswerBounds? bounds = null) =>
        PendingHostMessage.Post(runtime, message, bounds ?? HostAnswerBounds.Default);

    /// <summary>Delivers a message to the "ARManager" object of the open scene and tells what it did; on the main loop only.</summary>
    public static HostOutcome Deliver(Runtime runtime, HostMessage message)
    {
        runtime.Log.Info($"Host message {message.Operation}({Clip(message.Argument)})");
        return HostReceiver.Deliver(runtime, message.Operation, message.Argument);
    }

    /// <summary>Whether the preferences as they were at <paramref name="version"/> are on disk (a later save carries them too).</summary>
    public static bool PreferencesOnDisk(Runtime runtime, long version) => runtime.Preferences.SavedVersion >= version;

    private static string Clip(string s) => s.Length <= 80 ? s : s[..77] + "...";
}

using System.Text.Json.Serialization;

namespace Velmoran.Desktop.Outbox;

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ShareRecord))]
internal sealed partial class ShareJson : JsonSerializerContext;

namespace Velmoran.Engine;

public sealed class FakeClipboard : IClipboard
{
    public string? Text { get; set; }
}

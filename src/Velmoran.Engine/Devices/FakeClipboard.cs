/*
 * Keeps the clipboard text in memory, null until set.
 */
namespace Velmoran.Engine.Devices;

public sealed class FakeClipboard : IClipboard
{
    public string? Text { get; set; }
}

/*
 * Turns each share call into a SharedItem in a list, without opening the file or sending anything.
 */
namespace Velmoran.Engine.Devices;

public sealed record SharedItem(string FilePath, string Subject, string Title, string Text);

public sealed class FakeShareSheet : IShareSheet
{
    public List<SharedItem> Shared { get; } = new();
    public void Share(string filePath, string subject, string title, string text) => Shared.Add(new(filePath, subject, title, text));
}

using System.Globalization;

namespace Velmoran.Desktop.Panels;

/// <summary>A reused line of panel text: words and numbers are written into one buffer, so panels allocate nothing per frame.</summary>
internal sealed class PanelText
{
    private readonly char[] _buffer = new char[160];
    private int _length;

    public ReadOnlySpan<char> Span => _buffer.AsSpan(0, _length);

    public PanelText Clear()
    {
        _length = 0;
        return this;
    }

    public PanelText Add(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _buffer.Length - _length);
        text[..n].CopyTo(_buffer.AsSpan(_length));
        _length += n;
        return this;
    }

    public PanelText Add(double value, ReadOnlySpan<char> format)
    {
        if (value.TryFormat(_buffer.AsSpan(_length), out int written, format, CultureInfo.InvariantCulture)) _length += written;
        return this;
    }

    public PanelText Add(float value, ReadOnlySpan<char> format) => Add((double)value, format);
}

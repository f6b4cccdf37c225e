namespace Velmoran.Desktop.Location;

/// <summary>
/// Bytes already read from the front of a stream, then the rest of that stream: lets a reader look at a file's
/// first bytes (its encoding, its prolog) and still stream the whole file once, without seeking.
/// </summary>
internal sealed class ConcatStream(ReadOnlyMemory<byte> front, Stream rest) : Stream
{
    private ReadOnlyMemory<byte> _front = front;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_front.Length > 0)
        {
            int n = Math.Min(buffer.Length, _front.Length);
            _front.Span[..n].CopyTo(buffer);
            _front = _front[n..];
            return n;
        }
        return rest.Read(buffer);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

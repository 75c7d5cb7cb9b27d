namespace Rollbeat.Songs;

/// <summary>
/// A file stream that turns a read error, or the file ending before the length it had when opened,
/// into "the file vanished": a song on a pulled USB stick or a network share that went away.
/// </summary>
internal sealed class GuardedStream(FileStream inner, string name) : Stream
{
    private readonly long _length = inner.Length;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n;
        long at = inner.Position;
        try
        {
            n = inner.Read(buffer);
        }
        catch (IOException e)
        {
            throw new SongFileException(SongFileProblem.Vanished, $"{name} could not be read any more: {e.Message}", e);
        }
        if (n == 0 && buffer.Length > 0 && at < _length)
            throw new SongFileException(SongFileProblem.Vanished, $"{name} was cut short or removed while it was read.");
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

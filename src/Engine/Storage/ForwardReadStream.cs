namespace Engine;

/// <summary>
/// Base of read-only streams that can only go forward (network bodies, decoders, wrappers): no length, no
/// position, no seeking, no writing. Subclasses give the reads.
/// </summary>
public abstract class ForwardReadStream : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException("a forward-only stream has no length");

    public override long Position
    {
        get => throw new NotSupportedException("a forward-only stream has no position");
        set => throw new NotSupportedException("a forward-only stream cannot seek");
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException("a forward-only stream cannot seek");
    public override void SetLength(long value) => throw new NotSupportedException("a forward-only stream is read-only");
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("a forward-only stream is read-only");
}

/*
 * Wraps a byte array in a stream that can only be read onwards, so a reader that asks for the
 * length or seeks fails with an exception. It can also cut reads short and records its disposal
 * for tests to check.
 */
namespace Engine.Tests.Bundles;

/// <summary>A forward-only stream: it fails on length and seeking, as a scrambling stream over a pack member may.</summary>
public sealed class ForwardOnlyStream : Stream
{
    readonly Stream inner;
    public bool Disposed;
    /// <summary>
    /// Upper limit per Read call: with 7, a request for 20 bytes returns at most 7, as the Stream
    /// contract allows.
    /// </summary>
    public int MaxChunk = int.MaxValue;

    public ForwardOnlyStream(byte[] bytes) => inner = new MemoryStream(bytes);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException("no length");
    /// <summary>
    /// Reading the position works; only moving it is refused.
    /// </summary>
    public override long Position { get => inner.Position; set => throw new NotSupportedException("no seek"); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, MaxChunk));
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException("no seek");
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        Disposed = true;
        base.Dispose(disposing);
    }
}

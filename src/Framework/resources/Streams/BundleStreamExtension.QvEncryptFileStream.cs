using Microsoft.Win32.SafeHandles;

public static partial class BundleStreamExtension
{
    /// <summary>
    /// A read-only file stream over one file that holds one scrambled bundle at an offset. Positions are logical:
    /// 0 is the first bundle byte after the key. It owns its open file and closes it when disposed. It is a file
    /// stream for its callers, but every read and seek goes to the shared scrambled reads over its file, so nothing
    /// buffered in the file stream can get between the bytes and the XOR.
    /// </summary>
    public class QvEncryptFileStream : FileStream
    {
        public byte[] key;
        public long innerOffset;
        readonly Body body;

        public QvEncryptFileStream(string path, long offset)
            : base(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 0, FileOptions.None)
        {
            try
            {
                body = new Body(SafeFileHandle, ReadKey(SafeFileHandle, offset, path), offset);
                key = body.key;
                innerOffset = body.innerOffset;
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;

        /// <summary>The bundle's length: the file from the first byte after the key to its end.</summary>
        public override long Length => body.Length;

        public override long Position
        {
            get => body.Position;
            set => body.Position = value;
        }

        public override long Seek(long offset, SeekOrigin origin) => body.Seek(offset, origin);

        public override int Read(Span<byte> buffer) => body.Read(buffer);

        public override int Read(byte[] array, int offset, int count) => body.Read(array, offset, count);

        public override int ReadByte() => body.ReadByte();

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            body.ReadAsync(buffer, cancellationToken);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            body.ReadAsync(buffer, offset, count, cancellationToken);

        public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
            TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

        public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

        public override void CopyTo(Stream destination, int bufferSize)
        {
            var buf = new byte[Math.Max(bufferSize, 4096)];
            int n;
            while ((n = Read(buf, 0, buf.Length)) > 0) destination.Write(buf, 0, n);
        }

        public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
        {
            var buf = new byte[Math.Max(bufferSize, 4096)];
            int n;
            while ((n = Read(buf, 0, buf.Length)) > 0) await destination.WriteAsync(buf.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
        }

        public override void Write(byte[] array, int offset, int count) => throw new NotSupportedException("read-only stream");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new NotSupportedException("read-only stream");
        public override void WriteByte(byte value) => throw new NotSupportedException("read-only stream");
        public override void SetLength(long value) => throw new NotSupportedException("read-only stream");
        public override void Flush() { }

        /// <summary>The scrambled reads over the file stream's own file: the bundle runs to the end of the file.</summary>
        sealed class Body(SafeFileHandle handle, byte[] key, long offset) : ScrambledReadStream(handle, key, offset)
        {
            public override long Length => Math.Max(0, RandomAccess.GetLength(Handle) - innerOffset);

            private protected override long SeekEnd => RandomAccess.GetLength(Handle) - innerOffset;

            public override void SetLength(long value) => throw new NotSupportedException("read-only stream");
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("read-only stream");
        }
    }
}

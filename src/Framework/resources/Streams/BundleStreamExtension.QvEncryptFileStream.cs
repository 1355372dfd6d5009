using Microsoft.Win32.SafeHandles;

public static partial class BundleStreamExtension
{
    /// <summary>
    /// A read-only file stream over one file that holds one scrambled bundle at an offset. Positions are logical:
    /// 0 is the first bundle byte after the key. It owns its open file and closes it when disposed. Reads go to the
    /// file at an explicit position, so nothing buffered in the file stream can get between the bytes and the XOR.
    /// </summary>
    public class QvEncryptFileStream : FileStream
    {
        public byte[] key;
        public long innerOffset;
        readonly XorKey xor;
        readonly SafeFileHandle handle;
        long physical;

        public QvEncryptFileStream(string path, long offset)
            : base(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 0, FileOptions.None)
        {
            try
            {
                handle = SafeFileHandle;
                key = ReadKey(handle, offset, path);
                xor = new XorKey(key);
                innerOffset = offset + key.Length + 1;
                physical = innerOffset;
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
        public override long Length => Math.Max(0, RandomAccess.GetLength(handle) - innerOffset);

        public override long Position
        {
            get => physical - innerOffset;
            set => physical = value + innerOffset;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            physical = origin switch
            {
                SeekOrigin.Begin => offset + innerOffset,
                SeekOrigin.Current => physical + offset,
                SeekOrigin.End => RandomAccess.GetLength(handle) + offset,
                _ => physical,
            };
            return physical - innerOffset;
        }

        public override int Read(Span<byte> buffer)
        {
            long p0 = physical - innerOffset;
            if (p0 < 0 || buffer.IsEmpty) return 0;
            int n = RandomAccess.Read(handle, buffer, physical);
            if (n <= 0) return 0;
            physical += n;
            xor.Apply(buffer[..n], p0);
            return n;
        }

        public override int Read(byte[] array, int offset, int count)
        {
            ValidateBufferArguments(array, offset, count);
            return Read(array.AsSpan(offset, count));
        }

        public override int ReadByte()
        {
            Span<byte> one = stackalloc byte[1];
            return Read(one) == 1 ? one[0] : -1;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            cancellationToken.IsCancellationRequested ? ValueTask.FromCanceled<int>(cancellationToken) : new ValueTask<int>(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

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
    }
}

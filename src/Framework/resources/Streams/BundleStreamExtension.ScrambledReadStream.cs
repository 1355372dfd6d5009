using Microsoft.Win32.SafeHandles;

public static partial class BundleStreamExtension
{
    /// <summary>
    /// The reads both scrambled streams share. A read names its file position (<see cref="innerOffset"/> plus the
    /// logical position <see cref="logicOffset"/>), so nothing buffered in a file stream can get between the bytes and
    /// the XOR, and readers of one shared file need no common lock; the XOR is undone in the caller's buffer.
    /// Subclasses say where a seek from the end counts from, how long the bundle is and what writing does.
    /// </summary>
    public abstract class ScrambledReadStream : Stream
    {
        /// <summary>The N key bytes.</summary>
        public byte[] key;

        /// <summary>Physical position of logical position 0: the scrambled bundle's start + N + 1.</summary>
        public long innerOffset;

        /// <summary>The logical position, starting at 0.</summary>
        public long logicOffset;

        readonly SafeFileHandle handle;
        readonly XorKey xor;

        private protected ScrambledReadStream(SafeFileHandle handle, byte[] key, long offset)
        {
            this.handle = handle;
            this.key = key;
            xor = new XorKey(key);
            logicOffset = 0;
            innerOffset = offset + key.Length + 1;
        }

        /// <summary>The open file the reads go to.</summary>
        private protected SafeFileHandle Handle => handle;

        /// <summary>The logical position that <see cref="SeekOrigin.End"/> counts from.</summary>
        private protected abstract long SeekEnd { get; }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;

        public override long Position
        {
            get => logicOffset;
            set => logicOffset = value;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            switch (origin)
            {
                case SeekOrigin.Begin: logicOffset = offset; break;
                case SeekOrigin.Current: logicOffset += offset; break;
                case SeekOrigin.End: logicOffset = SeekEnd + offset; break;
            }
            return logicOffset;
        }

        public override int Read(Span<byte> buffer)
        {
            long p0 = logicOffset;
            if (p0 < 0 || buffer.IsEmpty) return 0;
            int n = RandomAccess.Read(handle, buffer, innerOffset + p0);
            if (n <= 0) return 0;
            logicOffset = p0 + n;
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

        public override void Flush() { }
    }
}

public static partial class BundleStreamExtension
{
    /// <summary>
    /// A read-only stream over one scrambled member of a pack file. All streams over one path share one open file,
    /// opened on first use and kept for the life of the process, so a pack costs one open file whatever the number of
    /// members read. Each stream keeps its own logical position; reads name their file position explicitly, so
    /// readers on many threads need no common lock and never see each other's bytes.
    /// </summary>
    public class QvBibEncryptFileStream : Stream
    {
        static readonly object lockObj = new();
        static Dictionary<string, FileStream> allFileStreamDic = new(StringComparer.Ordinal);

        public byte[] key;
        public long innerOffset;
        public long logicOffset;
        readonly FileStream fileStream;
        readonly XorKey xor;

        public QvBibEncryptFileStream(string path, long offset)
        {
            lock (lockObj)
            {
                if (!allFileStreamDic.TryGetValue(path, out var shared))
                {
                    shared = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 0, FileOptions.RandomAccess);
                    allFileStreamDic[path] = shared;
                }
                fileStream = shared;
                key = ReadKey(shared.SafeFileHandle, offset, path);
            }
            xor = new XorKey(key);
            logicOffset = 0;
            innerOffset = offset + key.Length + 1;
        }

        /// <summary>Number of pack files open now (one per path).</summary>
        public static int SharedFileCount
        {
            get { lock (lockObj) return allFileStreamDic.Count; }
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;

        /// <summary>A member does not know where it ends (the next member starts there).</summary>
        public override long Length => throw new NotImplementedException("the length of a pack member is not known");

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
                case SeekOrigin.End: logicOffset = fileStream.Length + offset; break;
            }
            return logicOffset;
        }

        public override int Read(Span<byte> buffer)
        {
            long p0 = logicOffset;
            if (p0 < 0 || buffer.IsEmpty) return 0;
            int n = RandomAccess.Read(fileStream.SafeFileHandle, buffer, innerOffset + p0);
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
        public override void SetLength(long value) { }
        public override void Write(byte[] buffer, int offset, int count) { }

        internal static void ResetStatics()
        {
            lock (lockObj)
            {
                foreach (var f in allFileStreamDic.Values) f.Dispose();
                allFileStreamDic = new Dictionary<string, FileStream>(StringComparer.Ordinal);
            }
        }
    }
}

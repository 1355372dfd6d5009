using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The scrambled bundle format and its two read-only streams. A scrambled bundle is a key length N (1 to 255), the
/// N key bytes, then the bundle with its byte p stored XORed with key[p mod N]. The streams undo the XOR in the
/// caller's buffer as they read, so the engine's bundle loader only ever sees plain bytes.
/// </summary>
public static class BundleStreamExtension
{
    /// <summary>Opens a scrambled file at (path, offset) and loads its bundle synchronously; null when the bundle does not open. File and header errors reach the caller.</summary>
    public static Bundle? LoadEncryptStream(string path, ulong offset) => Bundle.LoadFromStream(new QvEncryptFileStream(path, (long)offset));

    public static BundleOpenOperation LoadEncryptStreamAsync(string path, ulong offset) => Bundle.LoadFromStreamAsync(new QvEncryptFileStream(path, (long)offset));

    /// <summary>As <see cref="LoadEncryptStream"/>, over a scrambled member of a shared pack file.</summary>
    public static Bundle? LoadBibEncryptStream(string path, ulong offset) => Bundle.LoadFromStream(new QvBibEncryptFileStream(path, (long)offset));

    public static BundleOpenOperation LoadBibEncryptStreamAsync(string path, ulong offset) => Bundle.LoadFromStreamAsync(new QvBibEncryptFileStream(path, (long)offset));

    // ---- the XOR ----

    /// <summary>XORs <paramref name="data"/> in place, as bytes at logical position <paramref name="position"/> onwards.</summary>
    public static void Xor(Span<byte> data, ReadOnlySpan<byte> key, long position) => new XorKey(key.ToArray()).Apply(data, position);

    /// <summary>The plain byte-by-byte XOR, kept as the reference of the vectorised one.</summary>
    public static void XorScalar(Span<byte> data, ReadOnlySpan<byte> key, long position)
    {
        int n = key.Length, k = (int)(position % n);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == n) k = 0;
        }
    }

    /// <summary>A new random key: 10 to 19 bytes, each 1 to 254.</summary>
    public static byte[] NewKey(Random random)
    {
        var key = new byte[random.Next(10, 20)];
        for (int i = 0; i < key.Length; i++) key[i] = (byte)random.Next(1, 255);
        return key;
    }

    /// <summary>The scrambled file of a bundle: N, the key, the XORed bytes.</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> bundle, byte[] key)
    {
        if (key.Length is < 1 or > 255) throw new ArgumentException("a key has 1 to 255 bytes", nameof(key));
        var file = new byte[1 + key.Length + bundle.Length];
        file[0] = (byte)key.Length;
        key.CopyTo(file, 1);
        bundle.CopyTo(file.AsSpan(1 + key.Length));
        Xor(file.AsSpan(1 + key.Length), key, 0);
        return file;
    }

    /// <summary>The bundle inside a scrambled file; null when the header is broken.</summary>
    public static byte[]? Unscramble(ReadOnlySpan<byte> file)
    {
        if (file.Length < 1 || file[0] == 0 || file.Length < 1 + file[0]) return null;
        int n = file[0];
        var body = file[(1 + n)..].ToArray();
        Xor(body, file.Slice(1, n), 0);
        return body;
    }

    /// <summary>Reads N and the key at a position; a zero N or a header cut short is a format error.</summary>
    static byte[] ReadKey(SafeFileHandle handle, long offset, string path)
    {
        Span<byte> nb = stackalloc byte[1];
        if (RandomAccess.Read(handle, nb, offset) != 1) throw new InvalidDataException($"scrambled bundle {path} at {offset}: no header");
        if (nb[0] == 0) throw new InvalidDataException($"scrambled bundle {path} at {offset}: key length 0");
        var key = new byte[nb[0]];
        int got = 0;
        while (got < key.Length)
        {
            int r = RandomAccess.Read(handle, key.AsSpan(got), offset + 1 + got);
            if (r <= 0) throw new InvalidDataException($"scrambled bundle {path} at {offset}: key cut short");
            got += r;
        }
        return key;
    }

    /// <summary>
    /// The key repeated past the widest vector step, so any run of bytes can be XORed with straight vector loads:
    /// the key byte for logical position p sits at index p mod N, and the copies behind it carry on the sequence.
    /// </summary>
    internal sealed class XorKey
    {
        const int Unroll = 128;
        readonly byte[] repeated;
        readonly int n, step128, step32, step16;

        public XorKey(byte[] key)
        {
            n = key.Length;
            if (n == 0) throw new ArgumentException("empty key");
            repeated = new byte[n + Unroll];
            for (int i = 0; i < repeated.Length; i++) repeated[i] = key[i % n];
            step128 = Unroll % n;
            step32 = 32 % n;
            step16 = 16 % n;
        }

        public byte this[long position] => repeated[position % n];

        public void Apply(Span<byte> data, long position)
        {
            int len = data.Length, i = 0, phase = (int)(position % n);
            ref byte d = ref MemoryMarshal.GetReference(data);
            ref byte r = ref MemoryMarshal.GetArrayDataReference(repeated);
            if (Vector256.IsHardwareAccelerated)
            {
                for (; i + Unroll <= len; i += Unroll)
                {
                    var v0 = Vector256.LoadUnsafe(ref d, (nuint)i) ^ Vector256.LoadUnsafe(ref r, (nuint)phase);
                    var v1 = Vector256.LoadUnsafe(ref d, (nuint)(i + 32)) ^ Vector256.LoadUnsafe(ref r, (nuint)(phase + 32));
                    var v2 = Vector256.LoadUnsafe(ref d, (nuint)(i + 64)) ^ Vector256.LoadUnsafe(ref r, (nuint)(phase + 64));
                    var v3 = Vector256.LoadUnsafe(ref d, (nuint)(i + 96)) ^ Vector256.LoadUnsafe(ref r, (nuint)(phase + 96));
                    v0.StoreUnsafe(ref d, (nuint)i);
                    v1.StoreUnsafe(ref d, (nuint)(i + 32));
                    v2.StoreUnsafe(ref d, (nuint)(i + 64));
                    v3.StoreUnsafe(ref d, (nuint)(i + 96));
                    phase += step128;
                    if (phase >= n) phase -= n;
                }
                for (; i + 32 <= len; i += 32)
                {
                    (Vector256.LoadUnsafe(ref d, (nuint)i) ^ Vector256.LoadUnsafe(ref r, (nuint)phase)).StoreUnsafe(ref d, (nuint)i);
                    phase += step32;
                    if (phase >= n) phase -= n;
                }
            }
            if (Vector128.IsHardwareAccelerated)
            {
                for (; i + 16 <= len; i += 16)
                {
                    (Vector128.LoadUnsafe(ref d, (nuint)i) ^ Vector128.LoadUnsafe(ref r, (nuint)phase)).StoreUnsafe(ref d, (nuint)i);
                    phase += step16;
                    if (phase >= n) phase -= n;
                }
            }
            for (; i < len; i++)
            {
                Unsafe.Add(ref d, i) ^= Unsafe.Add(ref r, phase);
                if (++phase == n) phase = 0;
            }
        }
    }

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

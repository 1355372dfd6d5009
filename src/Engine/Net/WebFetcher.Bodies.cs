using System.IO.Compression;

namespace Engine;

public partial class WebFetcher
{
    /// <summary>The received body: exactly sized when the length is known, grown by doubling when not.</summary>
    sealed class Buffer
    {
        byte[] data;
        int length;
        readonly long expected;
        // Where the read that should find the end of a body of known length goes; bytes there mean the body is longer.
        byte[]? probe;
        bool overlong;

        public Buffer(long expected)
        {
            if (expected > Array.MaxLength) throw new IOException($"an answer of {expected} bytes does not fit in memory");
            this.expected = expected;
            data = expected >= 0 ? new byte[expected] : new byte[16 * 1024];
        }

        public Memory<byte> FreeMemory(int atMost)
        {
            if (length == data.Length)
            {
                if (expected >= 0) return probe ??= new byte[1];
                long next = Math.Min(Array.MaxLength, Math.Max(16 * 1024, (long)data.Length * 2));
                if (next <= data.Length) throw new IOException("the answer does not fit in memory");
                Array.Resize(ref data, (int)next);
            }
            return data.AsMemory(length, Math.Min(atMost, data.Length - length));
        }

        public void Advance(int n)
        {
            if (expected >= 0 && length == data.Length) overlong = true;
            else length += n;
        }

        public byte[] Finish(Uri address)
        {
            if (overlong || (expected >= 0 && length != expected))
                throw new IOException($"the answer from {address} does not have the {expected} bytes it announced");
            if (length == data.Length) return data;
            return data.AsSpan(0, length).ToArray();
        }
    }

    /// <summary>Counts the bytes read from the wire (before decompression) for progress.</summary>
    sealed class CountingStream : ForwardReadStream
    {
        readonly Stream inner;
        readonly Action<long>? onRead;
        public long Total;

        public CountingStream(Stream inner, Action<long>? onRead)
        {
            this.inner = inner;
            this.onRead = onRead;
        }

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        int Count(int n)
        {
            if (n > 0)
            {
                Total += n;
                onRead?.Invoke(Total);
            }
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// An HTTP "deflate" body: a zlib stream by the standard, raw deflate from some servers. The first two bytes
    /// tell them apart.
    /// </summary>
    sealed class DeflateBody : ForwardReadStream
    {
        readonly Stream inner;
        Stream? decoder;

        public DeflateBody(Stream inner) => this.inner = inner;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (decoder == null)
            {
                Span<byte> head = stackalloc byte[2];
                int got = 0;
                while (got < 2)
                {
                    int n = inner.Read(head[got..]);
                    if (n == 0) break;
                    got += n;
                }
                decoder = Pick(head[..got].ToArray());
            }
            return decoder.Read(buffer);
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (decoder == null)
            {
                var head = new byte[2];
                int got = 0;
                while (got < 2)
                {
                    int n = await inner.ReadAsync(head.AsMemory(got), cancellationToken).ConfigureAwait(false);
                    if (n == 0) break;
                    got += n;
                }
                decoder = Pick(head.AsSpan(0, got).ToArray());
            }
            return await decoder.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        Stream Pick(byte[] head)
        {
            var joined = new PrefixedStream(head, inner);
            bool zlib = head.Length == 2 && (head[0] & 0x0F) == 8 && ((head[0] << 8) | head[1]) % 31 == 0;
            return zlib ? new ZLibStream(joined, CompressionMode.Decompress) : new DeflateStream(joined, CompressionMode.Decompress);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                decoder?.Dispose();
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>A few bytes already read, then the rest of a stream.</summary>
    sealed class PrefixedStream : ForwardReadStream
    {
        readonly byte[] prefix;
        int at;
        readonly Stream rest;

        public PrefixedStream(byte[] prefix, Stream rest)
        {
            this.prefix = prefix;
            this.rest = rest;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (at < prefix.Length)
            {
                int n = Math.Min(buffer.Length, prefix.Length - at);
                prefix.AsSpan(at, n).CopyTo(buffer);
                at += n;
                return n;
            }
            return rest.Read(buffer);
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (at < prefix.Length) return ValueTask.FromResult(Read(buffer.Span));
            return rest.ReadAsync(buffer, cancellationToken);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}

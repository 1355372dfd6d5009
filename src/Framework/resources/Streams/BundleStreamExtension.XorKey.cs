using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

public static partial class BundleStreamExtension
{
    /// <summary>
    /// The key repeated past the widest vector step, so any run of bytes can be XORed with straight vector loads:
    /// the key byte for logical position p sits at index p mod N, and the copies behind it carry on the sequence.
    /// </summary>
    /// <remarks>
    /// A read leaves tens of kilobytes in the caller's buffer, past the first-level cache, and a pass that loads a
    /// block and its key side by side is held up by those loads. Blocks of 32 bytes that lie N blocks apart take the
    /// same key vector, so long runs are XORed window by window (a window fits the first-level cache): the key vector
    /// of each phase is loaded once per window and only the data streams through. The run is first brought to a
    /// 32-byte boundary, so no block straddles two cache lines.
    /// </remarks>
    internal sealed class XorKey
    {
        const int Unroll = 128;
        const int WindowBytes = 16 << 10;
        readonly byte[] repeated;
        readonly int n, step128, step32, step16;
        // Blocks of one phase per window (a multiple of four, for the unrolled loop); the window is n such groups.
        readonly int perWindow;

        public XorKey(byte[] key)
        {
            n = key.Length;
            if (n == 0) throw new ArgumentException("empty key");
            repeated = new byte[n + Unroll];
            for (int i = 0; i < repeated.Length; i++) repeated[i] = key[i % n];
            step128 = Unroll % n;
            step32 = 32 % n;
            step16 = 16 % n;
            perWindow = Math.Max(4, WindowBytes / (32 * n) & ~3);
        }

        public byte this[long position] => repeated[position % n];

        public void Apply(Span<byte> data, long position)
        {
            int phase = (int)(position % n);
            if (Vector256.IsHardwareAccelerated && data.Length >= 2 * 32 * n * perWindow)
            {
                int done = ApplyWindows(data, phase);
                position += done;
                data = data[done..];
                phase = (int)(position % n);
            }
            ApplyRun(data, phase);
        }

        /// <summary>XORs whole windows from a 32-byte boundary on; returns how many bytes it did, head included.</summary>
        unsafe int ApplyWindows(Span<byte> data, int phase)
        {
            ref byte d = ref MemoryMarshal.GetReference(data);
            ref byte r = ref MemoryMarshal.GetArrayDataReference(repeated);
            // Only the first bytes' alignment is read here: should the buffer move, the loops stay correct, just slower.
            int i = (int)((32 - ((nuint)Unsafe.AsPointer(ref d) & 31)) & 31);
            ApplyRun(data[..i], phase);
            phase = (phase + i) % n;
            int stride = 32 * n, window = stride * perWindow, len = data.Length;
            // A window is a whole number of key periods: every window starts at the same phase.
            for (; i + window <= len; i += window)
            {
                ref byte w = ref Unsafe.Add(ref d, i);
                int ph = phase;
                for (int j = 0; j < n; j++)
                {
                    var k = Vector256.LoadUnsafe(ref r, (nuint)ph);
                    for (int at = 32 * j, end = at + window; at < end; at += 4 * stride)
                    {
                        var v0 = Vector256.LoadUnsafe(ref w, (nuint)at) ^ k;
                        var v1 = Vector256.LoadUnsafe(ref w, (nuint)(at + stride)) ^ k;
                        var v2 = Vector256.LoadUnsafe(ref w, (nuint)(at + 2 * stride)) ^ k;
                        var v3 = Vector256.LoadUnsafe(ref w, (nuint)(at + 3 * stride)) ^ k;
                        v0.StoreUnsafe(ref w, (nuint)at);
                        v1.StoreUnsafe(ref w, (nuint)(at + stride));
                        v2.StoreUnsafe(ref w, (nuint)(at + 2 * stride));
                        v3.StoreUnsafe(ref w, (nuint)(at + 3 * stride));
                    }
                    ph += step32;
                    if (ph >= n) ph -= n;
                }
            }
            return i;
        }

        /// <summary>XORs a run block after block, the key read beside the data.</summary>
        void ApplyRun(Span<byte> data, int phase)
        {
            int len = data.Length, i = 0;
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
}

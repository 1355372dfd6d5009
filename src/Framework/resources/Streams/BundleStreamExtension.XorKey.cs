using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

public static partial class BundleStreamExtension
{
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
}

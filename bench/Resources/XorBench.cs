using BenchmarkDotNet.Attributes;
using static BundleStreamExtension;

namespace Bench.Resources;

/// <summary>The vectorised in-place XOR against the byte-by-byte loop, over 1 MB.</summary>
public class XorBench
{
    readonly byte[] data = new byte[1 << 20];
    readonly byte[] key = NewKey(new Random(3));

    [Benchmark(Baseline = true)]
    public void Scalar() => XorScalar(data, key, 12345);

    [Benchmark]
    public void Vectorised() => Xor(data, key, 12345);
}

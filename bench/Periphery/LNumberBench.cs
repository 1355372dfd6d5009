/*
 * Compares LNumber arithmetic with the same operations on plain longs, over 4,096 operand pairs
 * drawn from a fixed seed. Setup wraps the very raws that the long loops use, so both sides of a
 * pair see equal inputs. Each method returns the total of its results, which keeps the loop from
 * being optimised away.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.Periphery;

/// <summary>
/// Fixed-point multiply, divide and add on their fast paths against the same operations written as plain 64-bit
/// arithmetic with shifts. Operands are raws in the fast ranges (32-bit for multiply, below 2^48 for divide).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LNumberBench
{
    const int N = 4096;
    readonly long[] a = new long[N], b = new long[N], wideA = new long[N];
    readonly LNumber[] x = new LNumber[N], y = new LNumber[N], wideX = new LNumber[N];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        for (int i = 0; i < N; i++)
        {
            a[i] = rng.NextInt64(int.MinValue, int.MaxValue);
            // Drawing from 1 upward and choosing the sign afterwards keeps zero out, as b is also
            // the divisor.
            b[i] = rng.NextInt64(1, int.MaxValue) * (rng.Next(2) == 0 ? 1 : -1);
            wideA[i] = rng.NextInt64(-(1L << 47), 1L << 47);
            x[i] = LNumber.Create_Row(a[i]);
            y[i] = LNumber.Create_Row(b[i]);
            wideX[i] = LNumber.Create_Row(wideA[i]);
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("multiply")]
    public long LongMultiply()
    {
        long s = 0;
        // Raws carry 14 fraction bits, so a product carries 28; adding 8192, half of 2^14, before
        // the shift rounds to nearest: 1 * 8192 gives 16384 >> 14 = 1, not 0.
        for (int i = 0; i < N; i++) s += (a[i] * b[i] + 8192) >> 14;
        return s;
    }

    [Benchmark, BenchmarkCategory("multiply")]
    public long LNumberMultiply()
    {
        long s = 0;
        for (int i = 0; i < N; i++) s += (x[i] * y[i]).raw;
        return s;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("divide")]
    public long LongDivide()
    {
        long s = 0;
        // A magnitude of at most 2^47 shifted left by 14 stays within 2^61, so the dividend cannot
        // overflow.
        for (int i = 0; i < N; i++) s += (wideA[i] << 14) / b[i];
        return s;
    }

    [Benchmark, BenchmarkCategory("divide")]
    public long LNumberDivide()
    {
        long s = 0;
        for (int i = 0; i < N; i++) s += (wideX[i] / y[i]).raw;
        return s;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("add")]
    public long LongAdd()
    {
        long s = 0;
        for (int i = 0; i < N; i++) s += a[i] + b[i];
        return s;
    }

    [Benchmark, BenchmarkCategory("add")]
    public long LNumberAdd()
    {
        long s = 0;
        for (int i = 0; i < N; i++) s += (x[i] + y[i]).raw;
        return s;
    }
}

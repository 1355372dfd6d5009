/*
 * Measures how reading scrambled pack members scales from one thread to 13. Setup writes 13
 * members of 8 MiB into one file, each scrambled with a key of its own, and records where each
 * begins. Both benchmarks go through ReadMember, which opens its own stream and buffer per call,
 * and both return the total bytes read.
 */
using BenchmarkDotNet.Attributes;
using static BundleStreamExtension;

namespace Bench.Resources;

/// <summary>13 readers of 13 members of one pack at once, against one reader reading the 13 members in turn.</summary>
public class ConcurrentPackReadBench
{
    const int Members = 13, Size = 8 << 20;
    string dir = "", packFile = "";
    readonly long[] offsets = new long[Members];

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "bench-pack-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        packFile = Path.Combine(dir, "pack.bytes");
        using var fs = File.Create(packFile);
        var rng = new Random(4);
        for (int m = 0; m < Members; m++)
        {
            var data = new byte[Size];
            rng.NextBytes(data);
            // Taken before the write, when the position is still the member's first byte, where
            // its reader must start.
            offsets[m] = fs.Position;
            fs.Write(Scramble(data, NewKey(rng)));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    long ReadMember(int m)
    {
        var s = new QvBibEncryptFileStream(packFile, offsets[m]);
        var buf = new byte[81920];
        long total = 0;
        while (total < Size) total += s.Read(buf, 0, (int)Math.Min(buf.Length, Size - total));
        return total;
    }

    [Benchmark(Baseline = true)]
    public long OneReader()
    {
        long t = 0;
        for (int m = 0; m < Members; m++) t += ReadMember(m);
        return t;
    }

    [Benchmark]
    public long ThirteenReaders()
    {
        long t = 0;
        // The workers share t, so each adds its total atomically; a plain += could lose one.
        Parallel.For(0, Members, new ParallelOptions { MaxDegreeOfParallelism = Members }, m => Interlocked.Add(ref t, ReadMember(m)));
        return t;
    }
}

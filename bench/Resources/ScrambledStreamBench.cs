using BenchmarkDotNet.Attributes;
using static BundleStreamExtension;

namespace Bench.Resources;

/// <summary>
/// Reading a 64 MB scrambled pack member through the scrambling streams, against plain file-stream reads of the same
/// bytes (the baseline they must reach at least 0.7 of).
/// </summary>
[MemoryDiagnoser]
public class ScrambledStreamBench
{
    const int Size = 64 << 20, Offset = 4096;
    string dir = "", plainFile = "", packFile = "", ownFile = "";
    readonly byte[] buffer = new byte[81920];

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "bench-scramble-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var data = new byte[Size];
        new Random(1).NextBytes(data);
        plainFile = Path.Combine(dir, "plain.bin");
        File.WriteAllBytes(plainFile, data);
        var key = NewKey(new Random(2));
        var scrambled = Scramble(data, key);
        ownFile = Path.Combine(dir, "own.9");
        File.WriteAllBytes(ownFile, scrambled);
        packFile = Path.Combine(dir, "pack.bytes");
        using var fs = File.Create(packFile);
        fs.Write(new byte[Offset]);
        fs.Write(scrambled);
        fs.Write(new byte[1000]);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    long Drain(Stream s, long limit)
    {
        long total = 0;
        int n;
        while (total < limit && (n = s.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - total))) > 0) total += n;
        return total;
    }

    [Benchmark(Baseline = true)]
    public long PlainFileStream()
    {
        using var fs = new FileStream(plainFile, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        return Drain(fs, Size);
    }

    [Benchmark]
    public long SharedPackMemberStream() => Drain(new QvBibEncryptFileStream(packFile, Offset), Size);

    [Benchmark]
    public long OwnFileStream()
    {
        using var s = new QvEncryptFileStream(ownFile, 0);
        return Drain(s, Size);
    }
}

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
        Parallel.For(0, Members, new ParallelOptions { MaxDegreeOfParallelism = Members }, m => Interlocked.Add(ref t, ReadMember(m)));
        return t;
    }
}

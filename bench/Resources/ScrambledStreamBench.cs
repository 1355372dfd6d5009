/*
 * Setup stores the same seeded random bytes in a per-process temporary folder: plain, scrambled
 * alone, and scrambled inside a larger file. Each benchmark opens its own stream and hands it to
 * Drain, which reads into the one shared buffer, so the cases must not overlap.
 */
using BenchmarkDotNet.Attributes;
using Engine;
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
        AtomicFile.WriteAllBytes(plainFile, data);
        var key = NewKey(new Random(2));
        var scrambled = Scramble(data, key);
        ownFile = Path.Combine(dir, "own.9");
        AtomicFile.WriteAllBytes(ownFile, scrambled);
        packFile = Path.Combine(dir, "pack.bytes");
        using var fs = File.Create(packFile);
        // The member must begin exactly at Offset, the position SharedPackMemberStream passes to
        // its stream.
        fs.Write(new byte[Offset]);
        fs.Write(scrambled);
        fs.Write(new byte[1000]);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    /// <summary>
    /// Stops at the limit or at the end of the stream, whichever comes first. Each request is cut
    /// to what is left: with full reads, 64 MB takes 819 of 81,920 bytes and a last one of 16,384,
    /// so the pack's 1000 trailing bytes are not counted.
    /// </summary>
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

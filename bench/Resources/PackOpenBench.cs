using BenchmarkDotNet.Attributes;
using Engine;
using static BundleStreamExtension;

namespace Bench.Resources;

/// <summary>
/// Opening 1,000 small member bundles of one pack, loading one asset of each and unloading it: scrambled members
/// through the shared pack stream, against plain members opened straight from the file at their offsets.
/// Divide by 1,000 for the cost of one bundle.
/// </summary>
[MemoryDiagnoser]
public class PackOpenBench
{
    const int Count = 1000;
    string dir = "", scrambledPack = "", plainPack = "";
    readonly long[] scrambledAt = new long[Count], plainAt = new long[Count];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToStderr = false;
        dir = Path.Combine(Path.GetTempPath(), "bench-open-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        scrambledPack = Path.Combine(dir, "s.bytes");
        plainPack = Path.Combine(dir, "p.bytes");
        using var s = File.Create(scrambledPack);
        using var p = File.Create(plainPack);
        var rng = new Random(5);
        for (int i = 0; i < Count; i++)
        {
            var payload = new byte[2048];
            rng.NextBytes(payload);
            var bundle = new BundleWriter("m" + i + ".9").AddText("payload.bytes", payload).AddText("info.txt", "member " + i).ToArray();
            scrambledAt[i] = s.Position;
            s.Write(Scramble(bundle, NewKey(rng)));
            plainAt[i] = p.Position;
            p.Write(bundle);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    static int Use(Bundle? b)
    {
        int n = b!.LoadAsset<TextResource>("payload")!.Bytes.Length;
        b.Unload(true);
        return n;
    }

    [Benchmark(Baseline = true)]
    public int PlainMembers()
    {
        int t = 0;
        for (int i = 0; i < Count; i++) t += Use(Bundle.LoadFromFile(plainPack, (ulong)plainAt[i]));
        return t;
    }

    [Benchmark]
    public int ScrambledMembers()
    {
        int t = 0;
        for (int i = 0; i < Count; i++) t += Use(LoadBibEncryptStream(scrambledPack, (ulong)scrambledAt[i]));
        return t;
    }
}

using System.Buffers.Binary;
using System.Text;
using Base;
using Base.Resource;
using BenchmarkDotNet.Attributes;

namespace Bench.Resources;

/// <summary>
/// Reading the dependency table of 10,000 bundles (up to 8 dependencies each, most of them shared bundles):
/// the client's reader, which also checks bounds, drops repeats and walks every list for cycles, against building
/// the same Dictionary&lt;string, string[]&gt; with a BinaryReader over the same bytes and no checks. Goal: within 1.5x.
/// </summary>
[MemoryDiagnoser]
public class DepTableBench
{
    byte[] table = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(11);
        var buf = new byte[4 << 20];
        int o = 0;
        XBuffer.WriteInt(10_000, buf, ref o);
        for (int i = 0; i < 10_000; i++)
        {
            XBuffer.WriteString($"ui/panel_{i:D5}.9", buf, ref o);
            int n = rng.Next(0, 9);
            var deps = new HashSet<string>();
            while (deps.Count < n)
                deps.Add(rng.Next(4) == 0 && i > 0 ? $"ui/panel_{rng.Next(i):D5}.9" : $"common/atlas_{rng.Next(300):D3}.9");
            XBuffer.WriteShort((short)deps.Count, buf, ref o);
            foreach (var d in deps) XBuffer.WriteString(d, buf, ref o);
        }
        table = buf[..o];
        Console.WriteLine($"// table {table.Length} bytes");
        if (Client().Count != BinaryReaderBaseline().Count) throw new InvalidOperationException("the two readers disagree");
    }

    [Benchmark(Baseline = true, Description = "BinaryReader into Dictionary")]
    public Dictionary<string, string[]> BinaryReaderBaseline()
    {
        using var r = new BinaryReader(new MemoryStream(table, false));
        int count = BinaryPrimitives.ReverseEndianness(r.ReadInt32());
        var map = new Dictionary<string, string[]>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var res = Text(r);
            int n = BinaryPrimitives.ReverseEndianness(r.ReadInt16());
            var deps = new string[n];
            for (int k = 0; k < n; k++) deps[k] = Text(r);
            map[res] = deps;
        }
        return map;
    }

    static string Text(BinaryReader r) => Encoding.UTF8.GetString(r.ReadBytes(BinaryPrimitives.ReverseEndianness(r.ReadInt16())));

    [Benchmark(Description = "QvResDepManager tables (checked, cleaned, cycle walk)")]
    public Dictionary<string, string[]> Client()
    {
        var graph = new DepGraph();
        QvResDepManager.Apply(graph, table, "dc_pkg_711_.bytes");
        graph.BreakCycles((_, _) => { });
        return graph.ExportTable();
    }
}

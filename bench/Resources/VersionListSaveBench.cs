using System.Text.Json;
using Base;
using BenchmarkDotNet.Attributes;

namespace Bench.Resources;

/// <summary>
/// Saving a version list of 10,000 bundles ("folder/name.9" -> version): the bytes the list worker writes (the JSON
/// tree's binary form) for a list read from its file and then changed, as the worker's copy is, and for a list built
/// by sets, against System.Text.Json writing the same map. Goal: no slower.
/// </summary>
[MemoryDiagnoser]
public class VersionListSaveBench
{
    readonly Dictionary<string, int> map = new(StringComparer.Ordinal);
    JSONObject read = new(), built = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        for (int i = 0; i < 10_000; i++)
        {
            var key = $"ui/panel_{i:D5}.9";
            int ver = rng.Next(1, 5000);
            map[key] = ver;
            built[key] = ver;
        }
        read = JSONNode.FromBinary(built.ToBinary()).AsObject!;
        read["ui/panel_00000.9"] = map["ui/panel_00000.9"]; // a change record applied, as before every save
        if (read.ToBinary().Length == 0 || JsonSerializer.SerializeToUtf8Bytes(map).Length == 0) throw new InvalidOperationException();
    }

    [Benchmark(Baseline = true, Description = "System.Text.Json, Dictionary<string,int>")]
    public byte[] SystemTextJson() => JsonSerializer.SerializeToUtf8Bytes(map);

    [Benchmark(Description = "JSON tree binary, list read and changed")]
    public byte[] ReadList() => read.ToBinary();

    [Benchmark(Description = "JSON tree binary, list built by sets")]
    public byte[] BuiltList() => built.ToBinary();
}

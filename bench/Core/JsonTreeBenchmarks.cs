using System.Text;
using System.Text.Json.Nodes;
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.Core;

/// <summary>
/// The JSON tree over a 1 MB document shaped like the system's file lists: text parse against System.Text.Json's
/// JsonNode.Parse, and the binary read against the text parse of the same tree. Both libraries check the whole input
/// when they read it and build nodes on first use, so each pair also runs with a walk that builds every node and reads
/// every leaf.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonTreeBenchmarks
{
    byte[] text = Array.Empty<byte>();
    byte[] binary = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        text = Encoding.UTF8.GetBytes(MakeDocument(1 << 20));
        binary = JSONNode.Parse(text).ToBinary();
        Console.WriteLine($"// text {text.Length} bytes, binary {binary.Length} bytes");
    }

    /// <summary>A document of about <paramref name="size"/> bytes: records with texts, ints, decimals, bools and a nested object.</summary>
    public static string MakeDocument(int size)
    {
        var sb = new StringBuilder("{\"urls\":[\"http://cdn-a.example/res/\",\"http://cdn-b.example/res/\"],\"title\":\"更新\",\"files\":[");
        var rnd = new Random(7);
        for (int i = 0; sb.Length < size; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"res\":\"ui/panel_").Append(i).Append(".9\",\"md5\":\"");
            for (int k = 0; k < 32; k++) sb.Append("0123456789ABCDEF"[rnd.Next(16)]);
            sb.Append("\",\"ver\":").Append(rnd.Next(1, 500))
              .Append(",\"size\":").Append(rnd.Next(1000, 5_000_000))
              .Append(",\"level\":").Append(rnd.Next(0, 4))
              .Append(",\"scale\":").Append((rnd.Next(1, 1000) / 8.0).ToString(System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"full\":").Append(rnd.Next(2) == 0 ? "true" : "false")
              .Append(",\"tip\":\"第").Append(i).Append("项 \\\"quoted\\\"\"")
              .Append(",\"meta\":{\"folder\":\"ui\",\"tags\":[\"a\",\"b\",").Append(i % 7).Append("]}}");
        }
        return sb.Append("]}").ToString();
    }

    [Benchmark(Baseline = true, Description = "JsonNode.Parse"), BenchmarkCategory("text")]
    public JsonNode? BclParse() => JsonNode.Parse(text);

    [Benchmark(Description = "JsonNode.Parse + walk"), BenchmarkCategory("text")]
    public int BclParseAndWalk() => Walk(JsonNode.Parse(text));

    [Benchmark(Description = "JSONNode.Parse"), BenchmarkCategory("text")]
    public JSONNode Parse() => JSONNode.Parse(text);

    [Benchmark(Description = "JSONNode.Parse + walk"), BenchmarkCategory("text")]
    public int ParseAndWalk() => Walk(JSONNode.Parse(text));

    [Benchmark(Baseline = true, Description = "JSONNode.Parse (text)"), BenchmarkCategory("binary")]
    public JSONNode ParseForBinary() => JSONNode.Parse(text);

    [Benchmark(Description = "JSONNode.FromBinary"), BenchmarkCategory("binary")]
    public JSONNode FromBinary() => JSONNode.FromBinary(binary);

    [Benchmark(Baseline = true, Description = "JSONNode.Parse (text) + walk"), BenchmarkCategory("binary + walk")]
    public int ParseAndWalkForBinary() => Walk(JSONNode.Parse(text));

    [Benchmark(Description = "JSONNode.FromBinary + walk"), BenchmarkCategory("binary + walk")]
    public int FromBinaryAndWalk() => Walk(JSONNode.FromBinary(binary));

    /// <summary>Visits every node and reads every leaf's text, so that every node of the tree is built.</summary>
    static int Walk(JSONNode n)
    {
        switch (n.Type)
        {
            case JSONNodeType.Object:
            {
                int c = 0;
                foreach (var kv in n.AsObject!) c += kv.Key.Length + Walk(kv.Value);
                return c;
            }
            case JSONNodeType.Array:
            {
                int c = 0;
                foreach (var e in n.AsArray!) c += Walk(e);
                return c;
            }
            default:
                return n.Value.Length;
        }
    }

    static int Walk(JsonNode? n)
    {
        switch (n)
        {
            case JsonObject o:
            {
                int c = 0;
                foreach (var kv in o) c += kv.Key.Length + Walk(kv.Value);
                return c;
            }
            case JsonArray a:
            {
                int c = 0;
                foreach (var e in a) c += Walk(e);
                return c;
            }
            case JsonValue v:
                return v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>().Length : 1;
            default:
                return 0;
        }
    }
}

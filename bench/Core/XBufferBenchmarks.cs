/*
 * Times writing and reading 1,000 records of an int, a long and a length-prefixed string, through
 * XBuffer and by hand with BinaryPrimitives. Setup draws the values, sizes one shared buffer for
 * them and fills it through XBuffer, so the hand-written reader starts from bytes that XBuffer
 * wrote and the two layouts must agree. The write methods return the end offset and the read
 * methods a sum, which keeps the work in use. The numbers-only pair overwrites the start of the
 * same buffer, so records must be written again before they are read.
 */
using System.Buffers.Binary;
using System.Text;
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.Core;

/// <summary>
/// XBuffer reads and writes of int/long/string records against the same work done with BinaryPrimitives and the
/// UTF-8 encoder over the same bytes. The number-only pairs show that numbers allocate nothing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class XBufferBenchmarks
{
    const int Records = 1000;
    readonly int[] ints = new int[Records];
    readonly long[] longs = new long[Records];
    readonly string[] names = new string[Records];
    byte[] buffer = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(3);
        int size = 0;
        for (int i = 0; i < Records; i++)
        {
            ints[i] = rnd.Next();
            longs[i] = rnd.NextInt64();
            names[i] = "ui/panel_" + i + ".9";
            // Four bytes for the int, eight for the long, two for the length prefix, then the
            // UTF-8 text: the first name, ui/panel_0.9, has 12 bytes, so record 0 takes 26. A
            // field added to the records must be counted here too, or the last writes run out of
            // buffer.
            size += 4 + 8 + 2 + Encoding.UTF8.GetByteCount(names[i]);
        }
        buffer = new byte[size];
        WriteRecordsXBuffer();
    }

    [Benchmark(Baseline = true, Description = "BinaryPrimitives write"), BenchmarkCategory("write records")]
    public int WriteRecordsPrimitives()
    {
        var b = buffer;
        int o = 0;
        for (int i = 0; i < Records; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(o), ints[i]);
            o += 4;
            BinaryPrimitives.WriteInt64BigEndian(b.AsSpan(o), longs[i]);
            o += 8;
            // The text goes in two bytes past the offset because its length is known only after
            // encoding; the prefix then fills the gap. In record 0 the prefix lands at 12, the
            // text at 14, and the next record starts at 26.
            int n = Encoding.UTF8.GetBytes(names[i], b.AsSpan(o + 2));
            BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(o), (short)n);
            o += 2 + n;
        }
        return o;
    }

    [Benchmark(Description = "XBuffer write"), BenchmarkCategory("write records")]
    public int WriteRecordsXBuffer()
    {
        var b = buffer;
        int o = 0;
        for (int i = 0; i < Records; i++)
        {
            XBuffer.WriteInt(ints[i], b, ref o);
            XBuffer.WriteLong(longs[i], b, ref o);
            XBuffer.WriteString(names[i], b, ref o);
        }
        return o;
    }

    [Benchmark(Baseline = true, Description = "BinaryPrimitives read"), BenchmarkCategory("read records")]
    public long ReadRecordsPrimitives()
    {
        var b = buffer;
        int o = 0;
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            sum += BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(o));
            o += 4;
            sum += BinaryPrimitives.ReadInt64BigEndian(b.AsSpan(o));
            o += 8;
            int n = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(o));
            sum += Encoding.UTF8.GetString(b, o + 2, n).Length;
            o += 2 + n;
        }
        return sum;
    }

    [Benchmark(Description = "XBuffer read"), BenchmarkCategory("read records")]
    public long ReadRecordsXBuffer()
    {
        var b = buffer;
        int o = 0;
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            sum += XBuffer.ReadInt(b, ref o);
            sum += XBuffer.ReadLong(b, ref o);
            sum += XBuffer.ReadString(b, ref o).Length;
        }
        return sum;
    }

    [Benchmark(Baseline = true, Description = "BinaryPrimitives numbers"), BenchmarkCategory("numbers only")]
    public long NumbersPrimitives()
    {
        var b = buffer;
        int o = 0;
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(o), ints[i]);
            sum += BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(o));
            o += 4;
            BinaryPrimitives.WriteInt64BigEndian(b.AsSpan(o), longs[i]);
            sum += BinaryPrimitives.ReadInt64BigEndian(b.AsSpan(o));
            o += 8;
        }
        return sum;
    }

    [Benchmark(Description = "XBuffer numbers"), BenchmarkCategory("numbers only")]
    public long NumbersXBuffer()
    {
        var b = buffer;
        // Each XBuffer call advances the offset it is given, so writing and reading need one each;
        // they move in step, and each read meets the value just written.
        int w = 0, r = 0;
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            XBuffer.WriteInt(ints[i], b, ref w);
            sum += XBuffer.ReadInt(b, ref r);
            XBuffer.WriteLong(longs[i], b, ref w);
            sum += XBuffer.ReadLong(b, ref r);
        }
        return sum;
    }
}

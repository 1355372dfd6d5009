using Base;

namespace Framework.Tests.Core;

public class XBufferTests
{
    static string Hex(byte[] b, int count) => Convert.ToHexString(b, 0, count);

    public static TheoryData<string, Func<byte[], int, int>, string> Writes => new()
    {
        // name, writer (buffer, offset) -> new offset, expected hex of the first (new offset) bytes
        { "int 1", (b, o) => { XBuffer.WriteInt(1, b, ref o); return o; }, "00000001" },
        { "int -2", (b, o) => { XBuffer.WriteInt(-2, b, ref o); return o; }, "FFFFFFFE" },
        { "short", (b, o) => { XBuffer.WriteShort(0x1234, b, ref o); return o; }, "1234" },
        { "long", (b, o) => { XBuffer.WriteLong(0x0102030405060708, b, ref o); return o; }, "0102030405060708" },
        { "float 1", (b, o) => { XBuffer.WriteFloat(1.0f, b, ref o); return o; }, "3F800000" },
        { "double 1", (b, o) => { XBuffer.WriteDouble(1.0, b, ref o); return o; }, "3FF0000000000000" },
        { "byte", (b, o) => { XBuffer.WriteByte(0xFF, b, ref o); return o; }, "FF" },
        { "sbyte", (b, o) => { XBuffer.WriteSByte(-1, b, ref o); return o; }, "FF" },
        { "bool", (b, o) => { XBuffer.WriteBool(true, b, ref o); return o; }, "01" },
        { "bytes", (b, o) => { XBuffer.WriteBytes(new byte[] { 9, 8 }, b, ref o); return o; }, "000000020908" },
        { "null bytes", (b, o) => { XBuffer.WriteBytes(null, b, ref o); return o; }, "00000000" },
        { "string", (b, o) => { XBuffer.WriteString("aé", b, ref o); return o; }, "000361C3A9" },
        { "null string", (b, o) => { XBuffer.WriteString(null, b, ref o); return o; }, "0000" },
        { "empty string", (b, o) => { XBuffer.WriteString("", b, ref o); return o; }, "0000" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writers_store_big_endian_and_only_measure_when_the_value_does_not_fit(string name, Func<byte[], int, int> write, string hex)
    {
        int size = hex.Length / 2;
        var exact = new byte[size];
        Assert.Equal(size, write(exact, 0));
        Assert.Equal(hex, Hex(exact, size));

        // One byte short, and starting past the end: nothing is written, the offset still advances by the size.
        foreach (var (len, at) in new[] { (size - 1, 0), (size + 2, 3), (2, 5) })
        {
            var small = new byte[len];
            Array.Fill(small, (byte)0xAA);
            Assert.Equal(at + size, write(small, at));
            Assert.All(small, b => Assert.Equal(0xAA, b));
        }
        _ = name;
    }

    [Fact]
    public void Every_value_round_trips_and_the_offset_ends_where_the_writes_ended()
    {
        var buf = new byte[200];
        int o = 0;
        var blob = Enumerable.Range(0, 40_000).Select(i => (byte)i).ToArray();
        XBuffer.WriteInt(int.MinValue, buf, ref o);
        XBuffer.WriteShort(short.MinValue, buf, ref o);
        XBuffer.WriteLong(long.MaxValue, buf, ref o);
        XBuffer.WriteFloat(float.NaN, buf, ref o);
        XBuffer.WriteDouble(-0.0, buf, ref o);
        XBuffer.WriteSByte(sbyte.MinValue, buf, ref o);
        XBuffer.WriteBool(false, buf, ref o);
        XBuffer.WriteString("汉字 text", buf, ref o);
        XBuffer.WriteBytes(Array.Empty<byte>(), buf, ref o);
        int end = o;

        int r = 0;
        Assert.Equal(int.MinValue, XBuffer.ReadInt(buf, ref r));
        Assert.Equal(short.MinValue, XBuffer.ReadShort(buf, ref r));
        Assert.Equal(long.MaxValue, XBuffer.ReadLong(buf, ref r));
        Assert.True(float.IsNaN(XBuffer.ReadFloat(buf, ref r)));
        Assert.True(double.IsNegative(XBuffer.ReadDouble(buf, ref r)));
        Assert.Equal(sbyte.MinValue, XBuffer.ReadSByte(buf, ref r));
        Assert.False(XBuffer.ReadBool(buf, ref r));
        Assert.Equal("汉字 text", XBuffer.ReadString(buf, ref r));
        Assert.Empty(XBuffer.ReadBytes(buf, ref r));
        Assert.Equal(end, r);

        var big = new byte[40_004];
        o = 0;
        XBuffer.WriteBytes(blob, big, ref o);
        Assert.Equal("00009C40", Hex(big, 4));
        r = 0;
        Assert.Equal(blob, XBuffer.ReadBytes(big, ref r));
        Assert.Equal(big.Length, r);
    }

    [Theory]
    [InlineData("FF", 255, -1, true)]
    [InlineData("02", 2, 2, true)]
    [InlineData("00", 0, 0, false)]
    public void Single_bytes_read_unsigned_signed_and_as_bool(string hex, int asByte, int asSByte, bool asBool)
    {
        var b = Convert.FromHexString(hex);
        int o = 0;
        Assert.Equal(asByte, XBuffer.ReadByte(b, ref o));
        o = 0;
        Assert.Equal(asSByte, XBuffer.ReadSByte(b, ref o));
        o = 0;
        Assert.Equal(asBool, XBuffer.ReadBool(b, ref o));
        Assert.Equal(1, o);
    }

    [Fact]
    public void Float_reads_leave_the_bytes_as_they_were()
    {
        var b = Convert.FromHexString("3F8000003FF0000000000000");
        int o = 0;
        Assert.Equal(1.0f, XBuffer.ReadFloat(b, ref o));
        Assert.Equal(1.0, XBuffer.ReadDouble(b, ref o));
        Assert.Equal("3F8000003FF0000000000000", Convert.ToHexString(b));
    }

    public static TheoryData<string, string, int> CorruptReads => new()
    {
        // reader, bytes, offset
        { "int", "000000", 0 },
        { "int", "00000001", 1 },
        { "long", "00000000000000", 0 },
        { "short", "00", 0 },
        { "double", "3FF0", 0 },
        { "byte", "", 0 },
        { "byte", "01", -1 },
        { "bool", "01", 1 },
        { "string", "00", 0 },          // count itself cut off
        { "string", "0005616263", 0 },  // count runs past the end
        { "string", "FFFF61", 0 },      // negative count
        { "bytes", "7FFFFFFF00", 0 },   // huge length: refused before any allocation
        { "bytes", "FFFFFFFF", 0 },     // negative length
        { "bytes", "0000000201", 0 },
    };

    [Theory]
    [MemberData(nameof(CorruptReads))]
    public void Truncated_or_corrupt_input_is_a_range_error_and_the_offset_stays(string reader, string hex, int offset)
    {
        var b = Convert.FromHexString(hex);
        int o = offset;
        Action read = reader switch
        {
            "int" => () => XBuffer.ReadInt(b, ref o),
            "long" => () => XBuffer.ReadLong(b, ref o),
            "short" => () => XBuffer.ReadShort(b, ref o),
            "double" => () => XBuffer.ReadDouble(b, ref o),
            "byte" => () => XBuffer.ReadByte(b, ref o),
            "bool" => () => XBuffer.ReadBool(b, ref o),
            "string" => () => XBuffer.ReadString(b, ref o),
            "bytes" => () => XBuffer.ReadBytes(b, ref o),
            _ => throw new ArgumentException(reader),
        };
        Assert.Throws<ArgumentOutOfRangeException>(read);
        Assert.Equal(offset, o);
    }

    [Fact]
    public void Strings_at_the_codec_limit_are_written_and_longer_ones_refused()
    {
        var max = new string('a', XBuffer.MaxStringBytes);
        var buf = new byte[XBuffer.MaxStringBytes + 2];
        int o = 0;
        XBuffer.WriteString(max, buf, ref o);
        Assert.Equal(buf.Length, o);
        o = 0;
        Assert.Equal(max, XBuffer.ReadString(buf, ref o));

        var tooLong = new string('é', 16_384); // 32,768 UTF-8 bytes
        var target = new byte[70_000];
        o = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => XBuffer.WriteString(tooLong, target, ref o));
        Assert.Equal(0, o);
        Assert.All(target, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_string_measured_into_a_small_buffer_counts_its_utf8_bytes()
    {
        var buf = new byte[4];
        int o = 1;
        XBuffer.WriteString("汉字", buf, ref o); // 6 bytes: does not fit behind offset 1
        Assert.Equal(1 + 2 + 6, o);
        Assert.All(buf, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Span_writers_check_room_and_write_nothing_when_it_lacks()
    {
        var bytes = new byte[8];
        int o = 6;
        var e = Assert.Throws<ArgumentException>(() => bytes.AsSpan().WriteInt(1, ref o));
        Assert.Equal("xbuffer write out of index 10, 8", e.Message);
        Assert.Equal(6, o);
        Assert.All(bytes, b => Assert.Equal(0, b));

        o = 0;
        bytes.AsSpan().WriteLong(0x0102030405060708, ref o);
        Assert.Equal("0102030405060708", Convert.ToHexString(bytes));
        o = 4;
        Assert.Throws<ArgumentException>(() => bytes.AsSpan().WriteBytesWithoutLength(new byte[5], ref o));

        var sink = new byte[6];
        o = 0;
        sink.AsSpan().WriteBytesWithoutLength(new byte[] { 7 }, ref o);
        sink.AsSpan().WriteBytesWithoutLength(null, ref o);
        Assert.Equal(5, o);
        Assert.Equal("070000000000", Convert.ToHexString(sink));
    }

    [Fact]
    public void GetArray_returns_the_backing_segment_or_refuses_other_memory()
    {
        var arr = new byte[10];
        var seg = new ReadOnlyMemory<byte>(arr, 2, 5).GetArray();
        Assert.Same(arr, seg.Array);
        Assert.Equal((2, 5), (seg.Offset, seg.Count));

        using var owner = new NativeMemory(4);
        var e = Assert.Throws<InvalidOperationException>(() => ((ReadOnlyMemory<byte>)owner.Memory).GetArray());
        Assert.Equal("Buffer backed by array was expected", e.Message);
    }

    /// <summary>Memory that no array backs.</summary>
    sealed unsafe class NativeMemory : System.Buffers.MemoryManager<byte>
    {
        readonly byte* ptr;
        readonly int length;

        public NativeMemory(int length)
        {
            this.length = length;
            ptr = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)length);
        }

        public override Span<byte> GetSpan() => new(ptr, length);
        public override System.Buffers.MemoryHandle Pin(int elementIndex = 0) => new(ptr + elementIndex);
        public override void Unpin() { }
        protected override void Dispose(bool disposing) => System.Runtime.InteropServices.NativeMemory.Free(ptr);
    }
}

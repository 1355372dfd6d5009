using System.Text;
using Base;

namespace Framework.Tests.Core;

public class JsonTreeTests
{
    static byte[] Bin(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Theory]
    // text of the leaf, tag it is stored with
    [InlineData("1", 4)]
    [InlineData("-2147483648", 4)]
    [InlineData("2147483648", 5)]   // past int32: the float form loses digits, the double keeps them
    [InlineData("1.5", 7)]
    [InlineData("0.1", 7)]
    [InlineData("3.14159265358979", 5)]
    [InlineData("1E+40", 5)]
    [InlineData("1e40", 3)]         // no number formats back to this spelling
    [InlineData("007", 3)]
    [InlineData("+1", 3)]
    [InlineData(" 1", 3)]
    [InlineData("1.0", 3)]
    [InlineData("-0", 7)]           // not an int ("0"), but the float formats as "-0"
    [InlineData("NaN", 7)]
    [InlineData("-Infinity", 7)]
    [InlineData("123456789012345678901234567890", 3)]
    [InlineData("true", 6)]
    [InlineData("false", 6)]
    [InlineData("True", 3)]
    [InlineData("", 3)]
    [InlineData("汉字", 3)]
    public void A_leaf_is_stored_in_the_first_form_that_gives_its_text_back(string text, int tag)
    {
        var bytes = new JSONLeaf(text).ToBinary();
        Assert.Equal(tag, bytes[0]);
        var back = JSONNode.FromBinary(bytes);
        Assert.Equal(text, back.Value);
    }

    [Fact]
    public void The_binary_form_has_the_exact_bytes_of_each_tag()
    {
        var doc = JSONNode.Parse("""{"s":"x","i":-2,"f":1.5,"d":3.14159265358979,"b":true,"arr":[]}""");
        var expected = Bin("02 06000000"
            + "0173 03 0178"
            + "0169 04 FEFFFFFF"
            + "0166 07 0000C03F"
            + "0164 05 112D4454FB210940"
            + "0162 06 01"
            + "03617272 01 00000000");
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(doc.ToBinary()));

        // A text of 200 bytes has a two-byte length: C8 01.
        var longText = new string('x', 200);
        var b = new JSONLeaf(longText).ToBinary();
        Assert.Equal("03C801", Convert.ToHexString(b, 0, 3));
        Assert.Equal(203, b.Length);
    }

    public static TheoryData<string> Documents => new()
    {
        """{}""",
        """[]""",
        """ "just text" """,
        """{"a":1,"b":[1,2,{"c":null}],"d":{"e":"f","g":[]},"h":-0.0,"i":1e-7}""",
        """[true,false,"true","TRUE",0,-1,2147483647,-2147483649,1.25,"007",[[[]]]]""",
        """{"esc":"quote\" back\\ slash\/ \b\f\n\r\t \u0001 \u00e9 \ud83d\ude00","汉":"字"}""",
        """{"dup":1,"other":2,"dup":3}""",
        """{"k\u00e9y":1,"ké\ty":2,"a-key-longer-than-sixty-four-bytes-so-that-no-cache-holds-it-at-all-ok":[3]}""",
        """{"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":9,"k10":10,"k3":33}""",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Text_to_binary_to_text_gives_back_the_same_tree(string text)
    {
        var tree = JSONNode.Parse(text);
        var fromBinary = JSONNode.FromBinary(tree.ToBinary());
        Assert.True(tree.DeepEquals(fromBinary));
        Assert.Equal(tree.ToString(), fromBinary.ToString());

        // The text form reads back as the same tree too, and the binary form is stable.
        var again = JSONNode.Parse(fromBinary.ToString());
        Assert.True(tree.DeepEquals(again));
        Assert.Equal(tree.ToBinary(), again.ToBinary());
        Assert.True(tree.DeepEquals(tree.Clone()));
    }

    [Fact]
    public void Repeated_keys_keep_their_first_place_and_last_value()
    {
        var o = JSONNode.Parse("""{"dup":1,"other":2,"dup":3}""").AsObject!;
        Assert.Equal(new[] { "dup", "other" }, o.Keys);
        Assert.Equal("3", o["dup"].Value);
        Assert.Equal(o.ToBinary(), JSONNode.Parse("""{"dup":3,"other":2}""").ToBinary());

        // A binary file with a repeated key (not one this writer makes) reads by the same rule.
        var fromBinary = JSONNode.FromBinary(Bin("02 03000000 0161 04 01000000 0162 03 00 0161 04 02000000"));
        Assert.Equal("""{"a":"2", "b":""}""", fromBinary.ToString());
        var big = JSONNode.Parse("""{"k1":1,"k2":2,"k3":3,"k4":4,"k5":5,"k6":6,"k7":7,"k8":8,"k9":9,"k10":10,"k3":33}""").AsObject!;
        Assert.Equal(10, big.Count);
        Assert.Equal(33, big["k3"].AsInt);
        Assert.Equal("k3", big.KeyAt(2));
    }

    [Fact]
    public void Leaves_keep_their_text_exactly_and_objects_their_insertion_order()
    {
        var doc = JSONNode.Parse("""{"z":1.50,"a":-0,"m":1E2,"n":null,"t":true}""");
        Assert.Equal(new[] { "z", "a", "m", "n", "t" }, doc.AsObject!.Keys);
        Assert.Equal(new[] { "1.50", "-0", "1E2", "", "true" }, doc.Children.Select(c => c.Value));

        var o = new JSONObject();
        o["b"] = 1;
        o["a"] = "x";
        o["b"] = 2;
        o.Remove("missing");
        o["c"] = true;
        o.Remove("a");
        o["a"] = 1.5;
        Assert.Equal("""{"b":"2", "c":"true", "a":"1.5"}""", o.ToString());
    }

    [Fact]
    public void The_request_text_form_quotes_every_value_and_separates_members_with_a_comma_and_a_space()
    {
        var rec = new JSONObject();
        rec["roleName"] = "A";
        rec["serverId"] = 3;
        rec["level"] = 10;
        rec["head"] = 2;
        rec["roleId"] = 99L;
        rec["loginTime"] = 5L;
        Assert.Equal("""{"roleName":"A", "serverId":"3", "level":"10", "head":"2", "roleId":"99", "loginTime":"5"}""", rec.ToString());

        var esc = new JSONObject { ["k\"ey"] = "a\"b\\c\n\u0001\té" };
        Assert.Equal("{\"k\\\"ey\":\"a\\\"b\\\\c\\n\\u0001\\té\"}", esc.ToString());
        var arr = new JSONArray { 1, "two", new JSONObject(), new JSONArray() };
        Assert.Equal("""["1", "two", {}, []]""", arr.ToString());
    }

    [Theory]
    // text, AsInt, AsBool
    [InlineData("1", 1, true)]
    [InlineData(" 42 ", 42, true)]
    [InlineData("-7", -7, true)]
    [InlineData("1.5", 0, true)]
    [InlineData("2147483648", 0, true)]
    [InlineData("abc", 0, true)]
    [InlineData("0", 0, true)]
    [InlineData("no", 0, true)]
    [InlineData("TRUE", 0, true)]
    [InlineData(" False ", 0, false)]
    [InlineData("false", 0, false)]
    [InlineData("", 0, false)]
    public void Leaves_read_as_int_and_bool_by_the_reading_rules(string text, int asInt, bool asBool)
    {
        foreach (var leaf in new[] { new JSONLeaf(text), JSONNode.FromBinary(new JSONLeaf(text).ToBinary()) })
        {
            Assert.Equal(asInt, leaf.AsInt);
            Assert.Equal(asBool, leaf.AsBool);
        }
    }

    [Fact]
    public void Missing_keys_read_as_empty_text_zero_false_and_a_new_empty_array()
    {
        var doc = JSONNode.Parse("""{"o":{"x":"1"},"a":[5],"s":"text"}""");
        var missing = doc["nope"];
        Assert.True(missing.IsMissing);
        Assert.Equal("", missing.Value);
        Assert.Equal(0, missing.AsInt);
        Assert.False(missing.AsBool);
        Assert.Null(missing.AsObject);
        var arr = missing.AsArray!;
        Assert.Empty(arr);
        arr.Add(1);
        Assert.Empty(doc["nope"].AsArray!); // a new one each time, never shared
        Assert.True(doc["nope"]["deeper"][3].IsMissing);

        // Containers read as text give the empty text; other kinds do not pass for arrays or objects.
        Assert.Equal("", doc["o"].Value);
        Assert.Null(doc["s"].AsArray);
        Assert.Null(doc["o"].AsArray);
        Assert.Null(doc["a"].AsObject);
        Assert.True(doc["a"][1].IsMissing);
        Assert.True(doc["a"][-1].IsMissing);
        Assert.Equal(5, doc["a"][0].AsInt);

        // Storing a missing node stores an empty leaf; null is refused.
        var o = new JSONObject { ["m"] = doc["nope"] };
        Assert.True(o["m"].IsLeaf);
        Assert.Throws<ArgumentNullException>(() => o["n"] = (JSONNode)null!);
        Assert.Throws<InvalidOperationException>(() => doc["s"]["x"] = 1);
    }

    public static TheoryData<string> BadTexts => new()
    {
        "", "   ", "{", "[", "[1,", "{\"a\"", "{\"a\":", "{\"a\":1", "{\"a\":1,}", "[1,]", "[1 2]", "{a:1}",
        "\"unterminated", "\"bad \\x escape\"", "\"\\u12\"", "\"\\u12G4\"", "\"raw\ncontrol\"", "01", "1.", "-", ".5", "1e",
        "+1", "tru", "nul", "True", "{} {}", "[]]", "NaN", "'single'", "\u0000",
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Malformed_or_truncated_text_is_a_format_error(string text)
    {
        var e = Assert.Throws<JSONFormatException>(() => JSONNode.Parse(text));
        Assert.InRange(e.Position, 0, Encoding.UTF8.GetByteCount(text));
        Assert.False(JSONNode.TryParse(text, out var node, out var why));
        Assert.Null(node);
        Assert.NotNull(why);
    }

    [Fact]
    public void Nesting_is_bounded_so_deep_input_is_an_error_not_a_crash()
    {
        var ok = new string('[', JSONNode.MaxDepth) + new string(']', JSONNode.MaxDepth);
        Assert.Equal(JSONNodeType.Array, JSONNode.Parse(ok).Type);

        Assert.Throws<JSONFormatException>(() => JSONNode.Parse(new string('[', 200_000)));
        var deepBinary = Enumerable.Repeat(Bin("01 01000000"), 200_000).SelectMany(b => b).ToArray();
        Assert.Throws<JSONFormatException>(() => JSONNode.FromBinary(deepBinary));

        var loop = new JSONArray();
        loop.Add(loop);
        Assert.Throws<InvalidOperationException>(() => loop.ToBinary());
        Assert.Throws<InvalidOperationException>(() => loop.ToString());
    }

    public static TheoryData<string, string> BadBinaries => new()
    {
        { "empty", "" },
        { "unknown tag", "09" },
        { "tag 0", "00" },
        { "int cut off", "04 0102" },
        { "double cut off", "05 00000000" },
        { "float cut off", "07 00" },
        { "bool cut off", "06" },
        { "count cut off", "01 0100" },
        { "negative count", "01 FFFFFFFF" },
        { "huge array count", "01 FFFFFF7F 04 01000000" },
        { "huge object count", "02 FFFFFF7F 0161 04 01000000" },
        { "string length past end", "03 05 6162" },
        { "length prefix never ends", "03 FFFFFFFFFF" },
        { "length prefix past 32 bits", "03 FFFFFFFF1F" },
        { "length cut off", "03 80" },
        { "key past end", "02 01000000 0A 61" },
        { "member value missing", "02 01000000 0161" },
        { "trailing bytes", "04 01000000 00" },
    };

    [Theory]
    [MemberData(nameof(BadBinaries))]
    public void Corrupt_or_truncated_binary_is_a_format_error(string what, string hex)
    {
        var e = Assert.Throws<JSONFormatException>(() => JSONNode.FromBinary(Bin(hex)));
        Assert.StartsWith("JSON binary:", e.Message);
        _ = what;
    }

    [Fact]
    public void Every_truncation_of_a_valid_binary_file_is_an_error()
    {
        var doc = JSONNode.Parse("""{"list":[{"name":"ui/a.9","ver":3,"md5":"0123456789ABCDEF0123456789ABCDEF"}],"f":1.5,"d":1E+300,"b":false}""");
        var bytes = doc.ToBinary();
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<JSONFormatException>(() => JSONNode.FromBinary(bytes.AsSpan(0, n)));
        Assert.True(doc.DeepEquals(JSONNode.FromBinary(bytes)));
    }

    [Fact]
    public void Binary_files_are_written_whole_and_read_back()
    {
        var dir = Path.Combine(Path.GetTempPath(), "jsontree-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var path = Path.Combine(dir, "local.conf");
            var doc = new JSONObject { ["ui/a.9"] = 3, ["ui/b.9"] = 4 };
            doc.SaveToBinaryFile(path);
            Assert.True(doc.DeepEquals(JSONNode.LoadFromBinaryFile(path)));
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Parsing_utf8_bytes_skips_a_byte_order_mark_and_reads_every_plane()
    {
        var withBom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("""{"a":"é"}""")).ToArray();
        Assert.Equal("é", JSONNode.Parse(withBom)["a"].Value);
        var doc = JSONNode.Parse(Encoding.UTF8.GetBytes("""{"😀k":["\uD83D\uDE00", "日\u00e9😀", "\uDBFF\uDFFF", "\uFFFF"]}"""));
        Assert.Equal(new[] { "😀", "日é😀", "\U0010FFFF", "\uFFFF" }, doc["😀k"].Children.Select(c => c.Value));
    }

    // Text around the bad bytes, the bad bytes in hex, and where they sit: in a value, in a key, after an escape.
    public static TheoryData<string, string, string> BadUtf8 => new()
    {
        { "lone continuation byte", "80", "[\"a{0}\"]" },
        { "byte never used", "FF", "[\"a{0}\"]" },
        { "sequence cut short", "C3", "[\"a{0}\"]" },
        { "sequence cut short by the quote", "E6 97", "[\"a{0}\"]" },
        { "overlong form of '/'", "C0 AF", "[\"a{0}\"]" },
        { "overlong three bytes", "E0 80 80", "[\"a{0}\"]" },
        { "encoded surrogate", "ED A0 80", "[\"a{0}\"]" },
        { "past U+10FFFF", "F4 90 80 80", "[\"a{0}\"]" },
        { "in a key", "FE", "{\"a{0}\":1}" },
        { "after an escape", "C3 28", "[\"a\\n{0}\"]" },
    };

    [Theory]
    [MemberData(nameof(BadUtf8))]
    public void Invalid_utf8_is_a_format_error_at_its_first_bad_byte(string what, string hex, string around)
    {
        var parts = around.Split("{0}");
        var head = Encoding.UTF8.GetBytes(parts[0]);
        var bytes = head.Concat(Bin(hex)).Concat(Encoding.UTF8.GetBytes(parts[1])).ToArray();
        var e = Assert.Throws<JSONFormatException>(() => JSONNode.Parse(bytes));
        Assert.Contains("invalid UTF-8", e.Message);
        Assert.Equal(head.Length, e.Position);
        _ = what;
    }

    [Theory]
    [InlineData("[\"\\uD800\"]", 2)]           // a high half alone
    [InlineData("[\"\\uDFFF\"]", 2)]           // a low half alone
    [InlineData("[\"x\\uDC00\\uD800\"]", 3)]   // the halves the wrong way round
    [InlineData("[\"\\uD800\\u0041\"]", 2)]    // a high half before something else
    [InlineData("[\"\\uD800\\n\"]", 2)]
    [InlineData("[\"\\uD800x\"]", 2)]
    [InlineData("[\"\\uD800\\uD800\"]", 2)]
    [InlineData("{\"\\uDBFF\":1}", 2)]          // in a key
    public void A_lone_surrogate_escape_is_a_format_error(string text, int at)
    {
        var e = Assert.Throws<JSONFormatException>(() => JSONNode.Parse(text));
        Assert.Contains("surrogate", e.Message);
        Assert.Equal(at, e.Position);
        Assert.Throws<JSONFormatException>(() => JSONNode.Parse(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void A_lone_surrogate_in_the_text_itself_is_a_format_error()
    {
        // Built here: test data cannot carry unpaired surrogates.
        foreach (var (text, at) in new[] { ("[\"é\uD800\"]", 4), ("[\"\uDC00\"]", 2), ("\uD800", 0) })
        {
            var e = Assert.Throws<JSONFormatException>(() => JSONNode.Parse(text));
            Assert.Equal(at, e.Position);
            Assert.False(JSONNode.TryParse(text, out _, out _));
        }
    }

    [Fact]
    public void Leaves_read_from_either_form_are_the_same_node_each_time_and_changes_to_them_are_written()
    {
        foreach (var doc in new[]
        {
            JSONNode.Parse("""{"a":"x","n":[1,"2",true],"e":"q\"q"}"""),
            JSONNode.FromBinary(JSONNode.Parse("""{"a":"x","n":[1,"2",true],"e":"q\"q"}""").ToBinary()),
        })
        {
            var copy = doc.Clone();
            Assert.Same(doc["a"], doc["a"]);
            doc["a"].Value = "changed";
            doc["n"][0].Value = "one";
            Assert.Equal("q\"q", doc["e"].Value);
            Assert.Equal("""{"a":"changed", "n":["one", "2", "true"], "e":"q\"q"}""", doc.ToString());
            Assert.Equal("changed", JSONNode.FromBinary(doc.ToBinary())["a"].Value);
            Assert.Equal("""{"a":"x", "n":["1", "2", "true"], "e":"q\"q"}""", copy.ToString()); // the copy is its own
        }

        // The binary form, which the system writes itself, reads invalid UTF-8 as U+FFFD.
        Assert.Equal("a\uFFFDc", JSONNode.FromBinary(Bin("02 01000000 016B 03 03 61C363"))["k"].Value);
    }

    [Fact]
    public void Enumerating_an_object_that_changes_is_an_error()
    {
        var o = new JSONObject { ["a"] = 1, ["b"] = 2 };
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var kv in o) o["c"] = 3;
        });
    }
}

/*
 * Checks opening bundles, looking up their assets and unloading them, all synchronously but for
 * one test. OpenFrom feeds the same image through each kind of source, so good and damaged images
 * can be held to the same result everywhere. BadInputs makes its damaged images by cutting
 * Sample() or overwriting single header and table fields at fixed byte offsets, so these offsets
 * must change along with the bundle format. The base class unloads open bundles after each test,
 * which lets nearly all of them reuse one bundle name.
 */
using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Bundles;

public class BundleTests : BundleTestBase
{
    /// <summary>
    /// FileInsidePack differs from FileAtOffset by the bytes that follow the bundle.
    /// </summary>
    public enum Source { Bytes, File, FileAtOffset, FileInsidePack, Stream, StreamInSmallChunks }

    Bundle? OpenFrom(Source source, byte[] bytes)
    {
        switch (source)
        {
            case Source.Bytes: return Bundle.LoadFromMemory(bytes);
            case Source.File:
                AtomicFile.WriteAllBytes(Path.Combine(Dir, "b.9"), bytes);
                return Bundle.LoadFromFile(Path.Combine(Dir, "b.9"));
            case Source.FileAtOffset:
            case Source.FileInsidePack:
                // Junk before (and, inside a pack, after): the bundle's own header says where it ends.
                var f = new byte[1000 + bytes.Length + (source == Source.FileInsidePack ? 333 : 0)];
                // The filler is not zero, so a reader that starts or ends at the wrong place meets
                // bytes that do not look like empty padding.
                Array.Fill(f, (byte)0xEE);
                bytes.CopyTo(f, 1000);
                AtomicFile.WriteAllBytes(Path.Combine(Dir, "pack"), f);
                return Bundle.LoadFromFile(Path.Combine(Dir, "pack"), 1000);
            case Source.Stream: return Bundle.LoadFromStream(new ForwardOnlyStream(bytes));
            // At most 7 bytes come back per read, so a reader that takes one Read call for a full
            // buffer fails.
            default: return Bundle.LoadFromStream(new ForwardOnlyStream(bytes) { MaxChunk = 7 });
        }
    }

    [Theory]
    [InlineData(Source.Bytes)]
    [InlineData(Source.File)]
    [InlineData(Source.FileAtOffset)]
    [InlineData(Source.FileInsidePack)]
    [InlineData(Source.Stream)]
    [InlineData(Source.StreamInSmallChunks)]
    public void Every_source_gives_the_same_assets(Source source)
    {
        var b = OpenFrom(source, Sample());
        Assert.NotNull(b);
        Assert.Equal("ui/main.9", b!.Name);
        Assert.Equal("{\"a\":1}", b.LoadAsset<TextResource>("LocalConfig.json")!.Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, b.LoadAsset<TextResource>("Code/System.dll")!.Bytes);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, b.LoadAsset<FontAsset>("Fonts/main.ttf")!.Data);
        Assert.Equal("void main(){}", b.LoadAsset<ShaderAsset>("Hidden/Blit")!.Source);
        var tex = b.LoadAsset<TextureAsset>("icon")!;
        // Sample fills byte i with i * 7, so the last of the 16 bytes is 15 * 7 = 105; checking it
        // shows that the pixels arrive whole.
        Assert.Equal((2, 2, 105), (tex.Width, tex.Height, (int)tex.Pixels[15]));
        var sprite = b.LoadAsset<SpriteAsset>("icon")!;
        // The sprite must share the texture object already loaded, not hold a second copy.
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(2f, sprite.Rect.Height);
        var audio = b.LoadAsset<AudioAsset>("click")!;
        Assert.Equal(new short[] { 1, -1, 300 }, audio.Samples);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Lookup_by_name_and_kind()
    {
        var b = Bundle.LoadFromMemory(Sample())!;
        // An asset can be found with or without its ".bytes" ending, and both names give the same
        // object.
        var text = b.LoadAsset("Code/System.dll.bytes", typeof(TextResource));
        Assert.Same(text, b.LoadAsset("Code/System.dll", typeof(TextResource)));
        Assert.Same(text, b.LoadAsset("Code/System.dll", null));
        // Only ".bytes" may be left off: "Code/System" would need ".dll" dropped as well, so it
        // finds nothing.
        Assert.Null(b.LoadAsset("Code/System", typeof(TextResource)));
        Assert.Null(b.LoadAsset("LocalConfig.json", typeof(FontAsset)));
        Assert.Null(b.LoadAsset("missing", null));
        // The same name with two kinds: the type picks; any type gives the first stored.
        Assert.IsType<TextureAsset>(b.LoadAsset("icon", typeof(TextureAsset)));
        Assert.IsType<SpriteAsset>(b.LoadAsset("icon", typeof(SpriteAsset)));
        // Two texts and one each of font, shader, texture, sprite and audio make seven; the two
        // called "icon" count separately.
        Assert.Equal(7, b.LoadAllAssets().Length);
        Assert.Equal(2, b.LoadAllAssets(typeof(TextResource)).Length);
        Assert.Single(b.LoadAllAssets<ShaderAsset>());
        Assert.Same(b.LoadAsset<ShaderAsset>("Hidden/Blit"), b.LoadAllAssets<ShaderAsset>()[0]);
    }

    [Fact]
    public void Stream_is_read_forward_only_and_disposed()
    {
        var s = new ForwardOnlyStream(Sample());
        Assert.NotNull(Bundle.LoadFromStream(s));
        // Loading takes ownership of the stream, so callers must not go on using it afterwards.
        Assert.True(s.Disposed);
    }

    [Fact]
    public void Writer_is_deterministic_whatever_the_order()
    {
        // "a" is both a text and a font, so sorting by name alone would leave their order to the
        // calls; the kind has to settle it.
        var a = new BundleWriter("x").AddText("b", "2").AddText("a", "1").AddFont("a", new byte[] { 9 }).ToArray();
        var b = new BundleWriter("x").AddFont("a", new byte[] { 9 }).AddText("a", "1").AddText("b", "2").ToArray();
        Assert.Equal(a, b);
    }

    /// <summary>
    /// Each case pairs a label for failure messages with an image damaged in one way.
    /// </summary>
    public static IEnumerable<object[]> BadInputs()
    {
        var good = Sample();
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "bad magic", Patch(good, 0, 0x58) };
        // The header is 32 bytes, so 20 end inside it.
        yield return new object[] { "short header", good[..20] };
        yield return new object[] { "cut in the data", good[..(good.Length - 3)] };
        // The table starts at 32 with a 2-byte length and the 9 letters of "ui/main.9", up to 43;
        // 40 bytes therefore end inside the bundle's name.
        yield return new object[] { "cut in the table", good[..40] };
        yield return new object[] { "version", Patch(good, 4, 9) };
        var huge = (byte[])good.Clone();
        // Offset 8 holds the total length as 64 bits; it now claims about 2 GB while the image
        // stays small.
        BinaryPrimitives.WriteUInt64LittleEndian(huge.AsSpan(8), 2_000_000_000);
        yield return new object[] { "total length lies", huge };
        var count = (byte[])good.Clone();
        // Offset 20 holds the asset count; this is the largest positive 32-bit signed value.
        BinaryPrimitives.WriteUInt32LittleEndian(count.AsSpan(20), 0x7FFF_FFFF);
        yield return new object[] { "asset count lies", count };
        // The offsets add up to 32 + 11 + 23 + 2 + 8 = 76. The first entry is
        // "Code/System.dll.bytes" although Sample adds another text before it, because the writer
        // orders entries itself. The length becomes 1 TiB, far outside the image.
        var range = (byte[])good.Clone();
        // first entry's length field: header 32, name "ui/main.9" (2+9), entry name "Code/System.dll.bytes" (2+21), kind, flags, offset
        BinaryPrimitives.WriteUInt64LittleEndian(range.AsSpan(32 + 11 + 23 + 2 + 8), 1L << 40);
        yield return new object[] { "asset range outside", range };
    }

    /// <summary>
    /// Works on a copy, since the cases share one good image.
    /// </summary>
    static byte[] Patch(byte[] b, int at, byte v)
    {
        var c = (byte[])b.Clone();
        c[at] = v;
        return c;
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_null_and_an_error_from_every_source(string why, byte[] bytes)
    {
        // Inside a pack the next member's bytes follow, so only the other sources can show a cut bundle.
        foreach (var source in Enum.GetValues<Source>().Where(s => s != Source.FileInsidePack))
        {
            // Cleared for each source, so that the check below means exactly one error per
            // attempt.
            Log.Clear();
            // Counts this thread's allocations only, which suits the synchronous opens used here.
            // The limit of 8 << 20 is 8 MiB, well below the 2 GB one case claims.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(OpenFrom(source, bytes));
            // A lying header must not make the reader allocate what it claims.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, $"{why}/{source}: allocated too much");
            Assert.Single(Errors);
        }
    }

    [Fact]
    public void Missing_file_and_offset_past_the_end_give_null()
    {
        Assert.Null(Bundle.LoadFromFile(Path.Combine(Dir, "nope.9")));
        AtomicFile.WriteAllBytes(Path.Combine(Dir, "b.9"), Sample());
        Assert.Null(Bundle.LoadFromFile(Path.Combine(Dir, "b.9"), 1_000_000));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Second_open_of_an_open_bundle_fails_until_it_is_unloaded()
    {
        var first = Bundle.LoadFromMemory(Sample())!;
        // Same name, different byte array: it is the name that clashes, not the source.
        Assert.Null(Bundle.LoadFromMemory(Sample()));
        Assert.Contains(Errors, e => e.Contains("already open"));
        Assert.NotNull(Bundle.LoadFromMemory(Sample("other")));
        // Even unloading that keeps the loaded objects frees the name.
        first.Unload(false);
        Assert.NotNull(Bundle.LoadFromMemory(Sample()));
    }

    [Fact]
    public void The_name_of_an_image_tells_whether_opening_it_would_fail()
    {
        var image = Sample("en/ui/main.9");
        Assert.Equal("en/ui/main.9", Bundle.NameOf(image));
        Assert.False(Bundle.IsOpen("en/ui/main.9"));
        var b = Bundle.LoadFromMemory(image)!;
        Assert.True(Bundle.IsOpen(Bundle.NameOf(image)!));
        b.Unload(false);
        Assert.False(Bundle.IsOpen("en/ui/main.9"));

        // No bundle, or a header whose table is cut before the name ends: no name, and nothing read past the bytes.
        Assert.Null(Bundle.NameOf(new byte[] { 1, 2, 3 }));
        // The name's 12 letters run from 34 to 46, so 40 bytes hold only the first six.
        Assert.Null(Bundle.NameOf(image.AsSpan(0, 40)));
        // The name's length field at 32 claims 60000 bytes, more than the image has.
        var lying = image.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(lying.AsSpan(32), 60000);
        Assert.Null(Bundle.NameOf(lying));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_releases_loaded_objects(bool destroy)
    {
        var b = Bundle.LoadFromMemory(Sample())!;
        var text = b.LoadAsset<TextResource>("LocalConfig.json")!;
        b.Unload(destroy);
        Assert.False(b.IsLoaded);
        // With false the object outlives its bundle; with true it is released along with it.
        Assert.Equal(!destroy, text.IsAlive);
        Assert.Null(b.LoadAsset<TextResource>("LocalConfig.json"));
        Assert.Contains(Errors, e => e.Contains("unloaded"));
    }

    [Fact]
    public void Released_object_is_made_anew()
    {
        var b = Bundle.LoadFromMemory(Sample())!;
        var t = b.LoadAsset<TextResource>("LocalConfig.json")!;
        // Releasing an object must also drop it from what the bundle hands out again, or the next
        // load would return a dead one.
        t.Release();
        var again = b.LoadAsset<TextResource>("LocalConfig.json")!;
        Assert.NotSame(t, again);
        Assert.True(again.IsAlive);
    }

    [Fact]
    public void Memory_open_copies_the_callers_bytes()
    {
        var bytes = Sample();
        var op = Bundle.LoadFromMemoryAsync(bytes);
        // Wiped while the load may still be queued or running, so the bytes must have been copied
        // before LoadFromMemoryAsync returned.
        Array.Clear(bytes);
        Assert.NotNull(op.Bundle);
        Assert.NotNull(op.Bundle!.LoadAsset<TextResource>("LocalConfig.json"));
    }
}

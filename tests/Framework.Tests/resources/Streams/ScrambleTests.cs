/*
 * Checks the scrambled bundle format and the two streams that read it. At a given offset a file
 * holds one byte N, then N key bytes, then the body, whose byte p is XORed with key[p mod N]; p
 * counts from the start of the body. QvEncryptFileStream and QvBibEncryptFileStream run through
 * the same cases by way of Open, and the latter shares one open file among its readers. The fast
 * Xor is compared with XorScalar as the reference, and the last tests take whole bundles through
 * the load helpers and WriteScrambledFile.
 */
using Engine;
using Pack;
using static BundleStreamExtension;

namespace Framework.Tests.Resources;

public class ScrambleTests : ResourceTest
{
    static readonly byte[] Key = { 0x57, 0x14, 0x98 };

    string WriteFile(string name, byte[] bytes)
    {
        var p = Path.Combine(DataDir, name);
        AtomicFile.WriteAllBytes(p, bytes);
        return p;
    }

    Stream Open(bool shared, string path, long offset) =>
        shared ? new QvBibEncryptFileStream(path, offset) : new QvEncryptFileStream(path, offset);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bytes_follow_the_xor_rule(bool shared)
    {
        // N = 3, key 57 14 98, body 10 10 10 10: each byte XOR key[p mod 3].
        var path = WriteFile("k.9", new byte[] { 0xAA, 3, 0x57, 0x14, 0x98, 0x10, 0x10, 0x10, 0x10 });
        // Offset 1 skips the leading 0xAA, so the header starts at the byte 3.
        using var s = Open(shared, path, 1);
        var buf = new byte[8];
        Assert.Equal(4, s.Read(buf, 0, 8));
        // 10^57 = 47, 10^14 = 04, 10^98 = 88, and the fourth byte wraps to the first key byte,
        // giving 47 again.
        Assert.Equal(new byte[] { 0x47, 0x04, 0x88, 0x47 }, buf[..4]);
        Assert.Equal(0, s.Read(buf, 0, 8));
        // Position counts body bytes, leaving out the offset and the header.
        Assert.Equal(4, s.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Split_offset_and_seeked_reads_give_the_same_bytes(bool shared)
    {
        var plain = Enumerable.Range(0, 5000).Select(i => (byte)(i * 13)).ToArray();
        // The 77 bytes in front stand for earlier pack content, so a stream that ignored its
        // offset would read zeros as its header.
        var path = WriteFile("m.9", new byte[77].Concat(Scramble(plain, BuiltInPack.KeyFor(plain))).ToArray());
        using var s = Open(shared, path, 77);
        var got = new byte[plain.Length];
        int pos = 0, step = 1;
        while (pos < got.Length)
        {
            int n = s.Read(got, pos, Math.Min(step, got.Length - pos));
            // Keeps a stream that stops early from looping forever.
            Assert.True(n > 0);
            pos += n;
            // Uneven read sizes (1, 4, 13, 40, 24 and so on) make reads begin at changing places
            // in the key.
            step = step * 3 % 97 + 1;
        }
        Assert.Equal(plain, got);

        // Into the middle of a buffer: exactly the bytes placed there are unscrambled.
        var buf = Enumerable.Repeat((byte)0xCC, 20).ToArray();
        Assert.Equal(0, s.Seek(0, SeekOrigin.Begin));
        Assert.Equal(6, s.Read(buf, 7, 6));
        // Seven untouched bytes, six plain ones, seven untouched: XOR applied from index 0 or past
        // the count would alter the 0xCC margins.
        Assert.Equal(Enumerable.Repeat((byte)0xCC, 7).Concat(plain[..6]).Concat(Enumerable.Repeat((byte)0xCC, 7)), buf);

        s.Position = 4000;
        Assert.Equal(plain[4000], (byte)s.ReadByte());
        // ReadByte moved the position to 4001, so ten further is 4011.
        Assert.Equal(4001 + 10, s.Seek(10, SeekOrigin.Current));
        Assert.Equal(plain[4011], (byte)s.ReadByte());
        s.Position = plain.Length - 2;
        // Asking for 20 bytes with two left returns two, not an error.
        Assert.Equal(2, s.Read(buf, 0, 20));
        Assert.Equal(plain[^2..], buf[..2]);
    }

    [Fact]
    public void File_stream_sits_after_the_key_and_reports_the_bundle_length()
    {
        var path = WriteFile("f.9", new byte[] { 0, 0 }.Concat(Scramble(new byte[] { 1, 2, 3, 4, 5 }, Key)).ToArray());
        using var s = new QvEncryptFileStream(path, 2);
        // Two bytes of offset, one length byte and three key bytes put the body at 6.
        Assert.Equal(2 + 1 + 3, s.innerOffset);
        Assert.Equal(Key, s.key);
        Assert.Equal(0, s.Seek(0, SeekOrigin.Begin));
        Assert.Equal(5, s.Length);
        // End-relative seeks work from the body length: 5 - 1 = 4, where the last byte, 5, sits.
        Assert.Equal(4, s.Seek(-1, SeekOrigin.End));
        Assert.Equal(5, s.ReadByte());
    }

    [Fact]
    public void Shared_stream_has_no_length_and_nothing_writes()
    {
        var path = WriteFile("g.9", Scramble(new byte[] { 1, 2 }, Key));
        using var s = new QvBibEncryptFileStream(path, 0);
        Assert.Throws<NotImplementedException>(() => s.Length);
        // These calls must neither throw nor touch the file; SetLength(0) would otherwise empty
        // it.
        s.Write(new byte[] { 9 }, 0, 1);
        s.Flush();
        s.SetLength(0);
        // The pattern "is var f" always matches and just names the bytes, so the null branch is
        // not taken.
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(path) is var f ? Unscramble(f) : null);
    }

    /// <summary>
    /// The rows are a key length of zero, which leaves nothing to take p mod N of, a header that
    /// promises five key bytes but holds two, and an empty file.
    /// </summary>
    [Theory]
    [InlineData(false, new byte[] { 0, 1, 2, 3 })]
    [InlineData(true, new byte[] { 0, 1, 2, 3 })]
    [InlineData(false, new byte[] { 5, 1, 2 })]
    [InlineData(true, new byte[] { 5, 1, 2 })]
    [InlineData(false, new byte[0])]
    [InlineData(true, new byte[0])]
    public void Zero_key_length_or_a_cut_header_is_a_format_error(bool shared, byte[] file)
    {
        var path = WriteFile("bad.9", file);
        // Open does nothing but construct the stream, so the header is checked there and not at
        // the first read.
        Assert.Throws<InvalidDataException>(() => Open(shared, path, 0));
    }

    [Fact]
    public void Missing_file_raises_the_file_error()
    {
        Assert.Throws<FileNotFoundException>(() => new QvEncryptFileStream(Path.Combine(DataDir, "no"), 0));
        Assert.Throws<FileNotFoundException>(() => new QvBibEncryptFileStream(Path.Combine(DataDir, "no"), 0));
    }

    [Fact]
    public void Vectorised_xor_matches_the_scalar_rule()
    {
        // A fixed seed makes a failing combination repeatable.
        var rng = new Random(5);
        foreach (int keyLen in new[] { 1, 3, 10, 19, 32, 33, 127, 255 })
        foreach (int len in new[] { 0, 1, 15, 16, 17, 31, 32, 33, 127, 128, 129, 255, 1000, 4099 })
        foreach (long pos in new long[] { 0, 5, 1_000_003, 5_000_000_017 })
        {
            var key = new byte[keyLen];
            rng.NextBytes(key);
            var data = new byte[len];
            rng.NextBytes(data);
            // The XOR works in place, so the two versions need separate copies of the same data.
            var a = (byte[])data.Clone();
            var b = (byte[])data.Clone();
            Xor(a, key, pos);
            XorScalar(b, key, pos);
            Assert.True(a.AsSpan().SequenceEqual(b), $"key {keyLen}, length {len}, position {pos}");
        }
    }

    [Fact]
    public void Long_runs_at_any_alignment_match_the_scalar_rule_and_leave_the_bytes_around_them()
    {
        // Long runs go window by window from a 32-byte boundary: every start offset, key length and a length that
        // ends inside a window, on one window or several.
        var rng = new Random(7);
        foreach (int keyLen in new[] { 1, 10, 15, 19, 64, 255 })
        foreach (int len in new[] { 32_767, 81_920, 200_003 })
        foreach (int start in new[] { 0, 1, 8, 16, 31 })
        {
            var key = new byte[keyLen];
            rng.NextBytes(key);
            // The run has "start" bytes before it and seven after it, to catch writes outside the
            // span.
            var data = new byte[start + len + 7];
            rng.NextBytes(data);
            long pos = rng.NextInt64(0, 1L << 40);
            var a = (byte[])data.Clone();
            var b = (byte[])data.Clone();
            Xor(a.AsSpan(start, len), key, pos);
            XorScalar(b.AsSpan(start, len), key, pos);
            // Compares the whole arrays, margins included, not just the run.
            Assert.True(a.AsSpan().SequenceEqual(b), $"key {keyLen}, length {len}, start {start}, position {pos}");
        }
    }

    [Fact]
    public void Readers_on_many_threads_each_get_their_own_member()
    {
        const int members = 13, size = 200_000;
        // The slope depends on m, so bytes taken from another member show up as a mismatch.
        var plains = Enumerable.Range(0, members).Select(m => Enumerable.Range(0, size).Select(i => (byte)(i * (m + 3) >> 2)).ToArray()).ToArray();
        var offsets = new long[members];
        var pack = new MemoryStream();
        for (int m = 0; m < members; m++)
        {
            // The length before the write is the offset where this member's header begins.
            offsets[m] = pack.Length;
            pack.Write(Scramble(plains[m], BuiltInPack.KeyFor(plains[m])));
        }
        var path = WriteFile("pack", pack.ToArray());
        // Holds the threads until every stream is open, so that their reads overlap on the shared
        // file.
        using var start = new Barrier(members);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, members).Select(m => new Thread(() =>
        {
            try
            {
                var s = new QvBibEncryptFileStream(path, offsets[m]);
                var got = new byte[size];
                int pos = 0, step = 1 + m;
                start.SignalAndWait();
                while (pos < size)
                {
                    int n = s.Read(got, pos, Math.Min(step, size - pos));
                    if (n <= 0) break;
                    pos += n;
                    // Read sizes start at 1 + m and then jump about (1, 8, 57, 400 for member 0),
                    // which mixes the threads' file positions.
                    step = step * 7 % 4093 + 1;
                }
                if (!got.AsSpan().SequenceEqual(plains[m])) failures.Add("member " + m);
            }
            catch (Exception e) { failures.Add(e.ToString()); }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        Assert.Empty(failures);
        // Thirteen streams on one path must count as one shared file.
        Assert.Equal(1, QvBibEncryptFileStream.SharedFileCount);
    }

    [Fact]
    public void Scrambled_bundles_open_through_both_helpers()
    {
        var bundle = TextBundle("ui/main.9", "hello");
        var file = WriteFile("a.9", Scramble(bundle, BuiltInPack.KeyFor(bundle)));
        var b = LoadEncryptStream(file, 0);
        Assert.Equal("hello", PayloadOf(b));
        b!.Unload(true);
        // Filler before and after puts the bundle in the middle of a pack; the 50 trailing bytes
        // must not disturb loading.
        var packed = WriteFile("pk", new byte[1000].Concat(File.ReadAllBytes(file)).Concat(new byte[50]).ToArray());
        var op = LoadBibEncryptStreamAsync(packed, 1000);
        // The bundle is read with no frames stepped, so it has to be available straight away.
        Assert.Equal("hello", PayloadOf(op.Bundle));
        // A plain bundle read through the scrambled stream is garbage: null, logged, not thrown.
        var plainFile = WriteFile("plain.9", new byte[] { 3, 1, 2, 3 }.Concat(bundle).ToArray());
        Assert.Null(LoadEncryptStream(plainFile, 0));
        Assert.Single(FrameworkErrors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64 * 1024 + 7)]
    [InlineData(300_001)]
    public void A_stored_bundle_reads_back_through_the_file_stream_and_its_source_is_left_as_it_was(int size)
    {
        var bundle = new byte[size];
        new Random(size).NextBytes(bundle);
        // A separate copy, since scrambling the caller's array in place would otherwise go
        // unnoticed.
        var original = bundle.ToArray();
        var path = Path.Combine(DataDir, "stored", "b.9");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, "an older copy");
        WriteScrambledFile(path, bundle, new Random(3));

        Assert.Equal(original, bundle);
        var file = File.ReadAllBytes(path);
        Assert.InRange(file[0], 10, 19);
        // Key bytes stay within 1 to 254; a zero would leave its body bytes unscrambled.
        Assert.All(file.AsSpan(1, file[0]).ToArray(), k => Assert.InRange(k, 1, 254));
        using var s = new QvEncryptFileStream(path, 0);
        // The spare byte reveals a body that is too long, and keeps the requested count above zero
        // so that a result of 0 means the end.
        var back = new byte[size + 1];
        int got = 0, n;
        while ((n = s.Read(back, got, back.Length - got)) > 0) got += n;
        Assert.Equal(original, back.AsSpan(0, got).ToArray());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file is left
    }
}

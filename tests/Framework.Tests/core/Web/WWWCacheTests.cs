/*
 * Tests the loader's disk cache, which stores small answers under the plain file name of their
 * address and records each one's version in a JSON list, the file 98.98. Most tests load through
 * Cached, which waits for the answer and then for the pending cache writes, so files and list can
 * be checked straight afterwards. The server's request log shows whether an answer came from the
 * cache or from a new transfer. UseCache has to be on before the load for anything to be stored.
 */
using Base;
using Engine;

namespace Framework.Tests.Core;

public class WWWCacheTests : WebTest
{
    string CacheFile(string name) => Path.Combine(Loader.CachePath, name);

    string ListFile => CacheFile("98.98");

    /// <summary>
    /// Reads the file itself, not the loader's view in CachedVersions. ToDictionary throws on a
    /// repeated key, so a name listed twice fails the test.
    /// </summary>
    Dictionary<string, string> ListOnDisk()
    {
        var root = JSONNode.Parse(File.ReadAllText(ListFile));
        Assert.True(root.IsArray);
        return root.Children.ToDictionary(e => e["name"].Value, e => e["ver"].Value);
    }

    Result Cached(string url, string version)
    {
        var r = LoadAndWait(url, version, fromCache: true);
        PumpUntil(() => Loader.PendingCacheWrites == 0, what: "the cache write");
        return r;
    }

    [Fact]
    public void Same_version_reads_the_cached_copy_and_a_new_version_replaces_it()
    {
        Loader.UseCache = true;
        var url = Put("conf.json", 2000, seed: 1);
        var first = Cached(url, "A");
        Assert.Equal(Bytes(2000, 1), first.Data);
        Assert.Equal(Bytes(2000, 1), File.ReadAllBytes(CacheFile("conf.json")));
        Assert.Equal(new Dictionary<string, string> { ["conf.json"] = "A" }, ListOnDisk());

        // The server now holds other bytes under the same address. Getting the old ones for
        // version A therefore proves that the cached copy was used.
        Put("conf.json", 2000, seed: 2);
        var again = Cached(url, "A");
        Assert.True(again.Ok);
        Assert.Equal(Bytes(2000, 1), again.Data);

        var next = Cached(url, "B");
        Assert.Equal(Bytes(2000, 2), next.Data);
        // Three loads made two requests; the repeated load of version A never reached the server.
        Assert.Equal(new[] { "?A", "?B" }, Requests("/conf.json").Select(x => x.Query));
        Assert.Equal(Bytes(2000, 2), File.ReadAllBytes(CacheFile("conf.json")));
        Assert.Equal(new Dictionary<string, string> { ["conf.json"] = "B" }, ListOnDisk());
    }

    /// <summary>
    /// The size limit is inclusive: 1,048,576 bytes are stored and one byte more is not. The last
    /// two rows show that a small answer also needs both the cache switched on and a request that
    /// asks for it.
    /// </summary>
    [Theory]
    [InlineData(1_048_576, true, true, true)]
    [InlineData(1_048_577, true, true, false)]
    [InlineData(100, false, true, false)]
    [InlineData(100, true, false, false)]
    public void Only_small_answers_of_cache_requests_are_stored_while_the_cache_is_on(int size, bool cacheOn, bool fromCache, bool stored)
    {
        Loader.UseCache = cacheOn;
        var url = Put("s.bin", size);
        var r = LoadAndWait(url, "1", fromCache);
        PumpUntil(() => Loader.PendingCacheWrites == 0);
        Assert.True(r.Ok);
        Assert.Equal(stored, File.Exists(CacheFile("s.bin")));
        Assert.Equal(stored, Loader.CachedVersions.ContainsKey("s.bin"));
    }

    [Fact]
    public void The_eleventh_store_clears_the_whole_cache()
    {
        Loader.UseCache = true;
        for (int i = 0; i < 10; i++) Cached(Put($"c{i}.json", 100, i), "1");
        Assert.Equal(10, ListOnDisk().Count);
        Assert.All(Enumerable.Range(0, 10), i => Assert.True(File.Exists(CacheFile($"c{i}.json"))));

        // The store that goes over ten is cleared along with the others: c10.json is gone too, and
        // the list file is deleted, not left behind empty.
        Cached(Put("c10.json", 100, 10), "1");
        Assert.False(File.Exists(ListFile));
        Assert.Empty(Loader.CachedVersions);
        Assert.All(Enumerable.Range(0, 11), i => Assert.False(File.Exists(CacheFile($"c{i}.json"))));
    }

    [Fact]
    public void A_damaged_cached_copy_falls_back_to_the_server_and_is_replaced()
    {
        Loader.UseCache = true;
        var url = Put("d.json", 3000, seed: 5);
        Cached(url, "A");
        var copy = File.ReadAllBytes(CacheFile("d.json"));
        // Flipping bits in one byte keeps the length at 3000, so the damage shows only in the
        // content.
        copy[100] ^= 0x55;
        AtomicFile.WriteAllBytes(CacheFile("d.json"), copy);

        var r = Cached(url, "A");
        Assert.True(r.Ok);
        Assert.Equal(Bytes(3000, 5), r.Data);
        // One request filled the cache and the second replaced the damaged copy, though the
        // version had not changed.
        Assert.Equal(2, Requests("/d.json").Count);
        Assert.Contains(EngineErrors, e => e.StartsWith("cache 转从服务器拉,d.json,", StringComparison.Ordinal));
        Assert.Equal(Bytes(3000, 5), File.ReadAllBytes(CacheFile("d.json")));
    }

    [Fact]
    public void A_cached_copy_the_loader_cannot_write_is_never_listed()
    {
        Loader.UseCache = true;
        // A directory at the path of the copy makes the write fail. The caller still gets its
        // data, but the name must stay out of the list, or later loads would count on a copy that
        // does not exist.
        Directory.CreateDirectory(CacheFile("w.json"));
        var r = Cached(Put("w.json", 100), "1");
        Assert.True(r.Ok);
        Assert.Contains(EngineErrors, e => e.StartsWith("WWWLoader 写文件失败 ,", StringComparison.Ordinal));
        Assert.False(Loader.CachedVersions.ContainsKey("w.json"));
        Assert.False(File.Exists(ListFile));
    }

    /// <summary>
    /// The query is cut off before the last path segment is taken, so the slash in "p=/x" does not
    /// count and the key is b.json. Names that are empty, dots only, equal to the list file, or
    /// contain a backslash, colon or control character give null.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/b.json?v=1&p=/x", "b.json")]
    [InlineData("http://h/b.json", "b.json")]
    [InlineData("http://h/q?x/y", "q")]
    [InlineData("http://h/", null)]
    [InlineData("http://h/a/..", null)]
    [InlineData("http://h/a/.", null)]
    [InlineData("http://h/98.98", null)]
    [InlineData("http://h/98.98?v=2", null)]
    [InlineData("http://h/a\\..\\..\\b", null)]
    [InlineData("http://h/c:d", null)]
    [InlineData("http://h/x\u0001y", null)]
    [InlineData("http://h/x\ny", null)]
    public void Cache_keys_are_plain_file_names(string address, string? key)
    {
        Assert.Equal(key, Loader.cacheKey(address));
    }

    [Fact]
    public void An_address_named_like_the_list_never_overwrites_it()
    {
        Loader.UseCache = true;
        Cached(Put("ok.json", 100), "1");
        // The body is itself a well-formed list, so if it were stored under its own name it would
        // pass for the real one. The load succeeds; only the caching is skipped.
        var hostile = Cached(Put("98.98", System.Text.Encoding.UTF8.GetBytes("[{\"name\":\"../x\",\"ver\":\"1\"}]")), "1");
        Assert.True(hostile.Ok);
        Assert.Equal(new Dictionary<string, string> { ["ok.json"] = "1" }, ListOnDisk());
    }

    [Fact]
    public void ClearCache_deletes_only_plain_names_from_an_edited_list()
    {
        var victim = Path.Combine(DataDir, "victim.txt");
        var absolute = Path.Combine(DataDir, "absolute.txt");
        AtomicFile.WriteAllText(victim, "keep");
        AtomicFile.WriteAllText(absolute, "keep");
        var cache = Loader.CachePath;
        Directory.CreateDirectory(cache);
        AtomicFile.WriteAllText(Path.Combine(cache, "ok.json"), "x");
        AtomicFile.WriteAllText(Path.Combine(cache, "stray.json"), "x");
        AtomicFile.WriteAllText(Path.Combine(cache, "98.98"),
            $"[{{\"name\":\"../victim.txt\", \"ver\":\"1\"}}, {{\"name\":\"{absolute}\", \"ver\":\"1\"}}, {{\"name\":\"..\", \"ver\":\"1\"}}, {{\"name\":\"ok.json\", \"ver\":\"1\"}}]");

        // Deletion goes by the list and takes plain file names only. Of the four entries just
        // ok.json qualifies, and stray.json survives because it is not listed.
        Loader.ClearCache();
        Assert.True(File.Exists(victim));
        Assert.True(File.Exists(absolute));
        Assert.True(Directory.Exists(cache));
        Assert.False(File.Exists(Path.Combine(cache, "ok.json")));
        Assert.True(File.Exists(Path.Combine(cache, "stray.json")));
        Assert.False(File.Exists(Path.Combine(cache, "98.98")));
    }

    [Fact]
    public void An_unreadable_list_is_reported_and_replaced_by_the_next_store()
    {
        Directory.CreateDirectory(Loader.CachePath);
        AtomicFile.WriteAllText(ListFile, "{not json");
        // Switching the cache on is what reads the list, so the broken file has to be in place
        // before this line.
        Loader.UseCache = true;
        Assert.Contains(EngineErrors, e => e.StartsWith("QvWWWLoader cache 列表无法读取,98.98,", StringComparison.Ordinal));
        Cached(Put("n.json", 10), "3");
        Assert.Equal(new Dictionary<string, string> { ["n.json"] = "3" }, ListOnDisk());
    }
}

using Base;
using Engine;

namespace Framework.Tests.Core;

public class WWWCacheTests : WebTest
{
    string CacheFile(string name) => Path.Combine(Loader.CachePath, name);

    string ListFile => CacheFile("98.98");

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

        Put("conf.json", 2000, seed: 2);
        var again = Cached(url, "A");
        Assert.True(again.Ok);
        Assert.Equal(Bytes(2000, 1), again.Data);

        var next = Cached(url, "B");
        Assert.Equal(Bytes(2000, 2), next.Data);
        Assert.Equal(new[] { "?A", "?B" }, Requests("/conf.json").Select(x => x.Query));
        Assert.Equal(Bytes(2000, 2), File.ReadAllBytes(CacheFile("conf.json")));
        Assert.Equal(new Dictionary<string, string> { ["conf.json"] = "B" }, ListOnDisk());
    }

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

    [Theory]
    [InlineData(false, "status=204")]
    [InlineData(false, "status=205")]
    [InlineData(false, "status=206")]
    [InlineData(false, "truncate=0")]
    [InlineData(true, "status=204")]
    [InlineData(true, "status=205")]
    public void An_answer_that_is_not_the_file_is_never_cached(bool engineRequest, string fault)
    {
        QvWWWLoader.useWWW = engineRequest;
        Loader.UseCache = true;
        var url = Put("e.json", 500);
        Server.Faults.Add("/e.json:" + fault);
        var answer = Cached(url, "A");
        Assert.False(answer.Ok);
        Assert.Null(answer.Data);
        Assert.False(File.Exists(CacheFile("e.json")));
        Assert.False(Loader.CachedVersions.ContainsKey("e.json"));

        Server.Faults.Clear();
        var retry = Cached(url, "A");
        Assert.Equal(Bytes(500), retry.Data);
        Assert.Equal(2, Requests("/e.json").Count);
    }

    [Fact]
    public void The_eleventh_store_clears_the_whole_cache()
    {
        Loader.UseCache = true;
        for (int i = 0; i < 10; i++) Cached(Put($"c{i}.json", 100, i), "1");
        Assert.Equal(10, ListOnDisk().Count);
        Assert.All(Enumerable.Range(0, 10), i => Assert.True(File.Exists(CacheFile($"c{i}.json"))));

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
        copy[100] ^= 0x55;
        AtomicFile.WriteAllBytes(CacheFile("d.json"), copy);

        var r = Cached(url, "A");
        Assert.True(r.Ok);
        Assert.Equal(Bytes(3000, 5), r.Data);
        Assert.Equal(2, Requests("/d.json").Count);
        Assert.Contains(EngineErrors, e => e.StartsWith("cache 转从服务器拉,d.json,", StringComparison.Ordinal));
        Assert.Equal(Bytes(3000, 5), File.ReadAllBytes(CacheFile("d.json")));
    }

    static string Md5(byte[] data) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(data));

    [Fact]
    public void A_cached_copy_the_caller_finds_bad_is_dropped_and_the_retry_reads_the_server()
    {
        // The first answer has one byte flipped on the way: the cache keeps it, and its own digest matches, so only
        // the caller (who knows the file's MD5) can tell.
        Loader.UseCache = true;
        var good = Bytes(3000, 4);
        var url = Put("m.bin", good);
        Server.Faults.Add("/m.bin:corrupt-once");
        Assert.NotEqual(Md5(good), Md5(Cached(url, "A").Data!));
        Assert.NotEqual(Md5(good), Md5(Cached(url, "A").Data!));
        Assert.Single(Requests("/m.bin"));

        Loader.DropCache(url + "?t=1");
        PumpUntil(() => Loader.PendingCacheWrites == 0);
        Assert.False(File.Exists(CacheFile("m.bin")));
        Assert.False(File.Exists(ListFile));
        Assert.Empty(Loader.CachedVersions);

        Assert.Equal(good, Cached(url, "A").Data);
        Assert.Equal(good, Cached(url, "A").Data);
        Assert.Equal(2, Requests("/m.bin").Count);
        Assert.Equal(good, File.ReadAllBytes(CacheFile("m.bin")));
    }

    [Fact]
    public void A_bad_answer_dropped_in_its_own_completion_is_never_stored()
    {
        Loader.UseCache = true;
        Cached(Put("other.json", 100), "1");
        var good = Bytes(3000, 6);
        var url = Put("f.bin", good);
        Server.Faults.Add("/f.bin:corrupt-once");
        var received = new List<byte[]>();
        Loader.Download(url, (u, ok, data) =>
        {
            received.Add(data!);
            if (Md5(data!) != Md5(good)) Loader.DropCache(u);
        }, null, "A", true);
        PumpUntil(() => received.Count == 1 && Loader.PendingCacheWrites == 0);
        Assert.NotEqual(good, received[0]);
        Assert.Equal(new Dictionary<string, string> { ["other.json"] = "1" }, ListOnDisk());
        Assert.False(File.Exists(CacheFile("f.bin")));

        Assert.Equal(good, Cached(url, "A").Data);
        Assert.Equal(good, Cached(url, "A").Data);
        Assert.Equal(2, Requests("/f.bin").Count);
        Assert.Equal(new Dictionary<string, string> { ["other.json"] = "1", ["f.bin"] = "A" }, ListOnDisk());
    }

    [Fact]
    public void A_copy_dropped_while_it_is_being_written_is_neither_listed_nor_left_on_disk()
    {
        Loader.UseCache = true;
        var url = Put("w.bin", 2000);
        var r = LoadAndWait(url, "A", fromCache: true);
        // The completion has run; the copy's write has been queued behind it and is not listed yet.
        Assert.True(r.Ok);
        Assert.Equal(1, Loader.PendingCacheWrites);
        Loader.DropCache(url);
        PumpUntil(() => Loader.PendingCacheWrites == 0);
        Assert.Empty(Loader.CachedVersions);
        Assert.False(File.Exists(CacheFile("w.bin")));
        Assert.False(File.Exists(ListFile));
    }

    [Fact]
    public void Dropping_one_of_several_copies_rewrites_the_list_without_it()
    {
        Loader.UseCache = true;
        Cached(Put("a.json", 100, 1), "1");
        Cached(Put("b.json", 100, 2), "2");
        Loader.DropCache(Url("a.json"));
        Loader.DropCache(Url("missing.json"));
        Loader.DropCache("http://h/98.98");
        PumpUntil(() => Loader.PendingCacheWrites == 0);
        Assert.Equal(new Dictionary<string, string> { ["b.json"] = "2" }, ListOnDisk());
        Assert.False(File.Exists(CacheFile("a.json")));
        Assert.True(File.Exists(CacheFile("b.json")));
    }

    [Fact]
    public void A_cached_copy_the_loader_cannot_write_is_never_listed()
    {
        Loader.UseCache = true;
        Directory.CreateDirectory(CacheFile("w.json"));
        var r = Cached(Put("w.json", 100), "1");
        Assert.True(r.Ok);
        Assert.Contains(EngineErrors, e => e.StartsWith("WWWLoader 写文件失败 ,", StringComparison.Ordinal));
        Assert.False(Loader.CachedVersions.ContainsKey("w.json"));
        Assert.False(File.Exists(ListFile));
    }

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
        Loader.UseCache = true;
        Assert.Contains(EngineErrors, e => e.StartsWith("QvWWWLoader cache 列表无法读取,98.98,", StringComparison.Ordinal));
        Cached(Put("n.json", 10), "3");
        Assert.Equal(new Dictionary<string, string> { ["n.json"] = "3" }, ListOnDisk());
    }
}

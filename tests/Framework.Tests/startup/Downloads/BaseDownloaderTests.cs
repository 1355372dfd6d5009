using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup;

public class BaseDownloaderTests : StartupTest
{
    /// <summary>
    /// A downloader whose requests are answered on the next frame, as the web loader answers: addresses in
    /// <see cref="Failing"/> fail, every other one succeeds.
    /// </summary>
    sealed class ProbeDownloader : QvBaseDownloader
    {
        public readonly List<string> Requested = new();
        public readonly HashSet<string> Failing = new(StringComparer.Ordinal);
        public readonly List<bool> Ends = new();

        public override void Download()
        {
            if (!takeDownloadUrl(out var url)) return;
            Requested.Add(url);
            bool ok = !Failing.Contains(url);
            EngineApp.Current!.SyncContext.Post(_ => onLoadCmp(url, ok, ok ? new byte[] { 1 } : null), null);
        }

        protected override void onLoadCmp(string path, bool success, byte[]? data)
        {
            base.onLoadCmp(path, success, data);
            if (Loaded) Ends.Add(success && data != null);
        }
    }

    static List<string> Split(string joined) => joined.Length == 0 ? new() : joined.Split('|').ToList();

    ProbeDownloader Probe(string addresses, string failing)
    {
        QvChannelManager.curChannel = "c1";
        QvLocalConfig.Singleton.ConfigTag = "t2";
        var d = new ProbeDownloader();
        d.Reset(3);
        d.SetUrlList(Split(addresses));
        foreach (var f in Split(failing)) d.Failing.Add(f);
        return d;
    }

    [Theory]
    // addresses | failing | requested, in order | how the sequence ended | format errors
    [InlineData("A|B|C", "A|B|C", "A|B|C", false, 0)]
    [InlineData("A|B|C", "A", "A|B", true, 0)]
    [InlineData("A", "A", "A", false, 0)]
    [InlineData("base/{0}/{1}/x.json", "", "base/c1/t2/x.json", true, 0)]
    // a stray brace or a slot with no value uses its address up, and the next one is tried at once
    [InlineData("bad/{2}/x|bad/{/y|ok/{0}|later", "", "ok/c1", true, 2)]
    [InlineData("bad}|bad/{1}{2}", "", "", false, 2)]
    [InlineData("A|bad{x}|C", "A", "A|C", true, 1)]
    public void Addresses_rotate_over_failures_and_bad_formats(string addresses, string failing, string requested, bool ok, int formatErrors)
    {
        var d = Probe(addresses, failing);
        int errorsBefore = EngineErrors.Count();
        d.CheckUpdate(null, false);
        Frames(10);
        Assert.Equal(Split(requested), d.Requested);
        Assert.Equal(new[] { ok }, d.Ends);
        Assert.True(d.Loaded);
        var formatLog = EngineErrors.Skip(errorsBefore).Where(e => e.Contains("the address format does not fit", StringComparison.Ordinal)).ToList();
        Assert.Equal(formatErrors, formatLog.Count);
        Assert.All(formatLog, e => Assert.StartsWith("ProbeDownloader:", e));
    }

    [Fact]
    public void ReDownload_starts_again_at_the_first_address()
    {
        var d = Probe("A|B|C", "A|B|C");
        d.CheckUpdate(null);
        Frames(5);
        d.Failing.Clear();
        d.ReDownload();
        Frames(5);
        Assert.Equal(new[] { "A", "B", "C", "A" }, d.Requested);
        Assert.Equal(new[] { false, true }, d.Ends);
    }

    [Fact]
    public void An_empty_list_requests_the_empty_address_once_and_the_log_names_the_downloader()
    {
        Debugging();
        var d = Probe("", "");
        d.Failing.Add("");
        d.CheckUpdate(null);
        Frames(5);
        Assert.Equal(new[] { "" }, d.Requested);
        Assert.Equal(new[] { false }, d.Ends);
        Assert.True(Logged("没有找到下载地址ProbeDownloader"));
        Assert.True(Logged("startUp ProbeDownloader"));
    }

    [Fact]
    public void An_empty_list_keeps_the_addresses_and_Reset_empties_them()
    {
        var d = Probe("A|B", "");
        d.SetUrlList(new List<string>());
        d.SetUrlList(null);
        Assert.Equal(new[] { "A", "B" }, d.UrlList);
        var handed = new List<string> { "X" };
        d.SetUrlList(handed);
        handed.Add("Y");
        Assert.Equal(new[] { "X" }, d.UrlList); // a copy
        d.Reset(9);
        Assert.Empty(d.UrlList);
    }

    [Fact]
    public void The_base_download_only_logs()
    {
        Debugging();
        new QvBaseDownloader().CheckUpdate(null);
        Frames(1);
        Assert.True(Logged("请重写下载接口,QvBaseDownloader"));
    }
}

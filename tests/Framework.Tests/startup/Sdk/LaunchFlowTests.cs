using Base.StartUp;
using Engine;

namespace Framework.Tests.Startup;

public class LaunchFlowTests : StartupTest
{
    /// <summary>The reports that reached the activity, as "method json".</summary>
    List<string> Reports() => Sdk.Table.Calls
        .Where(c => c.Kind == "call" && c.Member is "reportData" or "doRecordUeserInfo")
        .Select(c => c.Member + " " + c.Args[0])
        .ToList();

    const string EmptyDrimal = "reportData {\"eid\":\"\", \"phylum\":\"\", \"clsid\":\"\"}";

    public static TheoryData<string, FlowEvent, string[]> Cases => new()
    {
        { "drimal", FlowEvent.Launch, new[] { EmptyDrimal } },
        { "drimal", FlowEvent.CheckAppUpdate, new[] { "reportData {\"eid\":\"version_check\", \"phylum\":\"10\", \"clsid\":\"\"}" } },
        { "drimal", FlowEvent.CheckResUpdateResult, new[] { "reportData {\"eid\":\"version_check_result\", \"phylum\":\"11\", \"clsid\":\"ok\"}" } },
        { "drimal", FlowEvent.UpdateRes, new[] { "reportData {\"eid\":\"hotupdate\", \"phylum\":\"12\", \"clsid\":\"\"}" } },
        { "drimal", FlowEvent.UpdateResEnd, new[]
            {
                "reportData {\"eid\":\"hotupdate_result\", \"phylum\":\"13\", \"clsid\":\"ok\"}",
                "reportData {\"eid\":\"game_init\", \"phylum\":\"14\", \"clsid\":\"\"}",
                "reportData {\"eid\":\"game_init_result\", \"phylum\":\"15\", \"clsid\":\"ok\"}",
            } },
        { "drimal", FlowEvent.UpdateAppEnd, new[] { EmptyDrimal } },
        { "kobusdk_desk", FlowEvent.Launch, new[] { "doRecordUeserInfo {\"type\":\"100\", \"evtName\":\"Launch\", \"action\":\"100\"}" } },
        { "kobusdk_desk", FlowEvent.UpdateRes, new[] { "doRecordUeserInfo {\"type\":\"1\", \"action\":\"1\"}" } },
        { "kobu_other", FlowEvent.CheckResUpdateResult, new[] { "doRecordUeserInfo {\"type\":\"100\", \"evtName\":\"CheckResUpdateResult\", \"action\":\"100\"}" } },
        { "kobusdk_nosdk", FlowEvent.Launch, Array.Empty<string>() },
        { "nosdk", FlowEvent.UpdateRes, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_channel_gets_its_reports_once(string channel, FlowEvent evt, string[] expected)
    {
        QvChannelManager.curChannelName = channel;
        QvLaunchFlowRecord.DoEvent(evt, "1");
        Assert.Equal(expected, Reports());
        QvLaunchFlowRecord.DoEvent(evt, "0");
        Assert.Equal(expected, Reports());
        Assert.Equal(new[] { evt }, QvLaunchFlowRecord.Reported);
    }

    [Fact]
    public void Reports_reach_the_call_log_as_valid_json()
    {
        QvChannelManager.curChannelName = "drimal";
        QvLaunchFlowRecord.DoEvent(FlowEvent.UpdateResEnd, "1");
        var lines = File.ReadAllLines(Sdk.CallLogPath).Where(l => l.Contains("\"reportData\"")).ToList();
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Contains("\"ok\":true", l));
    }
}

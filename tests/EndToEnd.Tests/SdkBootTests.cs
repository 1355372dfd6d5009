/*
 * Checks the native SDK calls that a headless boot records in sdk-calls.jsonl, and how the boot
 * treats a bad SDK settings file. Both tests run the client up to the hand-off with a new data
 * folder, then read what it left behind. The first compares the whole sequence, so a call added,
 * dropped or moved during start-up breaks it.
 */
using System.Text.Json;
using Engine;

namespace EndToEnd.Tests;

public class SdkBootTests
{
    /// <summary>
    /// Each line is a JSON document of its own, and the list keeps the file's order, which the
    /// tests rely on when they pick calls by index. Clone makes an element independent of the
    /// document it was parsed from.
    /// </summary>
    static List<JsonElement> CallLog(string data) =>
        File.ReadAllLines(Path.Combine(data, "sdk-calls.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void A_headless_boot_records_its_native_SDK_calls_in_order()
    {
        var data = ClientRun.NewTempDir("e2e-sdk");
        var r = ClientRun.Run(new[] { "--headless", "--exit-after-handoff", "--data-dir", data });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal("GameManager.Initialize debug=False", r.GameLines.FirstOrDefault());

        // Arguments are left out here, so the reports through doRecordUeserInfo all look alike;
        // the checks further down tell them apart by their first argument.
        var calls = CallLog(data).Select(e => e.GetProperty("kind").GetString() + " " + e.GetProperty("target").GetString() + "." + e.GetProperty("member").GetString()).ToList();
        Assert.Equal(new[]
        {
            "field engine.host.Player.currentActivity",
            "static com.vuxa.gamesdk.Global.FullNotchScreen",
            "call engine.host.DesktopActivity.doRecordUeserInfo",
            "call engine.host.DesktopActivity.doRecordUeserInfo",
            // the sample version configuration's review match on "sdk_channel" asks the SDK for its channel
            "call engine.host.DesktopActivity.GetSDKChannel",
            // the forced update's launch reports: its check, its result, its download, the end of the update
            "call engine.host.DesktopActivity.doRecordUeserInfo",
            "call engine.host.DesktopActivity.doRecordUeserInfo",
            "call engine.host.DesktopActivity.doRecordUeserInfo",
            "call engine.host.DesktopActivity.doRecordUeserInfo",
        }, calls);
        // Index 2 is the first report, after the field read and the static call. Its argument is
        // compared as exact text, spaces included, not as parsed JSON.
        var launch = CallLog(data)[2];
        Assert.True(launch.GetProperty("ok").GetBoolean());
        Assert.Equal("{\"type\":\"100\", \"evtName\":\"Launch\", \"action\":\"100\"}", launch.GetProperty("args")[0].GetString());
        Assert.Equal("{\"type\":\"100\", \"evtName\":\"CheckAppUpdate\", \"action\":\"100\"}", CallLog(data)[3].GetProperty("args")[0].GetString());
        // Skipping five entries passes the field read, the static call, the two launch reports and
        // the channel query, and leaves the update's four reports in order.
        Assert.Equal(new[]
        {
            "{\"type\":\"100\", \"evtName\":\"CheckResUpdate\", \"action\":\"100\"}",
            "{\"type\":\"100\", \"evtName\":\"CheckResUpdateResult\", \"action\":\"100\"}",
            "{\"type\":\"1\", \"action\":\"1\"}",
            "{\"type\":\"100\", \"evtName\":\"UpdateResEnd\", \"action\":\"100\"}",
        }, CallLog(data).Skip(5).Select(e => e.GetProperty("args")[0].GetString()));
        // The search ignores case and covers the whole log, so even a harmless message containing
        // this word fails the test.
        Assert.DoesNotContain("error", File.ReadAllText(Path.Combine(data, "engine.log")), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_stand_in_takes_its_answers_from_the_settings_file_and_reports_a_broken_one()
    {
        var data = ClientRun.NewTempDir("e2e-sdk");
        // The file is valid JSON with a number as the channel, so the complaint concerns that one
        // value. It must exist before the client starts, and the boot still has to succeed.
        AtomicFile.WriteAllText(Path.Combine(data, "sdk-standin.json"), "{\"channel\": 5}");
        var r = ClientRun.Run(new[] { "--headless", "--exit-after-handoff", "--data-dir", data });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("sdk-standin.json: \"channel\" has an unusable value", r.Stderr);
    }
}

namespace Base.StartUp
{
    /// <summary>
    /// Reports the steps of the launch to the native SDK, each at most once per process: on the channel "drimal" to
    /// the activity's "reportData", on the publisher channels (but not "kobusdk_nosdk") to "doRecordUeserInfo".
    /// </summary>
    public static class QvLaunchFlowRecord
    {
        public const string DrimalChannel = "drimal";

        // The events reported so far, in order. A plain array: a list of an enum would have its code compiled at run
        // time on every start (ahead-of-time code cannot hold base-library generics over value types).
        static FlowEvent[] didEvts = new FlowEvent[9];
        static int didEvtCount;

        /// <summary>The events reported so far, in order.</summary>
        internal static IReadOnlyList<FlowEvent> Reported => didEvts.AsSpan(0, didEvtCount).ToArray();

        /// <summary>Reports one step; <paramref name="param"/> is the caller's result text, not part of any report.</summary>
        public static void DoEvent(FlowEvent evt, string? param)
        {
            for (int i = 0; i < didEvtCount; i++)
                if (didEvts[i] == evt) return;
            if (didEvtCount == didEvts.Length) Array.Resize(ref didEvts, didEvtCount * 2);
            didEvts[didEvtCount++] = evt;
            var channel = QvChannelManager.ChannelName;
            if (channel == DrimalChannel)
            {
                Report(DrimalReport(evt));
                if (evt == FlowEvent.UpdateResEnd)
                {
                    Report(Drimal("game_init", "14", ""));
                    Report(Drimal("game_init_result", "15", "ok"));
                }
            }
            if (channel.Contains("kobu", StringComparison.Ordinal) && channel != "kobusdk_nosdk")
                QvAndroidBrigde.Singleton.CallMethod("doRecordUeserInfo", PublisherReport(evt).ToString());
        }

        static void Report(JSONObject report) => QvAndroidBrigde.Singleton.CallMethod("reportData", report.ToString());

        internal static JSONObject DrimalReport(FlowEvent evt) => evt switch
        {
            FlowEvent.CheckAppUpdate => Drimal("version_check", "10", ""),
            FlowEvent.CheckResUpdateResult => Drimal("version_check_result", "11", "ok"),
            FlowEvent.UpdateRes => Drimal("hotupdate", "12", ""),
            FlowEvent.UpdateResEnd => Drimal("hotupdate_result", "13", "ok"),
            _ => Drimal("", "", ""),
        };

        static JSONObject Drimal(string eid, string phylum, string clsid) => new()
        {
            ["eid"] = eid,
            ["phylum"] = phylum,
            ["clsid"] = clsid,
        };

        internal static JSONObject PublisherReport(FlowEvent evt)
        {
            int type = evt == FlowEvent.UpdateRes ? 1 : 100;
            var report = new JSONObject { ["type"] = type };
            if (evt != FlowEvent.UpdateRes) report["evtName"] = evt.ToString();
            report["action"] = type;
            return report;
        }

        internal static void ResetStatics() => didEvtCount = 0;
    }
}

/*
 * Prints the region list as one line and settles the choice from HeadlessStartupViews.Answer. A
 * picked region goes to confiromCallback with its tag and version; keeping the current one runs
 * cancelCallback instead. Either callback goes through Later.
 */
using System.Globalization;

namespace Base.StartUp
{
    sealed class HeadlessZoneSelect : IBigZoneSelectUI
    {
        public void Show(JSONNode? tipsInfo, JSONArray array, Action<string, int>? confiromCallback, Action? cancelCallback, string defaultLanguage, string tipsConfirom, bool isCanReOpen)
        {
            var entries = array?.Where(e => e.IsObject).ToList() ?? new List<JSONNode>();
            HeadlessStartupViews.Line("region choice: " + string.Join(", ", entries.Select(e => HeadlessStartupViews.OneLine(e["name"].Value) + " (" + e["configTag"].Value + ")"))
                + " [current: " + defaultLanguage + "]");
            var answer = HeadlessStartupViews.Answer;
            // An empty list does not wait even under None: it falls through to the cancel path, so
            // the caller still gets its callback.
            if (entries.Count > 0 && answer == AutoAnswer.None)
            {
                HeadlessStartupViews.Waiting("region choice");
                return;
            }
            // With regions a and b, Yes picks a when the current one is c, but nothing when it is
            // b.
            var pick = answer == AutoAnswer.Yes && !entries.Any(e => e["configTag"].Value == defaultLanguage) ? entries.FirstOrDefault() : null;
            if (pick == null)
            {
                HeadlessStartupViews.Line("region answer: keep the current region");
                if (cancelCallback != null) HeadlessStartupViews.Later(cancelCallback);
                return;
            }
            // Read before the delay, so the callback gets the same values as the printed line.
            string tag = pick["configTag"].Value;
            int version = pick["forceResVer"].AsInt;
            HeadlessStartupViews.Line("region answer: " + tag + " " + version.ToString(CultureInfo.InvariantCulture));
            if (confiromCallback != null) HeadlessStartupViews.Later(() => confiromCallback(tag, version));
        }

        public void Dispose() { }
    }
}

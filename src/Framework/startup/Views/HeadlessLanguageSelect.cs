/*
 * Prints the offered languages as one line and, unless the answer mode is None, hands one language
 * code to the callback through HeadlessStartupViews.Later.
 */
namespace Base.StartUp
{
    /// <summary>Not installed by the start-up; for the game logic module's own update screens.</summary>
    public sealed class HeadlessLanguageSelect : ILangaugeSelectUI
    {
        public void Show(JSONArray array, Action<string> callback, string defaultLanguage)
        {
            // A null array counts as empty, and elements that are not objects are dropped before
            // printing and choosing.
            var entries = array?.Where(e => e.IsObject).ToList() ?? new List<JSONNode>();
            HeadlessStartupViews.Line("language choice: " + string.Join(", ", entries.Select(e => e["lan"].Value + " (" + HeadlessStartupViews.OneLine(e["title"].Value) + ")"))
                + " [default: " + defaultLanguage + "]");
            if (entries.Count == 0) return; // closing an empty list reports nothing
            if (HeadlessStartupViews.Answer == AutoAnswer.None)
            {
                HeadlessStartupViews.Waiting("language choice");
                return;
            }
            // The default wins only if listed: with en and fr, default "fr" gives fr, but "de"
            // gives en.
            var chosen = (entries.FirstOrDefault(e => e["lan"].Value == defaultLanguage) ?? entries[0])["lan"].Value;
            HeadlessStartupViews.Line("language answer: " + chosen);
            HeadlessStartupViews.Later(() => callback?.Invoke(chosen));
        }

        public void Dispose() { }
    }
}

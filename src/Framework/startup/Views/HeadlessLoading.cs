/*
 * Prints loading progress and tips as lines, remembering the last text of each kind so that a
 * repeat prints nothing.
 */
using System.Globalization;

namespace Base.StartUp
{
    sealed class HeadlessLoading : ILoadingUI
    {
        string? lastTip;
        string? lastProgress;

        public void Dispose() { }

        public void SetProgress(float progress)
        {
            // Whole percents merge small steps: 0.501 and 0.504 both give "50%", so the second is
            // not printed; 1.7 is capped at "100%".
            var text = progress < 0 ? "hidden" : (Math.Min(progress, 1f) * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
            if (text == lastProgress) return;
            lastProgress = text;
            HeadlessStartupViews.Line("progress: " + text);
        }

        public void Tip(string tip)
        {
            var text = HeadlessStartupViews.OneLine(tip);
            if (text == lastTip) return;
            lastTip = text;
            HeadlessStartupViews.Line("loading: " + text);
        }
    }
}

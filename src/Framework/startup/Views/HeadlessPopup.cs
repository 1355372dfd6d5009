/*
 * Prints each prompt with its buttons as one line and answers it from HeadlessStartupViews.Answer.
 * ShowTip picks the button, prints its name and passes that button's callback to Later. With None
 * it prints a waiting line and runs neither callback.
 */
namespace Base.StartUp
{
    sealed class HeadlessPopup : IPopupUI
    {
        string? title, yes, no;

        public void ShowTip(string tip, Action? yesCallback, Action? noCallback)
        {
            // Every prompt starts from the default texts, as the window restores them.
            title = QvLanguageConfig.titleStr;
            // A null noCallback marks a one-button prompt, which takes the centre text and leaves
            // the cancel text unprinted.
            yes = noCallback != null ? QvLanguageConfig.confirmBtn : QvLanguageConfig.centerBtn;
            no = QvLanguageConfig.cancelBtn;
            string buttons = noCallback != null ? $"[{Name(yes, "yes")}] [{Name(no, "no")}]" : $"[{Name(yes, "ok")}]";
            HeadlessStartupViews.Line("popup: " + (string.IsNullOrEmpty(title) ? "" : HeadlessStartupViews.OneLine(title) + ": ")
                + HeadlessStartupViews.OneLine(tip) + " " + buttons);
            var answer = HeadlessStartupViews.Answer;
            if (answer == AutoAnswer.None)
            {
                HeadlessStartupViews.Waiting("popup");
                return;
            }
            bool pressNo = answer == AutoAnswer.No && noCallback != null;
            HeadlessStartupViews.Line("popup answer: " + (pressNo ? Name(no, "no") : Name(yes, noCallback != null ? "yes" : "ok")));
            var action = pressNo ? noCallback : yesCallback;
            // A button without a callback still has its answer printed; there is just nothing to
            // run.
            if (action != null) HeadlessStartupViews.Later(action);
        }

        public void SetButtonStr(string title, string yesStr, string noStr)
        {
            this.title = title;
            yes = yesStr;
            no = noStr;
        }

        public void Dispose() { }

        /// <summary>
        /// Null or empty gives the fallback, so a two-button prompt without button texts ends in
        /// "[yes] [no]".
        /// </summary>
        static string Name(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : HeadlessStartupViews.OneLine(text);
    }
}

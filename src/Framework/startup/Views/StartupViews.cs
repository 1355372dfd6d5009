namespace Base.StartUp
{
    /// <summary>The start-up's message box.</summary>
    public interface IPopupUI
    {
        /// <summary>Shows the text; with <paramref name="noCallback"/> a confirm and a cancel button, without it one centred button. A button runs its callback.</summary>
        void ShowTip(string tip, Action? yesCallback, Action? noCallback);

        /// <summary>Changes the title and button texts.</summary>
        void SetButtonStr(string title, string yesStr, string noStr);

        void Dispose();
    }

    /// <summary>The start-up's loading window.</summary>
    public interface ILoadingUI
    {
        void Dispose();

        /// <summary>Progress from 0 to 1; a negative value hides the bar.</summary>
        void SetProgress(float progress);

        /// <summary>The text under the bar.</summary>
        void Tip(string tip);
    }

    /// <summary>Lets the player pick one of the languages of a list (entries with "lan" and "title").</summary>
    public interface ILangaugeSelectUI
    {
        void Show(JSONArray array, Action<string> callback, string defaultLanguage);

        void Dispose();
    }

    /// <summary>Lets the player pick a server region (entries with "name", "configTag" and "forceResVer").</summary>
    public interface IBigZoneSelectUI
    {
        /// <param name="defaultLanguage">The config tag of the current region, to preselect.</param>
        void Show(JSONNode? tipsInfo, JSONArray array, Action<string, int>? confiromCallback, Action? cancelCallback, string defaultLanguage, string tipsConfirom, bool isCanReOpen);

        void Dispose();
    }
}

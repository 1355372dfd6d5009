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
}

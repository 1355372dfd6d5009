namespace Base.StartUp
{
    /// <summary>Lets the player pick one of the languages of a list (entries with "lan" and "title").</summary>
    public interface ILangaugeSelectUI
    {
        void Show(JSONArray array, Action<string> callback, string defaultLanguage);

        void Dispose();
    }
}

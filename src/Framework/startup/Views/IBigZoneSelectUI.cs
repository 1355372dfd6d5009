namespace Base.StartUp
{
    /// <summary>Lets the player pick a server region (entries with "name", "configTag" and "forceResVer").</summary>
    public interface IBigZoneSelectUI
    {
        /// <param name="defaultLanguage">The config tag of the current region, to preselect.</param>
        void Show(JSONNode? tipsInfo, JSONArray array, Action<string, int>? confiromCallback, Action? cancelCallback, string defaultLanguage, string tipsConfirom, bool isCanReOpen);

        void Dispose();
    }
}

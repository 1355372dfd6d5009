namespace Base.StartUp
{
    /// <summary>Lets the player pick a server region (entries with "name", "configTag" and "forceResVer").</summary>
    public interface IBigZoneSelectUI
    {
        /// <param name="tipsInfo">Texts of the region window from the region configuration.</param>
        /// <param name="array">The regions to choose from.</param>
        /// <param name="confiromCallback">Gets the chosen region's config tag and forced-resource version.</param>
        /// <param name="cancelCallback">Runs when no choice is made or needed.</param>
        /// <param name="defaultLanguage">The config tag of the current region, to preselect.</param>
        /// <param name="tipsConfirom">The confirmation text shown before a region change.</param>
        /// <param name="isCanReOpen">The window may be shown again after a choice was stored.</param>
        void Show(JSONNode? tipsInfo, JSONArray array, Action<string, int>? confiromCallback, Action? cancelCallback, string defaultLanguage, string tipsConfirom, bool isCanReOpen);

        void Dispose();
    }
}

namespace Base.StartUp
{
    /// <summary>The start-up's loading window.</summary>
    public interface ILoadingUI
    {
        void Dispose();

        /// <summary>Progress from 0 to 1; a negative value hides the bar.</summary>
        void SetProgress(float progress);

        /// <summary>The text under the bar.</summary>
        void Tip(string tip);
    }
}

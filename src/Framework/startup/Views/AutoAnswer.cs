namespace Base.StartUp
{
    /// <summary>How a run without a player answers start-up dialogs and choices.</summary>
    public enum AutoAnswer
    {
        /// <summary>Nobody answers: a dialog or choice stays open, as it would before a player who does nothing.</summary>
        None,
        Yes,
        No,
    }
}

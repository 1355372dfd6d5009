namespace Base.StartUp
{
    /// <summary>The steps of the launch that the publisher's funnel sees.</summary>
    public enum FlowEvent
    {
        Launch = 0,
        CheckAppUpdate = 1,
        CheckAppUpdateResult = 2,
        UpdateApp = 3,
        UpdateAppEnd = 4,
        CheckResUpdate = 5,
        CheckResUpdateResult = 6,
        UpdateRes = 7,
        UpdateResEnd = 8,
    }
}

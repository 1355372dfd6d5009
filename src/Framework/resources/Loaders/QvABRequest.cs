using Engine;

namespace Base.Resource
{
    /// <summary>One pending bundle load: the merged callbacks, the engine operation once started, the highest priority asked for.</summary>
    public class QvABRequest
    {
        public Action<string, Bundle?>? callBack;
        public BundleOpenOperation? request;
        public ResPriority priority;
        public bool completed;
        /// <summary>The name of the first caller, which the request was queued with and its callbacks are called with.</summary>
        public string resName = "";
    }
}

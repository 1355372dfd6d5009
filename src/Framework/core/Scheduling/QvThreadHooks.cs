using Engine;

namespace Base
{
    /// <summary>Ties the worker threads to the engine's life: when the running engine shuts down, they all stop.</summary>
    static class QvThreadHooks
    {
        static EngineApp? hooked;

        public static void EnsureStopOnShutdown()
        {
            var app = EngineApp.Current;
            if (app == null || ReferenceEquals(app, hooked)) return;
            hooked = app;
            app.ShuttingDown += QvThreadHandler.StopAll;
        }
    }
}

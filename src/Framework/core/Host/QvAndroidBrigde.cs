using Engine;

namespace Base
{
    /// <summary>
    /// The hosting activity and calls of its methods through the engine's host bridge. Every failure (no activity, a
    /// missing method, wrong arguments, an error inside the host method, no host platform at all) is written to the
    /// engine's error log and the call returns normally, with the result type's default where one is expected.
    /// </summary>
    public class QvAndroidBrigde
    {
        static QvAndroidBrigde? m_instance;

        HostObject? m_javaObject;

        QvAndroidBrigde() => RefreshCurrentActivity();

        /// <summary>The bridge; created on first use, when it reads the current activity once.</summary>
        public static QvAndroidBrigde Singleton => m_instance ??= new QvAndroidBrigde();

        /// <summary>Reads the current activity again; on an error the stored one stays.</summary>
        public void RefreshCurrentActivity()
        {
            try
            {
                m_javaObject = ReadActivity();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }

        /// <summary>The activity read at creation, or (<paramref name="fromCache"/> false) read anew without storing it; null on an error.</summary>
        public HostObject? GetCurrentActivity(bool fromCache = true)
        {
            if (fromCache) return m_javaObject;
            try
            {
                return ReadActivity();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
                return null;
            }
        }

        public void CallMethod(string method, params object?[]? parameters)
        {
            try
            {
                HostBridge.Call(Activity(method), method, parameters);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }

        public void CallStaticMethod(string method, params object?[]? parameters)
        {
            try
            {
                HostBridge.CallStatic(Activity(method).ClassName, method, parameters);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
        }

        public T? CallMethod<T>(string method, params object?[]? parameters)
        {
            try
            {
                return HostBridge.Call<T>(Activity(method), method, parameters);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
                return default;
            }
        }

        public T? CallStaticMethod<T>(string method, params object?[]? parameters)
        {
            try
            {
                return HostBridge.CallStatic<T>(Activity(method).ClassName, method, parameters);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
                return default;
            }
        }

        static HostObject? ReadActivity() => HostBridge.GetStaticField<HostObject>(HostBridge.PlayerClass, HostBridge.CurrentActivityField);

        HostObject Activity(string method) =>
            m_javaObject ?? throw new HostCallException($"no current activity to call {method} on");

        internal static void ResetStatics() => m_instance = null;
    }
}

/*
 * Finds by reflection which of five callbacks a component type supplies itself and keeps the
 * resulting flags per type, so reflection runs once for each type. The lock spans lookup and fill,
 * since a Dictionary cannot be read while another thread writes it.
 */
namespace Engine;

internal static class ComponentCallbackCache
{
    static readonly Dictionary<Type, ComponentCallbacks> cache = new();

    public static ComponentCallbacks Get(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            f = ComponentCallbacks.None;
            if (Overrides(t, "OnUpdate")) f |= ComponentCallbacks.Update;
            if (Overrides(t, "OnLateUpdate")) f |= ComponentCallbacks.LateUpdate;
            if (Overrides(t, "OnGui")) f |= ComponentCallbacks.Gui;
            if (Overrides(t, "OnPause")) f |= ComponentCallbacks.Pause;
            if (Overrides(t, "OnQuit")) f |= ComponentCallbacks.Quit;
            cache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// An inherited method still reports Component as its declaring type, so only a version
    /// declared further down sets the flag.
    /// </summary>
    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

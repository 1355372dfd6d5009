namespace Engine;

/// <summary>
/// The engine's bridge to the host platform: the installed <see cref="IHostPlatform"/> (absent unless the program
/// installs another, see <see cref="EngineOptions.HostPlatform"/>) with typed results.
/// <para>
/// Two families of calls: <see cref="Call{T}"/>, <see cref="CallStatic{T}"/> and the field reads raise
/// <see cref="HostCallException"/> on any failure; the Safe ones write the failure once to the engine's error log and
/// return the default value instead. Results may be typed int, long, bool, float, double, string,
/// <see cref="HostObject"/> or object; an int result widens to long.
/// </para>
/// </summary>
public static class HostBridge
{
    /// <summary>The engine's player class on the host side; its static field <see cref="CurrentActivityField"/> is the hosting activity.</summary>
    public const string PlayerClass = "engine.host.Player";
    public const string CurrentActivityField = "currentActivity";

    static volatile IHostPlatform platform = AbsentHostPlatform.Instance;

    public static IHostPlatform Platform => platform;

    public static bool IsAvailable => platform.IsAvailable;

    /// <summary>Installs a platform; null installs the absent one.</summary>
    public static void Install(IHostPlatform? p) => platform = p ?? AbsentHostPlatform.Instance;

    public static T? CallStatic<T>(string className, string method, params object?[]? args) =>
        Convert<T>(Guard(() => platform.CallStatic(className, method, args ?? Array.Empty<object?>()), className, method), className, method);

    public static void CallStatic(string className, string method, params object?[]? args) =>
        Guard(() => platform.CallStatic(className, method, args ?? Array.Empty<object?>()), className, method);

    public static T? Call<T>(HostObject? target, string method, params object?[]? args)
    {
        var t = target ?? throw new HostCallException($"no host object to call {method}() on");
        return Convert<T>(Guard(() => platform.Call(t, method, args ?? Array.Empty<object?>()), t.ClassName, method), t.ClassName, method);
    }

    public static void Call(HostObject? target, string method, params object?[]? args)
    {
        var t = target ?? throw new HostCallException($"no host object to call {method}() on");
        Guard(() => platform.Call(t, method, args ?? Array.Empty<object?>()), t.ClassName, method);
    }

    public static T? GetStaticField<T>(string className, string field) =>
        Convert<T>(Guard(() => platform.GetStaticField(className, field), className, field), className, field);

    public static T? GetField<T>(HostObject? target, string field)
    {
        var t = target ?? throw new HostCallException($"no host object to read {field} from");
        return Convert<T>(Guard(() => platform.GetField(t, field), t.ClassName, field), t.ClassName, field);
    }

    public static T? SafeCallStatic<T>(string className, string method, params object?[]? args) =>
        Safe(() => CallStatic<T>(className, method, args));

    /// <summary>True when the call worked.</summary>
    public static bool SafeCallStatic(string className, string method, params object?[]? args) =>
        Safe(() =>
        {
            CallStatic(className, method, args);
            return true;
        });

    public static T? SafeCall<T>(HostObject? target, string method, params object?[]? args) =>
        Safe(() => Call<T>(target, method, args));

    /// <summary>True when the call worked.</summary>
    public static bool SafeCall(HostObject? target, string method, params object?[]? args) =>
        Safe(() =>
        {
            Call(target, method, args);
            return true;
        });

    public static T? SafeGetStaticField<T>(string className, string field) => Safe(() => GetStaticField<T>(className, field));

    public static T? SafeGetField<T>(HostObject? target, string field) => Safe(() => GetField<T>(target, field));

    static T? Safe<T>(Func<T?> call)
    {
        try
        {
            return call();
        }
        catch (HostCallException e)
        {
            EngineLog.Error(e.ToString());
            return default;
        }
    }

    static object? Guard(Func<object?> call, string className, string member)
    {
        try
        {
            return call();
        }
        catch (HostCallException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new HostCallException($"host call {className}.{member} failed: {e.Message}", e);
        }
    }

    static T? Convert<T>(object? raw, string className, string member)
    {
        var want = typeof(T);
        if (!Supported(want)) throw new HostCallException($"host results cannot be typed {want.Name} ({className}.{member})");
        if (raw is T typed) return typed;
        if (raw == null)
        {
            if (!want.IsValueType || Nullable.GetUnderlyingType(want) != null) return default;
            throw new HostCallException($"{className}.{member} returned nothing where {want.Name} was expected");
        }
        if ((want == typeof(long) || want == typeof(long?)) && raw is int i) return (T)(object)(long)i;
        if ((want == typeof(double) || want == typeof(double?)) && raw is float f) return (T)(object)(double)f;
        throw new HostCallException($"{className}.{member} returned {raw.GetType().Name} where {want.Name} was expected");
    }

    static bool Supported(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(float) || t == typeof(double)
            || t == typeof(string) || t == typeof(HostObject) || t == typeof(object);
    }
}

/// <summary>A call to the host platform that failed: no bridge, no such class, method or field, a result of the wrong type, or an error inside the host method.</summary>
public sealed class HostCallException : Exception
{
    public HostCallException(string message) : base(message) { }
    public HostCallException(string message, Exception inner) : base(message, inner) { }
}

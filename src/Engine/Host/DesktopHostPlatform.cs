namespace Engine;

/// <summary>
/// The host platform on the desktop: a method table that the program fills with handlers for the host classes and
/// methods it expects (by class and method name, static or per instance), static fields, and a hosting activity set
/// as the player's current activity. Unknown classes, methods and fields fail as they would on a device, and every
/// call is recorded so that tests and tools can check what the game asked the host for.
/// </summary>
public sealed class DesktopHostPlatform : IHostPlatform
{
    /// <summary>Class of the activity the stand-in creates.</summary>
    public const string ActivityClass = "engine.host.DesktopActivity";

    readonly object gate = new();
    // Keyed by Key(class, member), a string: the tables are filled at every start, and a dictionary keyed by a
    // pair would have its code compiled at run time first (ahead-of-time code cannot hold base-library generics
    // over value types).
    readonly Dictionary<string, Func<object?[], object?>> statics = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<HostObject, object?[], object?>> methods = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> staticFields = new(StringComparer.Ordinal);

    // No class or member name holds a NUL character.
    static string Key(string className, string member) => className + "\0" + member;
    readonly List<HostCall> calls = new();

    public DesktopHostPlatform(bool withActivity = true)
    {
        if (!withActivity) return;
        Activity = new HostObject(ActivityClass);
        SetStaticField(HostBridge.PlayerClass, HostBridge.CurrentActivityField, Activity);
    }

    public bool IsAvailable => true;

    /// <summary>The hosting activity created with the stand-in, or null.</summary>
    public HostObject? Activity { get; }

    /// <summary>Answers static calls of <paramref name="method"/> on <paramref name="className"/>; replaces an earlier handler.</summary>
    public DesktopHostPlatform RegisterStatic(string className, string method, Func<object?[], object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (gate) statics[Key(className, method)] = handler;
        return this;
    }

    /// <summary>Answers instance calls of <paramref name="method"/> on objects of <paramref name="className"/>.</summary>
    public DesktopHostPlatform RegisterMethod(string className, string method, Func<HostObject, object?[], object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (gate) methods[Key(className, method)] = handler;
        return this;
    }

    public DesktopHostPlatform SetStaticField(string className, string field, object? value)
    {
        lock (gate) staticFields[Key(className, field)] = value;
        return this;
    }

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<HostCall> Calls
    {
        get { lock (gate) return calls.ToArray(); }
    }

    public void ClearCalls()
    {
        lock (gate) calls.Clear();
    }

    public object? CallStatic(string className, string method, object?[] args)
    {
        Func<object?[], object?>? h;
        lock (gate)
        {
            statics.TryGetValue(Key(className, method), out h);
            calls.Add(new HostCall("static", className, null, method, args, h != null));
        }
        if (h == null) throw new HostCallException($"no static method {method} on host class {className}");
        return Run(() => h(args), className, method);
    }

    public object? Call(HostObject target, string method, object?[] args)
    {
        Func<HostObject, object?[], object?>? h;
        lock (gate)
        {
            methods.TryGetValue(Key(target.ClassName, method), out h);
            calls.Add(new HostCall("call", target.ClassName, target, method, args, h != null));
        }
        if (h == null) throw new HostCallException($"no method {method} on host class {target.ClassName}");
        return Run(() => h(target, args), target.ClassName, method);
    }

    public object? GetStaticField(string className, string field)
    {
        lock (gate)
        {
            bool found = staticFields.TryGetValue(Key(className, field), out var value);
            calls.Add(new HostCall("static field", className, null, field, Array.Empty<object?>(), found));
            return found ? value : throw new HostCallException($"no static field {field} on host class {className}");
        }
    }

    public object? GetField(HostObject target, string field)
    {
        bool found = target.TryGetField(field, out var value);
        lock (gate) calls.Add(new HostCall("field", target.ClassName, target, field, Array.Empty<object?>(), found));
        return found ? value : throw new HostCallException($"no field {field} on host class {target.ClassName}");
    }

    static object? Run(Func<object?> body, string className, string method)
    {
        try
        {
            return body();
        }
        catch (HostCallException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new HostCallException($"host method {className}.{method} failed: {e.GetType().Name}: {e.Message}", e);
        }
    }
}

/// <summary>One call that reached the desktop stand-in, whether it was answered or failed.</summary>
public sealed record HostCall(string Kind, string ClassName, HostObject? Target, string Member, object?[] Args, bool Answered);

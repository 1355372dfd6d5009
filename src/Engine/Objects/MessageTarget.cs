/*
 * Picks the method that a message name reaches on a type, given its argument. Reflection runs once
 * per type and name and caches two candidates, one without parameters and one with a single
 * parameter; the argument is then tested on each call.
 */
using System.Reflection;

namespace Engine;

static class MessageTarget
{
    static readonly Dictionary<(Type, string), MethodInfo?[]> cache = new();

    public static MethodInfo? Find(Type type, string name, object? arg)
    {
        MethodInfo?[] pair;
        lock (cache)
        {
            if (!cache.TryGetValue((type, name), out pair!))
            {
                // The walk goes from the derived type towards the base, so ??= keeps the most
                // derived candidate of each kind.
                MethodInfo? none = null, one = null;
                for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                {
                    foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name != name) continue;
                        var ps = m.GetParameters();
                        if (ps.Length == 0) none ??= m;
                        else if (ps.Length == 1) one ??= m;
                    }
                }
                pair = new[] { none, one };
                cache[(type, name)] = pair;
            }
        }
        var withArg = pair[1];
        if (withArg != null)
        {
            var pt = withArg.GetParameters()[0].ParameterType;
            // A null argument fits string or int? but not int; a mismatch falls back to the
            // parameterless method.
            if (arg == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null : pt.IsInstanceOfType(arg))
                return withArg;
        }
        return pair[0] ?? (arg == null ? null : withArg is { } w && w.GetParameters()[0].ParameterType.IsInstanceOfType(arg) ? w : null);
    }
}

using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The component types that scene templates may name, by name. Templates come from bundles, which may be
/// downloaded, so a template can only add a component whose type was registered here by code that runs in the
/// process (the engine, the framework or a game module), and only set that type's public fields and properties of
/// the plain kinds listed in docs/scene-template-format.md. Safe from any thread.
/// </summary>
public static class TemplateComponents
{
    static readonly object gate = new();
    static readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    /// <summary>Registers a component type under its full name (or <paramref name="name"/>); a later registration of the name wins.</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new ArgumentException($"{type} is not a concrete component type with a constructor without parameters", nameof(type));
        name ??= type.FullName ?? type.Name;
        lock (gate) types[name] = type;
    }

    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    /// <summary>The type registered under a name, or null.</summary>
    public static Type? Resolve(string name)
    {
        lock (gate) return types.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>Sets a public field or property from a template value; the error text says why it could not, else null.</summary>
    internal static string? Apply(Component target, string member, JsonElement value)
    {
        var t = target.GetType();
        const BindingFlags pub = BindingFlags.Instance | BindingFlags.Public;
        if (t.GetField(member, pub) is { IsInitOnly: false, IsLiteral: false } f)
        {
            if (!TryConvert(value, f.FieldType, out var v)) return $"the value does not fit the field's type {f.FieldType.Name}";
            f.SetValue(target, v);
            return null;
        }
        if (t.GetProperty(member, pub) is { CanWrite: true } p && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
        {
            if (!TryConvert(value, p.PropertyType, out var v)) return $"the value does not fit the property's type {p.PropertyType.Name}";
            p.SetValue(target, v);
            return null;
        }
        return "no public field or property of that name";
    }

    static bool TryConvert(JsonElement v, Type type, out object? result)
    {
        result = null;
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return false;
            result = v.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            result = v.GetBoolean();
            return true;
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out var named) && Enum.IsDefined(type, named!))
            {
                result = named;
                return true;
            }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
            {
                result = Enum.ToObject(type, n);
                return Enum.IsDefined(type, result);
            }
            return false;
        }
        if (type == typeof(int)) return Integer(v, int.MinValue, int.MaxValue, x => (int)x, out result);
        if (type == typeof(long)) return Integer(v, long.MinValue, long.MaxValue, x => x, out result);
        if (type == typeof(short)) return Integer(v, short.MinValue, short.MaxValue, x => (short)x, out result);
        if (type == typeof(byte)) return Integer(v, byte.MinValue, byte.MaxValue, x => (byte)x, out result);
        if (type == typeof(float))
        {
            if (!Number(v, out var d)) return false;
            result = (float)d;
            return float.IsFinite((float)d);
        }
        if (type == typeof(double))
        {
            if (!Number(v, out var d)) return false;
            result = d;
            return true;
        }
        if (type == typeof(Vector2)) return Floats(v, 2, 2, f => new Vector2(f[0], f[1]), out result);
        if (type == typeof(Vector3)) return Floats(v, 3, 3, f => new Vector3(f[0], f[1], f[2]), out result);
        if (type == typeof(Vector4)) return Floats(v, 4, 4, f => new Vector4(f[0], f[1], f[2], f[3]), out result);
        if (type == typeof(Quaternion)) return Floats(v, 3, 3, f => EulerAngles.ToRotation(f[0], f[1], f[2]), out result);
        if (type == typeof(ColorF)) return Floats(v, 3, 4, f => new ColorF(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f), out result);
        return false;
    }

    static bool Number(JsonElement v, out double d)
    {
        d = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out d) && double.IsFinite(d);
    }

    static bool Integer(JsonElement v, long min, long max, Func<long, object> make, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < min || n > max) return false;
        result = make(n);
        return true;
    }

    static bool Floats(JsonElement v, int minCount, int maxCount, Func<float[], object> make, out object? result)
    {
        result = null;
        if (v.ValueKind != JsonValueKind.Array) return false;
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount) return false;
        var f = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (!Number(x, out var d) || !float.IsFinite((float)d)) return false;
            f[i++] = (float)d;
        }
        result = make(f);
        return true;
    }
}

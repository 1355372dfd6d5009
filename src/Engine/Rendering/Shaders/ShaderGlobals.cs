using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Global shader keywords and properties: what every material sees when it does not set a property itself. A
/// global texture that names a released temporary target samples black.
/// </summary>
public static class ShaderGlobals
{
    static readonly PropertyBag properties = new();
    static readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    /// <summary>Bumped when a keyword changes, so cached keyword lists know they are stale.</summary>
    internal static int KeywordVersion { get; private set; }

    internal static PropertyBag Properties => properties;

    public static void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && keywords.Add(keyword)) KeywordVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && keywords.Remove(keyword)) KeywordVersion++;
    }

    public static void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public static bool IsKeywordEnabled(string keyword) => keyword != null && keywords.Contains(keyword);

    /// <summary>The enabled global keywords, sorted.</summary>
    public static string[] EnabledKeywords
    {
        get
        {
            var a = keywords.ToArray();
            Array.Sort(a, StringComparer.Ordinal);
            return a;
        }
    }

    public static void SetFloat(string name, float v) => properties.SetFloat(PropertyIds.Of(name), v);
    public static void SetFloat(int id, float v) => properties.SetFloat(id, v);
    public static void SetInt(string name, int v) => properties.SetInt(PropertyIds.Of(name), v);
    public static void SetInt(int id, int v) => properties.SetInt(id, v);
    public static void SetVector(string name, Vector4 v) => properties.SetVector(PropertyIds.Of(name), v);
    public static void SetVector(int id, Vector4 v) => properties.SetVector(id, v);
    public static void SetColor(string name, ColorF c) => properties.SetColor(PropertyIds.Of(name), c);
    public static void SetColor(int id, ColorF c) => properties.SetColor(id, c);
    public static void SetMatrix(string name, Matrix4x4 m) => properties.SetMatrix(PropertyIds.Of(name), m);
    public static void SetMatrix(int id, Matrix4x4 m) => properties.SetMatrix(id, m);
    public static void SetTexture(string name, ITexture? t) => properties.SetTexture(PropertyIds.Of(name), t);
    public static void SetTexture(int id, ITexture? t) => properties.SetTexture(id, t);

    public static float GetFloat(string name) => properties.GetFloat(PropertyIds.Of(name));
    public static Vector4 GetVector(string name) => properties.GetVector(PropertyIds.Of(name));
    public static Matrix4x4 GetMatrix(string name) => properties.GetMatrix(PropertyIds.Of(name));

    /// <summary>The texture a global samples now: null (black) when unset, released or reused.</summary>
    public static ITexture? GetTexture(string name) => properties.GetTexture(PropertyIds.Of(name));
    public static ITexture? GetTexture(int id) => properties.GetTexture(id);

    internal static void Reset()
    {
        properties.Clear();
        keywords.Clear();
        KeywordVersion++;
    }
}

using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader with its values: a property bag (floats, ints, vectors, colours, matrices, textures) and the keywords
/// enabled on it. A property the material does not set comes from <see cref="ShaderGlobals"/>, else from the pass's
/// default; a keyword is on for a draw when the material or the globals enable it.
/// </summary>
public sealed class MaterialAsset : Asset
{
    static readonly int MainTexId = PropertyIds.Of("_MainTex");
    static readonly int ColorId = PropertyIds.Of("_Color");

    readonly PropertyBag properties = new();
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public MaterialAsset(ShaderAsset shader, string? name = null) : base(name ?? shader?.Name ?? "")
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy of another material: same shader, values, keywords and queue.</summary>
    public MaterialAsset(MaterialAsset source) : base(source?.Name ?? "")
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Queue = source.Queue;
        properties.CopyFrom(source.properties);
        foreach (var k in source.keywords) keywords.Add(k);
    }

    public ShaderAsset Shader { get; set; }

    /// <summary>The draw queue; -1 takes the shader's.</summary>
    public int Queue { get; set; } = -1;

    public int EffectiveQueue => Queue >= 0 ? Queue : Shader.Queue;

    public int PassCount => Shader.PassCount;

    public PropertyBag Properties => properties;

    /// <summary>Bumped when a keyword changes, so the chosen variants know they are stale.</summary>
    internal int KeywordVersion { get; private set; }

    public void SetFloat(string name, float v) => properties.SetFloat(PropertyIds.Of(name), v);
    public void SetFloat(int id, float v) => properties.SetFloat(id, v);
    public void SetInt(string name, int v) => properties.SetInt(PropertyIds.Of(name), v);
    public void SetInt(int id, int v) => properties.SetInt(id, v);
    public void SetVector(string name, Vector4 v) => properties.SetVector(PropertyIds.Of(name), v);
    public void SetVector(int id, Vector4 v) => properties.SetVector(id, v);
    public void SetColor(string name, ColorF c) => properties.SetColor(PropertyIds.Of(name), c);
    public void SetColor(int id, ColorF c) => properties.SetColor(id, c);
    public void SetMatrix(string name, Matrix4x4 m) => properties.SetMatrix(PropertyIds.Of(name), m);
    public void SetMatrix(int id, Matrix4x4 m) => properties.SetMatrix(id, m);
    public void SetTexture(string name, ITexture? t) => properties.SetTexture(PropertyIds.Of(name), t);
    public void SetTexture(int id, ITexture? t) => properties.SetTexture(id, t);

    public float GetFloat(string name) => properties.GetFloat(PropertyIds.Of(name));
    public Vector4 GetVector(string name) => properties.GetVector(PropertyIds.Of(name));
    public ColorF GetColor(string name)
    {
        var v = properties.GetVector(PropertyIds.Of(name));
        return new ColorF(v.X, v.Y, v.Z, v.W);
    }
    public Matrix4x4 GetMatrix(string name) => properties.GetMatrix(PropertyIds.Of(name));
    public ITexture? GetTexture(string name) => properties.GetTexture(PropertyIds.Of(name));
    public bool HasProperty(string name) => properties.Has(PropertyIds.Of(name));

    /// <summary>The texture "_MainTex".</summary>
    public ITexture? MainTexture
    {
        get => properties.GetTexture(MainTexId);
        set => properties.SetTexture(MainTexId, value);
    }

    /// <summary>The colour "_Color".</summary>
    public ColorF Color
    {
        get => GetColor("_Color");
        set => properties.SetColor(ColorId, value);
    }

    /// <summary>Sets the offset of a texture's placement (the z and w of the vector "name_ST").</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = Placement(name);
        properties.SetVector(PropertyIds.Of(name + "_ST"), new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    /// <summary>Sets the scale of a texture's placement (the x and y of the vector "name_ST").</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = Placement(name);
        properties.SetVector(PropertyIds.Of(name + "_ST"), new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = Placement(name);
        return new Vector2(st.Z, st.W);
    }

    Vector4 Placement(string name) =>
        properties.TryGet(PropertyIds.Of(name + "_ST"), out var v) ? v.Vector : new Vector4(1, 1, 0, 0);

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && keywords.Add(keyword)) KeywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && keywords.Remove(keyword)) KeywordVersion++;
    }

    public void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => keyword != null && keywords.Contains(keyword);

    /// <summary>The keywords enabled on this material, sorted.</summary>
    public string[] EnabledKeywords
    {
        get
        {
            var a = keywords.ToArray();
            Array.Sort(a, StringComparer.Ordinal);
            return a;
        }
    }

    public void DisableAllKeywords()
    {
        if (keywords.Count == 0) return;
        keywords.Clear();
        KeywordVersion++;
    }
}

/*
 * Stores shader values in one dictionary keyed by property id, so an id has one value, and setting
 * it again, even with another kind, replaces the first.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Named shader values (floats, ints, vectors, colours, matrices, textures) by property id.</summary>
public sealed class PropertyBag
{
    readonly Dictionary<int, PropertyValue> values = new();

    public int Count => values.Count;

    public void Set(int id, PropertyValue value) => values[id] = value;
    public void SetFloat(int id, float v) => values[id] = PropertyValue.Of(v);
    /// <summary>
    /// The int is held as a float in x, so whole numbers beyond 16777216 may be rounded: 16777217
    /// reads back as 16777216.
    /// </summary>
    public void SetInt(int id, int v) => values[id] = PropertyValue.Of(v);
    public void SetVector(int id, Vector4 v) => values[id] = PropertyValue.Of(v);
    public void SetColor(int id, ColorF c) => values[id] = PropertyValue.Of(c);
    public void SetMatrix(int id, Matrix4x4 m) => values[id] = PropertyValue.Of(m);
    /// <summary>
    /// A null texture still makes an entry, so Has is true for the id until it is removed.
    /// </summary>
    public void SetTexture(int id, ITexture? t) => values[id] = PropertyValue.Of(t);

    public bool TryGet(int id, out PropertyValue value) => values.TryGetValue(id, out value);
    public bool Has(int id) => values.ContainsKey(id);
    public bool Remove(int id) => values.Remove(id);
    public void Clear() => values.Clear();

    public float GetFloat(int id) => values.TryGetValue(id, out var v) ? v.Float : 0;
    public Vector4 GetVector(int id) => values.TryGetValue(id, out var v) ? v.Vector : default;
    /// <summary>
    /// The kind is checked because values made for other kinds carry an all-zero matrix; they give
    /// the identity, as a missing id does.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => values.TryGetValue(id, out var v) && v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;
    public ITexture? GetTexture(int id) => values.TryGetValue(id, out var v) ? v.LiveTexture : null;

    internal void CopyFrom(PropertyBag other)
    {
        // Clearing first drops the ids that the other bag lacks.
        values.Clear();
        foreach (var kv in other.values) values[kv.Key] = kv.Value;
    }

    internal IEnumerable<KeyValuePair<int, PropertyValue>> Entries => values;
}

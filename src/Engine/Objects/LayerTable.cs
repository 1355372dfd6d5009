namespace Engine;

/// <summary>
/// Names of the 32 object layers (0-31) of the running engine. Layer 0 is "Default"; the engine also names the
/// layers its own subsystems look up ("UI" for windows, "Water" for reflective surfaces); the app may name or
/// rename the others. An unnamed layer has the empty name.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;

    readonly string[] names = new string[Count];

    public LayerTable()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "UI";
        names[2] = "Water";
    }

    /// <summary>The lowest layer carrying <paramref name="name"/>, or -1 when none does (the empty name matches none).</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name; the empty text for an unnamed layer or a number outside 0-31.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>Names (or, with an empty name, un-names) a layer.</summary>
    public void SetName(int layer, string? name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        names[layer] = name ?? "";
    }

    /// <summary>A bit mask with the bits of the named layers; unknown names add nothing.</summary>
    public int MaskOf(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

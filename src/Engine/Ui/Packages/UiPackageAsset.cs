namespace Engine.Ui;

/// <summary>A UI package as a bundle stores it: its name and its components by name (asset kind 9, docs/ui-toolkit.md).</summary>
public sealed class UiPackageAsset : Asset
{
    readonly Dictionary<string, UiNodeDef> byName = new(StringComparer.Ordinal);
    readonly List<UiNodeDef> components = new();

    public UiPackageAsset(string name, string packageName, IEnumerable<UiNodeDef> components) : base(name)
    {
        PackageName = packageName ?? "";
        foreach (var c in components)
        {
            if (!UiNodeDef.HasChildren(c.Kind)) throw new ArgumentException($"component {c.Name}: a {c.Kind} cannot be a component");
            if (!byName.TryAdd(c.Name, c)) throw new ArgumentException($"the package already has a component named {c.Name}");
            this.components.Add(c);
        }
    }

    /// <summary>The package's own name, as its source gives it.</summary>
    public string PackageName { get; }

    /// <summary>The components in the order of the source.</summary>
    public IReadOnlyList<UiNodeDef> Components => components;

    public UiNodeDef? FindComponent(string name) => byName.TryGetValue(name, out var c) ? c : null;
}

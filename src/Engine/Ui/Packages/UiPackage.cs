namespace Engine.Ui;

/// <summary>
/// A UI package added by name, with the resource loader its owner supplies; components are made from it by name.
/// The loader is asked for the package once, when it is added, and for each picture once, the first time a node
/// needs it (the answers are kept while the package is added). Removing a package forgets it and its pictures;
/// nodes made from it stay as they are.
/// </summary>
public sealed class UiPackage
{
    static readonly Dictionary<string, UiPackage> packages = new(StringComparer.Ordinal);

    readonly UiResourceLoader? loader;
    readonly Dictionary<string, UiPicture> pictures = new(StringComparer.Ordinal);

    UiPackage(string name, UiPackageAsset asset, UiResourceLoader? loader)
    {
        Name = name;
        Asset = asset;
        this.loader = loader;
    }

    /// <summary>The name the package was added under.</summary>
    public string Name { get; }

    public UiPackageAsset Asset { get; }

    /// <summary>
    /// Adds the package <paramref name="name"/>, asking <paramref name="loader"/> for it by that name. Adding a name
    /// that is added already gives the package added before (its loader stays). Null, with an error, when the
    /// loader gives no UI package.
    /// </summary>
    public static UiPackage? Add(string name, UiResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.Error("a UI package needs a name");
            return null;
        }
        if (packages.TryGetValue(name, out var known)) return known;
        object? got;
        try
        {
            got = loader(name);
        }
        catch (Exception e)
        {
            EngineLog.Error($"UI package {name}: its loader failed: {e.Message}");
            return null;
        }
        if (got is not UiPackageAsset asset)
        {
            EngineLog.Error($"UI package {name} was not found (its loader gave {(got == null ? "nothing" : got.GetType().Name)})");
            return null;
        }
        return packages[name] = new UiPackage(name, asset, loader);
    }

    /// <summary>Adds a package that is at hand; its pictures are asked of <paramref name="loader"/> (none without one).</summary>
    public static UiPackage Add(string name, UiPackageAsset asset, UiResourceLoader? loader = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (packages.TryGetValue(name, out var known)) return known;
        return packages[name] = new UiPackage(name, asset, loader);
    }

    /// <summary>Forgets a package; false when it was not added.</summary>
    public static bool Remove(string name) => name != null && packages.Remove(name);

    public static UiPackage? Get(string name) => name != null && packages.TryGetValue(name, out var p) ? p : null;

    public static bool IsAdded(string name) => Get(name) != null;

    /// <summary>Makes a component of an added package; null with an error when either is missing.</summary>
    public static UiComponent? CreateObject(string package, string component)
    {
        var p = Get(package);
        if (p == null)
        {
            EngineLog.Error($"UI package {package} is not added (component {component})");
            return null;
        }
        return p.CreateObject(component);
    }

    /// <summary>Makes a component of this package by name; null with an error when it has none of that name.</summary>
    public UiComponent? CreateObject(string component)
    {
        var def = Asset.FindComponent(component);
        if (def == null)
        {
            EngineLog.Error($"UI package {Name} has no component {component}");
            return null;
        }
        return (UiComponent)Build(def);
    }

    /// <summary>"Package/Component", or a component of <paramref name="local"/> when the reference names no package.</summary>
    internal static UiComponent? CreateFromReference(string reference, UiPackage? local)
    {
        if (string.IsNullOrEmpty(reference)) return null;
        int slash = reference.IndexOf('/');
        if (slash < 0) return local?.Asset.FindComponent(reference) is { } def ? (UiComponent)local.Build(def) : null;
        var p = Get(reference[..slash]);
        var name = reference[(slash + 1)..];
        return p?.Asset.FindComponent(name) is { } d ? (UiComponent)p.Build(d) : null;
    }

    UiNode Build(UiNodeDef d)
    {
        UiNode n = d.Kind switch
        {
            UiNodeKind.Image => new UiImage(d.Name) { Picture = Picture(d.Image), Color = d.Color },
            UiNodeKind.Loader => new UiLoader(d.Name) { Picture = Picture(d.Image), Color = d.Color, Fill = d.Fill },
            UiNodeKind.Shape => new UiShape(d.Name) { FillColor = d.FillColor, LineColor = d.LineColor, LineWidth = d.LineWidth },
            UiNodeKind.Text => new UiText(d.Name)
            {
                Text = d.Text, Font = NullIfEmpty(d.Font), FontSize = d.FontSize, Color = d.Color, Align = d.Align, WordWrap = d.Wrap,
            },
            UiNodeKind.Button => new UiButton(d.Name) { Title = d.Text, TitleFont = NullIfEmpty(d.Font), TitleSize = d.FontSize, TitleColor = d.Color },
            UiNodeKind.ProgressBar => new UiProgressBar(d.Name),
            UiNodeKind.List => new UiList(d.Name) { ItemComponent = d.Item, Package = this },
            _ => new UiComponent(d.Name),
        };
        n.SetPosition(d.X, d.Y);
        n.SetSize(d.Width, d.Height);
        n.SetPivot(d.PivotX, d.PivotY);
        n.SetScale(d.ScaleX, d.ScaleY);
        n.Alpha = d.Alpha;
        n.Visible = d.Visible;
        n.Touchable = d.Touchable ?? d.DefaultTouchable;
        n.SortingOrder = d.SortingOrder;
        n.Relation = d.Relation;
        if (n is UiComponent c)
        {
            if (n is not UiList && n is not UiButton) c.Opaque = d.Opaque;
            if (n is not UiList) c.ClipChildren = d.Clip;
            foreach (var child in d.Children) c.AddChild(Build(child));
        }
        switch (n)
        {
            case UiProgressBar bar:
                bar.Min = d.Min;
                bar.Max = d.Max;
                bar.Value = d.Value;
                break;
            case UiList list:
                list.LineGap = d.LineGap;
                break;
            case UiButton button:
                button.Selected = false;
                break;
        }
        return n;
    }

    UiPicture Picture(string name)
    {
        if (string.IsNullOrEmpty(name)) return default;
        if (pictures.TryGetValue(name, out var known)) return known;
        object? got = null;
        try
        {
            got = loader?.Invoke(name);
        }
        catch (Exception e)
        {
            EngineLog.Error($"UI package {Name}: loading picture {name} failed: {e.Message}");
        }
        var p = UiPicture.Of(got);
        if (p.Texture == null) EngineLog.Warning($"UI package {Name}: picture {name} was not found");
        pictures[name] = p;
        return p;
    }

    static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    internal static void Reset() => packages.Clear();
}

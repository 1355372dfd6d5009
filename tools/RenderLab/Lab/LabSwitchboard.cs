/*
 * Maps names from the command line to actions on the LabContext. Discover creates the plug-ins and
 * lets each add its entries; LabSession then calls Toggle and Set for the names in the options, in
 * their given order. Names are case-sensitive, and an unknown one throws a LabUsageException that
 * lists what exists.
 */
namespace RenderLab;

/// <summary>The toggles (named switches applied once, after the scene is built) and settings (name=value) a run can name.</summary>
public sealed class LabSwitchboard
{
    readonly Dictionary<string, (string help, Action<LabContext> apply)> toggles = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string help, Action<LabContext, string> apply)> settings = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string help, Action<LabContext, string, string> apply)> families = new(StringComparer.Ordinal);

    /// <summary>
    /// Adding an existing name replaces the earlier entry without an error; settings and families
    /// behave the same way.
    /// </summary>
    public void AddToggle(string name, string help, Action<LabContext> apply) => toggles[name] = (help, apply);

    public void AddSetting(string name, string help, Action<LabContext, string> apply) => settings[name] = (help, apply);

    /// <summary>Settings whose names start with <paramref name="prefix"/> (for example "toggle."): the apply step gets the rest of the name and the value.</summary>
    public void AddSettingFamily(string prefix, string help, Action<LabContext, string, string> apply) => families[prefix] = (help, apply);

    public IEnumerable<(string name, string help)> Toggles => toggles.OrderBy(t => t.Key).Select(t => (t.Key, t.Value.help));
    /// <summary>
    /// A family is listed as its prefix plus "NAME", so "toggle." shows as "toggle.NAME".
    /// </summary>
    public IEnumerable<(string name, string help)> Settings => settings.Select(t => (t.Key, t.Value.help))
        .Concat(families.Select(f => (f.Key + "NAME", f.Value.help))).OrderBy(t => t.Item1, StringComparer.Ordinal);

    internal void Toggle(string name, LabContext lab)
    {
        if (!toggles.TryGetValue(name, out var t))
            throw new LabUsageException($"no toggle \"{name}\"; the lab has: {string.Join(", ", toggles.Keys.Order())}");
        t.apply(lab);
    }

    internal void Set(string name, string value, LabContext lab)
    {
        // An exact name wins over a family whose prefix also matches.
        if (!settings.TryGetValue(name, out var s))
        {
            // The name must be longer than the prefix, so the action gets a non-empty rest: with
            // prefix "toggle.", "toggle.fog" passes "fog" and "toggle." alone is unknown. The
            // first matching family ends the search, so overlapping prefixes are not ranked by
            // length.
            foreach (var (prefix, family) in families)
                if (name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal))
                {
                    family.apply(lab, name[prefix.Length..], value);
                    return;
                }
            throw new LabUsageException($"no setting \"{name}\"; the lab has: {string.Join(", ", Settings.Select(x => x.name))}");
        }
        s.apply(lab, value);
    }

    /// <summary>The switchboard with every plug-in of the lab's assembly registered.</summary>
    public static LabSwitchboard Discover()
    {
        var b = new LabSwitchboard();
        // Sorting by full type name fixes the registration order, which decides whose entry
        // survives when two plug-ins add the same name. Plug-ins need a public parameterless
        // constructor.
        foreach (var t in typeof(LabSwitchboard).Assembly.GetTypes()
                     .Where(t => typeof(ILabPlugin).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
            ((ILabPlugin)Activator.CreateInstance(t)!).Register(b);
        return b;
    }
}

namespace Pack;

/// <summary>Writes the language table layout (docs/resource-tables.md); without languages, the overlay form that ends after the names.</summary>
public static class LanguageTableWriter
{
    public static byte[] Write(IReadOnlyCollection<string> names, IReadOnlyCollection<string>? languages)
    {
        var w = new TableWriter();
        Strings(w, names);
        if (languages != null) Strings(w, languages);
        return w.ToArray();
    }

    static void Strings(TableWriter w, IReadOnlyCollection<string> list)
    {
        w.Int32(list.Count);
        foreach (var s in list) w.String(s);
    }
}

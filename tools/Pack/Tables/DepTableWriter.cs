namespace Pack;

/// <summary>Writes the dependency table layout (docs/resource-tables.md): the lists in the order given, repeats included.</summary>
public static class DepTableWriter
{
    public static byte[] Write(IReadOnlyCollection<KeyValuePair<string, string[]>> lists) => Append(new TableWriter(), lists).ToArray();

    /// <summary>The count and the lists, appended to a writer (the code-and-table pack holds the same form).</summary>
    public static TableWriter Append(TableWriter w, IReadOnlyCollection<KeyValuePair<string, string[]>> lists)
    {
        w.Int32(lists.Count);
        foreach (var (res, deps) in lists)
        {
            w.String(res).Count16(deps.Length, res);
            foreach (var d in deps) w.String(d);
        }
        return w;
    }

    /// <summary>The lists of a source object {"res": ["dep", ...], ...}, in file order with repeated names kept.</summary>
    public static List<KeyValuePair<string, string[]>> FromSource(System.Text.Json.JsonElement deps, string where) =>
        JsonSource.Members(deps, where)
            .Select(p => new KeyValuePair<string, string[]>(p.Name, JsonSource.Texts(p.Value, $"{where}.{p.Name}").ToArray()))
            .ToList();
}

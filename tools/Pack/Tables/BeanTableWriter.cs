/*
 * Turns a JSON list of typed columns and rows into the bytes of a configuration table. FromSource
 * settles the column types first, writes them as a header, then encodes each cell by the type of
 * its column, so the header has to be complete before the first row. The number of rows is not
 * written. A malformed column or cell ends the build with a PackException that gives its index.
 */
using System.Text.Json;
using Base;

namespace Pack;

/// <summary>
/// Writes a configuration table in the layout <see cref="BeanTable"/> reads, from a JSON source
/// {"columns": [["name", "int" | "long" | "string" | "float"], ...], "rows": [[value, ...], ...]}.
/// </summary>
public static class BeanTableWriter
{
    /// <summary>
    /// The lookup is case-sensitive: "Int" is an unknown column type.
    /// </summary>
    static readonly Dictionary<string, byte> Types = new(StringComparer.Ordinal)
    {
        ["int"] = BeanTable.Int32Column,
        ["long"] = BeanTable.Int64Column,
        ["string"] = BeanTable.StringColumn,
        ["float"] = BeanTable.Float32Column,
    };

    public static byte[] FromSource(string path)
    {
        using var doc = JsonSource.Load(path);
        var root = doc.RootElement;
        var columns = new List<(string name, byte type)>();
        int c = 0;
        foreach (var col in JsonSource.Require(root, "columns", path).EnumerateArray())
        {
            var where = $"{path}: columns[{c++}]";
            if (col.ValueKind != JsonValueKind.Array || col.GetArrayLength() != 2) throw new PackException($"{where}: expected [name, type]");
            var type = JsonSource.Text(col[1], where);
            columns.Add((JsonSource.Text(col[0], where), Types.TryGetValue(type, out var t) ? t : throw new PackException($"{where}: unknown column type {type}")));
        }
        // The type bytes stand together ahead of the names, hence two passes. Columns id:int and
        // name:string give the count 2, two type bytes, then two strings.
        var w = new TableWriter().Int32(columns.Count);
        foreach (var (_, type) in columns) w.Byte(type);
        foreach (var (name, _) in columns) w.String(name);
        int r = 0;
        foreach (var row in JsonSource.Require(root, "rows", path).EnumerateArray())
        {
            var where = $"{path}: rows[{r++}]";
            // Cells carry no tag or separator, so a row with a value too few would shift every
            // cell after it.
            if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != columns.Count) throw new PackException($"{where}: expected {columns.Count} values");
            for (int i = 0; i < columns.Count; i++)
            {
                var v = row[i];
                switch (columns[i].type)
                {
                    case BeanTable.Int32Column: w.Int32(JsonSource.Int(v, where)); break;
                    case BeanTable.Int64Column: w.Int64(v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw new PackException($"{where}: expected a 64-bit whole number")); break;
                    case BeanTable.StringColumn: w.String(JsonSource.Text(v, where)); break;
                    // Only float is left here, as Types admits four types. Its bit pattern goes
                    // out as a big-endian int32: 1.0 becomes 3F 80 00 00.
                    default: w.Int32(BitConverter.SingleToInt32Bits(v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new PackException($"{where}: expected a number"))); break;
                }
            }
        }
        return w.ToArray();
    }
}

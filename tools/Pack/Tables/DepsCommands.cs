/*
 * Converts dependency tables between JSON and their binary form. Run picks the direction from the
 * shape of the argument array: a build goes through DepTableWriter, a dump through DepTable.Read
 * and JsonDump. An argument list that fits neither pattern ends in the usage error.
 */
using Base.Resource;

namespace Pack;

/// <summary>"pack deps": builds a dependency table from {"deps": {...}} and prints one back as the same JSON.</summary>
public static class DepsCommands
{
    public const string Help = "build SRC.json OUT | dump FILE   dependency tables (and their overlays)";

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["build", var src, var output]:
                using (var doc = JsonSource.Load(src))
                {
                    var lists = DepTableWriter.FromSource(JsonSource.Require(doc.RootElement, "deps", src), src + ": deps");
                    var bytes = DepTableWriter.Write(lists);
                    OutputFile.Write(output, bytes);
                    Console.WriteLine($"dependency table with {lists.Count} entries, {bytes.Length} bytes: {output}");
                }
                return 0;
            case ["dump", var file]:
                // Entries refer to resources by keys into this table, so the dump has to look
                // names up in the same instance that Read was given.
                var names = new NameTable();
                List<DepEntry> entries;
                try
                {
                    entries = DepTable.Read(InputFile.Read(file), names);
                }
                catch (InvalidDataException e)
                {
                    // Only a format error is reworded as "not a dependency table"; other
                    // exceptions pass through unchanged.
                    throw new PackException($"{file}: not a dependency table: {e.Message}");
                }
                JsonDump.Print(w =>
                {
                    w.WriteStartObject();
                    w.WritePropertyName("deps");
                    JsonDump.DepLists(w, entries.Select(e => new KeyValuePair<string, string[]>(names[e.Res], e.Deps.Select(d => names[d]).ToArray())));
                    w.WriteEndObject();
                });
                return 0;
            default:
                throw new PackException("usage: pack deps " + Help);
        }
    }
}

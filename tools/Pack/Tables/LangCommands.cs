/*
 * Converts language tables between JSON and their binary form. Run matches the whole argument
 * array, so a missing or extra argument falls through to the usage error. In both directions a
 * null language list, as opposed to an empty one, marks an overlay.
 */
using Base.Resource;

namespace Pack;

/// <summary>
/// "pack lang": builds a language table from {"names": [...], "languages": [...]} (an overlay when "languages" is
/// absent) and prints one back as the same JSON.
/// </summary>
public static class LangCommands
{
    public const string Help = "build SRC.json OUT | dump FILE   language tables (an overlay without \"languages\")";

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["build", var src, var output]:
                using (var doc = JsonSource.Load(src))
                {
                    var root = doc.RootElement;
                    var names = JsonSource.Texts(JsonSource.Require(root, "names", src), src + ": names");
                    // An absent key gives null and so an overlay, while an empty array still gives
                    // a full table with a language count of 0.
                    var languages = JsonSource.Member(root, "languages", src) is { } l ? JsonSource.Texts(l, src + ": languages") : null;
                    var bytes = LanguageTableWriter.Write(names, languages);
                    OutputFile.Write(output, bytes);
                    Console.WriteLine($"language {(languages == null ? "overlay" : "table")} with {names.Count} names, {bytes.Length} bytes: {output}");
                }
                return 0;
            case ["dump", var file]:
                List<string> read;
                List<string>? langs;
                try
                {
                    // Both variables are declared outside the try because the JSON callback below
                    // uses them after the read has succeeded.
                    read = LanguageTable.Read(InputFile.Read(file), out langs);
                }
                catch (InvalidDataException e)
                {
                    throw new PackException($"{file}: not a language table: {e.Message}");
                }
                JsonDump.Print(w =>
                {
                    w.WriteStartObject();
                    WriteTexts(w, "names", read);
                    // The key is left out for an overlay, so that building from the printed JSON
                    // gives an overlay again.
                    if (langs != null) WriteTexts(w, "languages", langs);
                    w.WriteEndObject();
                });
                return 0;
            default:
                throw new PackException("usage: pack lang " + Help);
        }
    }

    static void WriteTexts(System.Text.Json.Utf8JsonWriter w, string name, List<string> texts)
    {
        w.WriteStartArray(name);
        foreach (var t in texts) w.WriteStringValue(t);
        w.WriteEndArray();
    }
}

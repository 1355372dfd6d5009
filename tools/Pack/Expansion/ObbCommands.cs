/*
 * Turns a JSON list of bundles into one expansion file, or reads such a file's header back as
 * JSON. Run settles the check text before either: Build has ObbFileWriter derive the header's
 * check value from it, and Dump hands it to ObbFile to read the header with, so a file should be
 * dumped with the text it was built with. The layout rules sit in those two classes, while the
 * code here handles arguments, JSON and messages.
 */
using System.Text.Json;
using Base.Resource;

namespace Pack;

/// <summary>
/// "pack obb": builds an expansion file from {"entries": [{"name", "version", "bundle": "FILE"}]} and prints the
/// header of one as JSON. The check text is the app package's build setting "expansionCheck" when
/// --build-settings names the build settings, else the default both sides share.
/// </summary>
public static class ObbCommands
{
    public const string Help = "build SRC.json OUT [--build-settings build.json] | dump FILE [--build-settings build.json]   expansion files";

    public static int Run(string[] args)
    {
        if (args.Length == 0) throw new PackException("usage: pack obb " + Help);
        var opts = Args.Parse(args[1..], "--build-settings");
        var check = CheckText(opts.Get("--build-settings"));
        // Matching the verb together with the path count sends "build" with one path to the usage
        // message too. The check text is already loaded here, so an unreadable settings file is
        // reported before a wrong verb.
        switch (args[0], opts.Positional.Count)
        {
            case ("build", 2):
                Build(opts.Positional[0], opts.Positional[1], check);
                return 0;
            case ("dump", 1):
                Dump(opts.Positional[0], check);
                return 0;
            default:
                throw new PackException("usage: pack obb " + Help);
        }
    }

    static string CheckText(string? buildSettings)
    {
        if (buildSettings == null) return ObbFile.DefaultCheck;
        using var doc = JsonSource.Load(buildSettings);
        return JsonSource.Member(doc.RootElement, ObbFile.CheckSetting, buildSettings) is { } v
            ? JsonSource.Text(v, $"{buildSettings}: {ObbFile.CheckSetting}")
            : ObbFile.DefaultCheck;
    }

    static void Build(string src, string output, string check)
    {
        using var doc = JsonSource.Load(src);
        var list = JsonSource.Require(doc.RootElement, "entries", src);
        if (list.ValueKind != JsonValueKind.Array) throw new PackException($"{src}: entries: expected an array");
        var entries = new List<ObbFileWriter.Entry>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The position counts from 0, so an error in the second entry is reported under
            // entries[1].
            var where = $"{src}: entries[{i++}]";
            entries.Add(new ObbFileWriter.Entry(
                JsonSource.Text(JsonSource.Require(e, "name", where), where + ".name"),
                JsonSource.Int(JsonSource.Require(e, "version", where), where + ".version"),
                InputFile.Read(JsonSource.FileNextTo(src, JsonSource.Text(JsonSource.Require(e, "bundle", where), where + ".bundle"), where + ".bundle"))));
        }
        // The writer checks every entry before it returns, so a bad one leaves the output path
        // untouched. Bundles keep the list's order: after a 100 byte header, a first bundle of 40
        // bytes puts the second at offset 140.
        var file = ObbFileWriter.Write(entries, check);
        OutputFile.Write(output, file);
        Console.WriteLine($"expansion file with {entries.Count} bundles, {file.Length} bytes: {output}");
    }

    static void Dump(string file, string check)
    {
        if (!File.Exists(file)) throw new PackException($"input file {file} does not exist");
        ObbHeader header;
        try
        {
            using var fs = File.OpenRead(file);
            header = ObbFile.ReadHeader(fs, check);
        }
        catch (IOException e)
        {
            throw new PackException($"{file}: {e.Message}");
        }
        JsonDump.Print(w =>
        {
            w.WriteStartObject();
            // An invalid header is printed rather than thrown, and the command still returns 0, so
            // a script has to read this field.
            w.WriteBoolean("valid", header.Valid);
            w.WriteNumber("headerLength", header.Length);
            if (header.Error != null) w.WriteString("error", header.Error);
            w.WriteStartArray("entries");
            foreach (var e in header.Entries)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteNumber("version", e.Version);
                w.WriteNumber("offset", e.Offset);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }
}

using System.Text.Json;
using Base.Resource;

namespace Pack;

/// <summary>
/// "pack abc": builds the code-and-table pack's bundle from a JSON source and prints a pack's contents as JSON.
/// The source: {"encrypted": bool, "key": "HEX", "code": "FILE", "deps": {...}, "tables": {"name": "FILE"},
/// "members": [{"name", "newName", "offset"}]}, every key optional; files are relative to the source.
/// </summary>
public static class AbcCommands
{
    public const string Help = "build SRC.json OUT | dump FILE [--encrypted]   the code-and-table pack (FILE: the asset or its bundle)";

    public static int Run(string[] args)
    {
        if (args.Length == 0) throw new PackException("usage: pack abc " + Help);
        var opts = Args.Parse(args[1..]);
        switch (args[0], opts.Positional.Count)
        {
            case ("build", 2):
                Build(opts.Positional[0], opts.Positional[1]);
                return 0;
            case ("dump", 1):
                Dump(opts.Positional[0], opts.Flag("--encrypted"));
                return 0;
            default:
                throw new PackException("usage: pack abc " + Help);
        }
    }

    static void Build(string src, string output)
    {
        using var doc = JsonSource.Load(src);
        var root = doc.RootElement;
        bool encrypted = JsonSource.Member(root, "encrypted", src) is { } enc && JsonSource.Bool(enc, src + ": encrypted");
        byte[]? key = null;
        if (JsonSource.Member(root, "key", src) is { } k)
        {
            try { key = Convert.FromHexString(JsonSource.Text(k, src + ": key")); }
            catch (FormatException) { throw new PackException($"{src}: key: expected hexadecimal digits"); }
        }
        byte[]? code = JsonSource.Member(root, "code", src) is { } c
            ? InputFile.Read(JsonSource.FileNextTo(src, JsonSource.Text(c, src + ": code"), src + ": code"))
            : null;
        var deps = JsonSource.Member(root, "deps", src) is { } d ? DepTableWriter.FromSource(d, src + ": deps") : new();
        var tables = new List<KeyValuePair<string, byte[]>>();
        if (JsonSource.Member(root, "tables", src) is { } t)
            foreach (var p in JsonSource.Members(t, src + ": tables"))
                tables.Add(new(p.Name, InputFile.Read(JsonSource.FileNextTo(src, JsonSource.Text(p.Value, $"{src}: tables.{p.Name}"), $"{src}: tables.{p.Name}"))));
        var members = new List<AbcMember>();
        if (JsonSource.Member(root, "members", src) is { } m)
        {
            if (m.ValueKind != JsonValueKind.Array) throw new PackException($"{src}: members: expected an array");
            int i = 0;
            foreach (var e in m.EnumerateArray())
            {
                var where = $"{src}: members[{i++}]";
                members.Add(new AbcMember(
                    JsonSource.Text(JsonSource.Require(e, "name", where), where + ".name"),
                    JsonSource.Member(e, "newName", where) is { } nn ? JsonSource.Text(nn, where + ".newName") : "",
                    JsonSource.Member(e, "offset", where) is { } o ? JsonSource.Int(o, where + ".offset") : 0));
            }
        }
        var bundle = AbcPackWriter.Bundle(AbcPackWriter.Asset(key, encrypted, code, deps, tables, members));
        OutputFile.Write(output, bundle);
        Console.WriteLine($"code-and-table pack: code {code?.Length ?? 0} bytes, {deps.Count} dependency lists, {tables.Count} tables, {members.Count} members, {bundle.Length} bytes: {output}");
    }

    static void Dump(string file, bool encrypted)
    {
        AbcPackContent pack;
        try
        {
            pack = AbcPack.Read(AbcPackWriter.AssetOf(InputFile.Read(file), file), encrypted);
        }
        catch (InvalidDataException e)
        {
            throw new PackException($"{file}: not a code-and-table pack{(encrypted ? "" : " (is it scrambled? try --encrypted)")}: {e.Message}");
        }
        JsonDump.Print(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("keyLength", pack.KeyLength);
            w.WriteStartObject("code");
            w.WriteNumber("length", pack.CodeLength);
            w.WriteString("md5", pack.Code != null ? QvPathUtil.GetMd5(pack.Code) : "");
            w.WriteEndObject();
            w.WritePropertyName("deps");
            JsonDump.DepLists(w, pack.Deps);
            w.WriteStartObject("tables");
            foreach (var (name, bytes) in pack.Tables)
            {
                w.WriteStartObject(name);
                w.WriteNumber("length", bytes.Length);
                w.WriteString("md5", QvPathUtil.GetMd5(bytes));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartArray("members");
            foreach (var m in pack.Members)
            {
                w.WriteStartObject();
                w.WriteString("name", m.Name);
                w.WriteString("newName", m.NewName);
                w.WriteNumber("offset", m.Offset);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }
}

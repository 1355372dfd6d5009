/*
 * Converts a JSON document in the direction its first argument names, reading the input whole,
 * parsing it into a tree and writing the tree in the other form. Parse errors become a
 * PackException naming the input file.
 */
using Base;

namespace Pack;

/// <summary>"pack json to-binary IN OUT" and "pack json to-text IN OUT": convert between the JSON tree's text and binary forms.</summary>
public static class JsonCommands
{
    public const string Help = "to-binary IN OUT | to-text IN OUT   convert a JSON document between its text and binary forms";

    public static int Run(string[] args)
    {
        if (args.Length != 3 || args[0] is not ("to-binary" or "to-text")) throw new PackException("usage: pack json " + Help);
        string input = args[1], output = args[2];
        if (!File.Exists(input)) throw new PackException($"input file {input} does not exist");
        var bytes = File.ReadAllBytes(input);
        JSONNode tree;
        try
        {
            tree = args[0] == "to-binary" ? JSONNode.Parse(bytes) : JSONNode.FromBinary(bytes);
        }
        catch (JSONFormatException e)
        {
            throw new PackException($"{input}: {e.Message}");
        }
        // Writing starts only after the input has been read and parsed, so malformed input leaves
        // OUT untouched and IN and OUT may be the same path.
        if (args[0] == "to-binary") Engine.AtomicFile.WriteAllBytes(output, tree.ToBinary());
        else Engine.AtomicFile.WriteAllText(output, tree.ToString());
        Console.WriteLine($"{input} -> {output} ({(args[0] == "to-binary" ? "binary" : "text")})");
        return 0;
    }
}

using System.Text;

namespace Pack;

/// <summary>
/// The shader sources of an app package's sources: every ".shader" or ".glsl" file under its "Shaders" folder is
/// the shader named by its path below that folder without the extension ("Shaders/Game/PostPrecessing/RgbSplit.shader"
/// is "Game/PostPrecessing/RgbSplit"), the name the render features look it up by.
/// </summary>
public static class ShaderSources
{
    public const string FolderName = "Shaders";

    /// <summary>The shaders of a sources folder by name, in name order; none when it has no shader folder.</summary>
    public static IReadOnlyList<(string name, string source)> Read(string sourceFolder)
    {
        var root = Path.Combine(sourceFolder, FolderName);
        var list = new List<(string, string)>();
        if (!Directory.Exists(root)) return list;
        var utf8 = new UTF8Encoding(false, true);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".shader" or ".glsl")) continue;
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            string text;
            try
            {
                text = utf8.GetString(File.ReadAllBytes(file));
            }
            catch (DecoderFallbackException)
            {
                throw new PackException($"shader {file} is not UTF-8 text");
            }
            list.Add((rel[..^ext.Length], text));
        }
        return list;
    }
}

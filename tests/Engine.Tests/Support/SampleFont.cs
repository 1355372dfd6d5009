/*
 * Finds the sample package's font in the source checkout and keeps its bytes in a static field, so
 * later reads return the same array without searching the disk.
 */
namespace TestSupport;

/// <summary>The TrueType font of the sample app package (Latin and Chinese), as the pack step extracts it.</summary>
public static class SampleFont
{
    static byte[]? bytes;

    public static byte[] Bytes => bytes ??= Load();

    static byte[] Load()
    {
        // Climbs from the test output folder; GetDirectoryName gives null above the file system
        // root, which ends the search.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "GameClient.slnx"))) dir = Path.GetDirectoryName(dir);
        if (dir == null) throw new InvalidOperationException("the source checkout (GameClient.slnx) was not found above " + AppContext.BaseDirectory);
        var fonts = Path.Combine(dir, "samples", "AppPackage", "Fonts");
        var ttf = Directory.GetFiles(fonts, "*.ttf").FirstOrDefault();
        if (ttf != null) return File.ReadAllBytes(ttf);
        var ttc = Directory.GetFiles(fonts, "*.ttc").FirstOrDefault() ?? throw new InvalidOperationException("no font in " + fonts);
        return Pack.TrueTypeCollection.ExtractFace(File.ReadAllBytes(ttc));
    }
}

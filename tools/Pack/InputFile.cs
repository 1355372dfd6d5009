namespace Pack;

/// <summary>Reads an input file whole; a missing or unreadable file is a one-line <see cref="PackException"/>.</summary>
public static class InputFile
{
    public static byte[] Read(string path)
    {
        if (!File.Exists(path)) throw new PackException($"input file {path} does not exist");
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{path}: {e.Message}");
        }
    }
}

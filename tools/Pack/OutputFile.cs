using Engine;

namespace Pack;

/// <summary>Writes an output file whole through a temporary file; a failure is a one-line <see cref="PackException"/>.</summary>
public static class OutputFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PackException($"cannot write {path}: {e.Message}");
        }
    }
}

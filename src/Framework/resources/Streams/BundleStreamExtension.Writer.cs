using Engine;

public static partial class BundleStreamExtension
{
    /// <summary>Bytes scrambled and written per step: a downloaded body is never changed in place, only copied a slice at a time.</summary>
    const int WriteChunk = 64 * 1024;

    /// <summary>
    /// Stores <paramref name="bundle"/> at <paramref name="path"/> in the scrambled format with a new random key,
    /// through a temporary file that then replaces the target whole (see <see cref="WriteScrambledTemp"/>), so a
    /// crash leaves the old file or the new one.
    /// </summary>
    public static void WriteScrambledFile(string path, ReadOnlySpan<byte> bundle, Random random) =>
        AtomicFile.MoveOver(WriteScrambledTemp(path, bundle, random), path);

    /// <summary>
    /// Writes <paramref name="bundle"/> scrambled with a new random key into a new temporary file in the folder of
    /// <paramref name="path"/> and returns its name, for <see cref="AtomicFile.MoveOver"/> to flush and move over the
    /// target. It goes a slice at a time through a buffer of its own: the bundle bytes are only read, as a
    /// downloaded answer may be shared with other listeners. On failure nothing is left behind.
    /// </summary>
    public static string WriteScrambledTemp(string path, ReadOnlySpan<byte> bundle, Random random)
    {
        var key = NewKey(random);
        var xor = new XorKey(key);
        var tmp = AtomicFile.NewTempPath(path);
        try
        {
            using var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            var header = new byte[1 + key.Length];
            header[0] = (byte)key.Length;
            key.CopyTo(header, 1);
            file.Write(header);
            var slice = new byte[Math.Min(WriteChunk, Math.Max(bundle.Length, 1))];
            for (int at = 0; at < bundle.Length; at += slice.Length)
            {
                int n = Math.Min(slice.Length, bundle.Length - at);
                bundle.Slice(at, n).CopyTo(slice);
                xor.Apply(slice.AsSpan(0, n), at);
                file.Write(slice, 0, n);
            }
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        return tmp;
    }
}

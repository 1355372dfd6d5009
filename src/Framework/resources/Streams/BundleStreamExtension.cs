using Engine;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The scrambled bundle format and its two read-only streams. A scrambled bundle is a key length N (1 to 255), the
/// N key bytes, then the bundle with its byte p stored XORed with key[p mod N]. The streams undo the XOR in the
/// caller's buffer as they read, so the engine's bundle loader only ever sees plain bytes.
/// </summary>
public static partial class BundleStreamExtension
{
    /// <summary>Opens a scrambled file at (path, offset) and loads its bundle synchronously; null when the bundle does not open. File and header errors reach the caller.</summary>
    public static Bundle? LoadEncryptStream(string path, ulong offset) => Bundle.LoadFromStream(new QvEncryptFileStream(path, (long)offset));

    public static BundleOpenOperation LoadEncryptStreamAsync(string path, ulong offset) => Bundle.LoadFromStreamAsync(new QvEncryptFileStream(path, (long)offset));

    /// <summary>As <see cref="LoadEncryptStream"/>, over a scrambled member of a shared pack file.</summary>
    public static Bundle? LoadBibEncryptStream(string path, ulong offset) => Bundle.LoadFromStream(new QvBibEncryptFileStream(path, (long)offset));

    public static BundleOpenOperation LoadBibEncryptStreamAsync(string path, ulong offset) => Bundle.LoadFromStreamAsync(new QvBibEncryptFileStream(path, (long)offset));

    // ---- the XOR ----

    /// <summary>XORs <paramref name="data"/> in place, as bytes at logical position <paramref name="position"/> onwards.</summary>
    public static void Xor(Span<byte> data, ReadOnlySpan<byte> key, long position) => new XorKey(key.ToArray()).Apply(data, position);

    /// <summary>The plain byte-by-byte XOR, kept as the reference of the vectorised one.</summary>
    public static void XorScalar(Span<byte> data, ReadOnlySpan<byte> key, long position)
    {
        int n = key.Length, k = (int)(position % n);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == n) k = 0;
        }
    }

    /// <summary>A new random key: 10 to 19 bytes, each 1 to 254.</summary>
    public static byte[] NewKey(Random random)
    {
        var key = new byte[random.Next(10, 20)];
        for (int i = 0; i < key.Length; i++) key[i] = (byte)random.Next(1, 255);
        return key;
    }

    /// <summary>The scrambled file of a bundle: N, the key, the XORed bytes.</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> bundle, byte[] key)
    {
        if (key.Length is < 1 or > 255) throw new ArgumentException("a key has 1 to 255 bytes", nameof(key));
        var file = new byte[1 + key.Length + bundle.Length];
        file[0] = (byte)key.Length;
        key.CopyTo(file, 1);
        bundle.CopyTo(file.AsSpan(1 + key.Length));
        Xor(file.AsSpan(1 + key.Length), key, 0);
        return file;
    }

    /// <summary>The bundle inside a scrambled file; null when the header is broken.</summary>
    public static byte[]? Unscramble(ReadOnlySpan<byte> file)
    {
        if (file.Length < 1 || file[0] == 0 || file.Length < 1 + file[0]) return null;
        int n = file[0];
        var body = file[(1 + n)..].ToArray();
        Xor(body, file.Slice(1, n), 0);
        return body;
    }

    /// <summary>Reads N and the key at a position; a zero N or a header cut short is a format error.</summary>
    static byte[] ReadKey(SafeFileHandle handle, long offset, string path)
    {
        Span<byte> nb = stackalloc byte[1];
        if (RandomAccess.Read(handle, nb, offset) != 1) throw new InvalidDataException($"scrambled bundle {path} at {offset}: no header");
        if (nb[0] == 0) throw new InvalidDataException($"scrambled bundle {path} at {offset}: key length 0");
        var key = new byte[nb[0]];
        int got = 0;
        while (got < key.Length)
        {
            int r = RandomAccess.Read(handle, key.AsSpan(got), offset + 1 + got);
            if (r <= 0) throw new InvalidDataException($"scrambled bundle {path} at {offset}: key cut short");
            got += r;
        }
        return key;
    }
}

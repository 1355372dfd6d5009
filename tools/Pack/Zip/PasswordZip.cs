using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace Pack;

/// <summary>
/// Writes a one-entry zip protected by a password with the classic zip encryption, the kind the client's zip reader
/// opens. The usual writers fill the encryption header with random bytes; here they come from a digest of the
/// content, so the same file and password always give the same archive. Entries carry the fixed date 1980-01-01.
/// </summary>
public static class PasswordZip
{
    const ushort DosDate = (0 << 9) | (1 << 5) | 1, DosTime = 0;

    public static byte[] Create(string entryName, byte[] content, string password)
    {
        if (string.IsNullOrEmpty(entryName)) throw new PackException("a zip entry needs a name");
        var crc = new Crc32();
        crc.Update(content);
        uint crcValue = (uint)crc.Value;

        var deflater = new Deflater(Deflater.BEST_COMPRESSION, true);
        deflater.SetInput(content);
        deflater.Finish();
        var compressed = new MemoryStream();
        var chunk = new byte[65536];
        while (!deflater.IsFinished)
        {
            int n = deflater.Deflate(chunk);
            compressed.Write(chunk, 0, n);
        }

        // The encryption header: 11 bytes of the content's digest, then the CRC's high byte that readers check.
        var header = new byte[12];
        SHA256.HashData(content).AsSpan(0, 11).CopyTo(header);
        header[11] = (byte)(crcValue >> 24);
        var plain = new byte[12 + compressed.Length];
        header.CopyTo(plain, 0);
        compressed.GetBuffer().AsSpan(0, (int)compressed.Length).CopyTo(plain.AsSpan(12));
        var key = PkzipClassic.GenerateKeys(Encoding.UTF8.GetBytes(password ?? ""));
        using var enc = new PkzipClassicManaged().CreateEncryptor(key, null);
        var sealedData = enc.TransformFinalBlock(plain, 0, plain.Length);

        var name = Encoding.UTF8.GetBytes(entryName);
        if ((long)content.Length > uint.MaxValue - 1 || sealedData.LongLength > uint.MaxValue - 1) throw new PackException("zip entry too large");
        var o = new MemoryStream();
        // local file header
        Put32(o, 0x04034b50); Put16(o, 20); Put16(o, 0x0001 | 0x0800); Put16(o, 8); Put16(o, DosTime); Put16(o, DosDate);
        Put32(o, crcValue); Put32(o, (uint)sealedData.Length); Put32(o, (uint)content.Length); Put16(o, (ushort)name.Length); Put16(o, 0);
        o.Write(name);
        o.Write(sealedData);
        long cd = o.Length;
        // central directory
        Put32(o, 0x02014b50); Put16(o, 20); Put16(o, 20); Put16(o, 0x0001 | 0x0800); Put16(o, 8); Put16(o, DosTime); Put16(o, DosDate);
        Put32(o, crcValue); Put32(o, (uint)sealedData.Length); Put32(o, (uint)content.Length); Put16(o, (ushort)name.Length);
        Put16(o, 0); Put16(o, 0); Put16(o, 0); Put16(o, 0); Put32(o, 0); Put32(o, 0);
        o.Write(name);
        long cdSize = o.Length - cd;
        // end of central directory
        Put32(o, 0x06054b50); Put16(o, 0); Put16(o, 0); Put16(o, 1); Put16(o, 1); Put32(o, (uint)cdSize); Put32(o, (uint)cd); Put16(o, 0);
        return o.ToArray();
    }

    static void Put16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }

    static void Put32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }
}

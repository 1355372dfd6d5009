using System.Security.Cryptography;
using System.Text;
using Base;
using Base.Resource;
using Engine;

namespace Pack;

/// <summary>
/// Writes and reads the built-in pack (docs/pack-format.md): the index bundle padded to
/// <see cref="BibConf.ResConfLength"/> bytes, then, in one-bundle mode, every member at its offset; in
/// separate-files mode each member is a file of its own next to the pack. Members may be scrambled. Everything
/// random in the format (keys) is drawn from digests of the content, so the same members give the same bytes.
/// </summary>
public static class BuiltInPack
{
    public static string PackPath(string folder) => Path.Combine(folder, BibConf.ResName);

    /// <summary>The packaged file name of a member in separate-files mode.</summary>
    public static string SeparateFileName(string member) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(member))).ToLowerInvariant() + ".bytes";

    public static void Write(string folder, IEnumerable<PackMember> members, bool oneBundle, bool encrypt, bool hasAbc = false)
    {
        var list = members.OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
        foreach (var group in list.GroupBy(m => m.Name))
            if (group.Count() > 1) throw new PackException($"the pack holds {group.Key} twice");
        foreach (var m in list)
        {
            if (!QvPathUtil.IsSafeName(m.Name)) throw new PackException($"member name {m.Name} is not a safe relative name");
            // The loaders add ".9" to a requested name without ".", so a member stored without one is never found.
            if (!m.Name.Contains('.')) throw new PackException($"member name {m.Name} has no \".\": the loaders ask for it as {m.Name}{QvPathUtil.abSuffix}, so it could never be found; name it that");
        }
        Directory.CreateDirectory(folder);

        var entries = new List<PackIndexEntry>();
        var bodies = new List<byte[]>();
        long position = BibConf.ResConfLength;
        foreach (var m in list)
        {
            var body = encrypt ? BundleStreamExtension.Scramble(m.Bundle, KeyFor(m.Bundle)) : m.Bundle;
            var md5 = QvPathUtil.GetMd5(m.Bundle);
            if (oneBundle)
            {
                long offset = position - BibConf.ResConfLength;
                if (offset > int.MaxValue) throw new PackException($"member {m.Name} would lie past the 2 GB the index can address");
                entries.Add(new PackIndexEntry(m.Name, "", md5, (int)offset));
                position += body.Length;
            }
            else entries.Add(new PackIndexEntry(m.Name, SeparateFileName(m.Name), md5, 0));
            bodies.Add(body);
        }

        var indexBundle = new BundleWriter(QvABManager.IndexAssetName)
            .AddText(QvABManager.IndexAssetName, IndexBytes(oneBundle, encrypt, hasAbc, entries))
            .ToArray();
        if (indexBundle.Length > BibConf.ResConfLength)
            throw new PackException($"the pack index needs {indexBundle.Length} bytes, more than the {BibConf.ResConfLength} reserved for it");

        var pack = PackPath(folder);
        var temp = AtomicFile.NewTempPath(pack);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(indexBundle);
                fs.Write(new byte[BibConf.ResConfLength - indexBundle.Length]);
                if (oneBundle)
                    foreach (var b in bodies) fs.Write(b);
            }
            AtomicFile.MoveOver(temp, pack);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        if (!oneBundle)
            for (int i = 0; i < list.Count; i++) AtomicFile.WriteAllBytes(Path.Combine(folder, entries[i].NewName), bodies[i]);
    }

    /// <summary>A scrambling key of 10 to 19 bytes in 1..254, drawn from the bytes it scrambles.</summary>
    public static byte[] KeyFor(byte[] content) => BundleStreamExtension.NewKey(new Random(BitConverter.ToInt32(SHA256.HashData(content), 0)));

    static byte[] IndexBytes(bool oneBundle, bool encrypt, bool hasAbc, List<PackIndexEntry> entries)
    {
        var key = encrypt ? KeyFor(Encoding.UTF8.GetBytes(string.Join("\n", entries.Select(e => e.Name + " " + e.Md5)))) : Array.Empty<byte>();
        // Measure first: the codec's writers only advance the offset when the buffer is too small.
        int size = 0;
        Encode(Array.Empty<byte>(), ref size);
        var b = new byte[size];
        int off = 0;
        Encode(b, ref off);
        return b;

        void Encode(byte[] buf, ref int o)
        {
            XBuffer.WriteBool(oneBundle, buf, ref o);
            XBuffer.WriteBool(encrypt, buf, ref o);
            XBuffer.WriteByte((byte)key.Length, buf, ref o);
            foreach (var k in key) XBuffer.WriteByte(k, buf, ref o);
            int rest = o;
            XBuffer.WriteBool(hasAbc, buf, ref o);
            XBuffer.WriteInt(entries.Count, buf, ref o);
            foreach (var e in entries)
            {
                CheckString(e.Name);
                XBuffer.WriteString(e.Name, buf, ref o);
                XBuffer.WriteString(e.NewName, buf, ref o);
                XBuffer.WriteString(e.Md5, buf, ref o);
                XBuffer.WriteInt(e.Offset, buf, ref o);
            }
            if (encrypt && o <= buf.Length) BundleStreamExtension.Xor(buf.AsSpan(rest, o - rest), key, 0);
        }
    }

    static void CheckString(string s)
    {
        if (Encoding.UTF8.GetByteCount(s) > XBuffer.MaxStringBytes) throw new PackException($"name too long: {s[..40]}...");
    }

    /// <summary>Reads the index of a pack file.</summary>
    public static PackIndex ReadIndex(string packFile)
    {
        var bundle = Bundle.LoadFromFile(BundleCommands.Input(packFile)) ?? throw new PackException($"{packFile}: the index bundle does not open");
        try
        {
            var asset = bundle.LoadAsset<TextResource>(QvABManager.IndexAssetName) ?? throw new PackException($"{packFile}: no index asset");
            var b = (byte[])asset.Bytes.Clone();
            int off = 0;
            try
            {
                bool oneBundle = XBuffer.ReadBool(b, ref off), encrypt = XBuffer.ReadBool(b, ref off);
                int n = XBuffer.ReadByte(b, ref off);
                var key = b.AsSpan(off, n).ToArray();
                off += n;
                if (encrypt) BundleStreamExtension.Xor(b.AsSpan(off), key, 0);
                bool hasAbc = XBuffer.ReadBool(b, ref off);
                int count = XBuffer.ReadInt(b, ref off);
                var list = new List<PackIndexEntry>();
                for (int i = 0; i < count; i++)
                    list.Add(new PackIndexEntry(XBuffer.ReadString(b, ref off), XBuffer.ReadString(b, ref off), XBuffer.ReadString(b, ref off), XBuffer.ReadInt(b, ref off)));
                return new PackIndex(oneBundle, encrypt, hasAbc, list);
            }
            catch (ArgumentOutOfRangeException)
            {
                throw new PackException($"{packFile}: the index is cut short or garbled");
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The plain bundle of a member.</summary>
    public static byte[] Extract(string folder, string name)
    {
        var pack = PackPath(folder);
        var index = ReadIndex(pack);
        var e = index.Members.FirstOrDefault(m => m.Name == name) ?? throw new PackException($"the pack has no member {name}");
        Stream s = (index.OneBundle, index.Encrypt) switch
        {
            (true, true) => new BundleStreamExtension.QvBibEncryptFileStream(pack, e.Offset + BibConf.ResConfLength),
            (true, false) => OpenAt(pack, e.Offset + BibConf.ResConfLength),
            (false, true) => new BundleStreamExtension.QvEncryptFileStream(Path.Combine(folder, e.NewName), 0),
            _ => OpenAt(Path.Combine(folder, e.NewName), 0),
        };
        using (s)
        {
            // A bundle's own header tells its length, so a member is read up to where the next begins.
            var head = new byte[BundleFormat.HeaderSize];
            s.ReadExactly(head);
            if (BundleFormat.TryReadHeader(head, out var h) is { } error) throw new PackException($"member {name}: {error}");
            var all = new byte[h.TotalLength];
            head.CopyTo(all, 0);
            s.ReadExactly(all, head.Length, all.Length - head.Length);
            return all;
        }
    }

    static FileStream OpenAt(string path, long offset)
    {
        var fs = File.OpenRead(path);
        fs.Seek(offset, SeekOrigin.Begin);
        return fs;
    }
}

/// <summary>One member of the built-in pack: the name it is requested by and its plain bundle.</summary>
public sealed record PackMember(string Name, byte[] Bundle);

/// <summary>What the pack index says.</summary>
public sealed record PackIndex(bool OneBundle, bool Encrypt, bool HasAbc, IReadOnlyList<PackIndexEntry> Members);

public sealed record PackIndexEntry(string Name, string NewName, string Md5, int Offset);

using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// An opened bundle: a container of named assets (docs/bundle-format.md). A bundle is read whole when it opens, so
/// its source (file, stream or bytes) is released at once and bad or truncated input is found before anyone uses
/// it. Opening never throws: bad input, a missing file or a second open of a bundle whose name is still open logs an
/// error and gives null. Each asset becomes one object, handed out again on every load until the bundle is
/// unloaded with its objects or the object is released.
/// </summary>
public sealed class Bundle
{
    readonly record struct Entry(string Name, AssetKind Kind, int Offset, int Length);

    static readonly object registryGate = new();
    static readonly Dictionary<string, Bundle> openBundles = new(StringComparer.Ordinal);
    static readonly object noEngine = new();

    readonly object gate = new();
    readonly Entry[] entries;
    readonly Dictionary<string, int[]> byName;
    readonly Asset?[] loaded;
    readonly object owner;
    byte[]? data;

    Bundle(string name, byte[] data, Entry[] entries)
    {
        Name = name;
        this.data = data;
        this.entries = entries;
        loaded = new Asset?[entries.Length];
        owner = CurrentOwner;
        var lists = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++) AddName(lists, entries[i].Name, i);
        // A name without its extension finds the asset too, after any asset stored under exactly that name.
        for (int i = 0; i < entries.Length; i++)
            if (StripExtension(entries[i].Name) is { } bare) AddName(lists, bare, i);
        byName = lists.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>The bundle's name, as its builder gave it; only one bundle of a name is open at a time.</summary>
    public string Name { get; }

    /// <summary>False once <see cref="Unload"/> has run.</summary>
    public bool IsLoaded
    {
        get { lock (gate) return data != null; }
    }

    public int AssetCount => entries.Length;

    /// <summary>The stored names of the assets, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => entries.Select(e => e.Name).ToArray();

    /// <summary>True when an asset of any kind is found under the name (with or without extension).</summary>
    public bool Contains(string name) => name != null && byName.ContainsKey(name);

    public override string ToString() => $"Bundle({Name})";

    // ---- opening ----

    /// <summary>Opens the bundle that starts at <paramref name="offset"/> in a file.</summary>
    public static Bundle? LoadFromFile(string path, ulong offset = 0) => Open(() => ReadFile(path, offset), DescribeFile(path, offset));

    /// <summary>
    /// Opens the bundle that starts at the stream's current position. Only reads are used (never its length or a
    /// seek from its end); the bundle takes the stream over and disposes it once read.
    /// </summary>
    public static Bundle? LoadFromStream(Stream stream) => Open(() => ReadStream(stream), "stream " + stream?.GetType().Name);

    /// <summary>Opens a bundle from bytes (copied: the caller keeps its array).</summary>
    public static Bundle? LoadFromMemory(byte[] bytes) => Open(() => CopyMemory(bytes), "memory");

    public static BundleOpenOperation LoadFromFileAsync(string path, ulong offset = 0) =>
        BundleOpenOperation.Start(() => LoadFromFile(path, offset));

    /// <summary>As <see cref="LoadFromStream"/>, read on a loader thread: leave the stream alone until the operation is done.</summary>
    public static BundleOpenOperation LoadFromStreamAsync(Stream stream) => BundleOpenOperation.Start(() => LoadFromStream(stream));

    public static BundleOpenOperation LoadFromMemoryAsync(byte[] bytes)
    {
        // Copied now: callers may reuse the array as soon as this returns.
        byte[]? copy = bytes?.ToArray();
        return BundleOpenOperation.Start(() => copy == null ? Open(() => throw new BundleFormatException("no bytes"), "memory") : Open(() => CopyMemory(copy), "memory"));
    }

    /// <summary>Whether a bundle of this name is open now (a second open of it would fail).</summary>
    public static bool IsOpen(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var me = CurrentOwner;
        lock (registryGate) return openBundles.TryGetValue(name, out var b) && b.owner == me && b.IsLoaded;
    }

    /// <summary>The name a bundle image carries (its identity), read from its header and table; null when the bytes are no bundle.</summary>
    public static string? NameOf(ReadOnlySpan<byte> bundle)
    {
        if (BundleFormat.TryReadHeader(bundle, out var header) != null) return null;
        int tableEnd = (int)Math.Min((long)BundleFormat.HeaderSize + header.TableLength, bundle.Length);
        if (tableEnd < BundleFormat.HeaderSize + 2) return null;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(bundle[BundleFormat.HeaderSize..]);
        if (n == 0 || BundleFormat.HeaderSize + 2 + n > tableEnd) return null;
        try { return BundleFormat.StrictUtf8.GetString(bundle.Slice(BundleFormat.HeaderSize + 2, n)); }
        catch (System.Text.DecoderFallbackException) { return null; }
    }

    /// <summary>Every bundle open now.</summary>
    public static Bundle[] GetAllLoaded()
    {
        var me = CurrentOwner;
        lock (registryGate) return openBundles.Values.Where(b => b.owner == me).ToArray();
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in GetAllLoaded()) b.Unload(unloadAllLoadedObjects);
    }

    /// <summary>Waits until the loader threads have no asynchronous work left (their results still complete on the main thread).</summary>
    public static bool WaitForLoaderIdle(TimeSpan timeout) => BundleLoader.WaitIdle(timeout);

    static object CurrentOwner => (object?)EngineApp.Current ?? noEngine;

    static string DescribeFile(string path, ulong offset) => offset == 0 ? "file " + path : $"file {path} at {offset}";

    static Bundle? Open(Func<byte[]> read, string what)
    {
        Bundle bundle;
        try
        {
            var bytes = read();
            bundle = Parse(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"bundle: cannot open {what}: {e.Message}");
            return null;
        }
        lock (registryGate)
        {
            if (openBundles.TryGetValue(bundle.Name, out var other) && other.owner == bundle.owner && other.IsLoaded)
            {
                EngineLog.Error($"bundle: cannot open {what}: the bundle {bundle.Name} is already open");
                return null;
            }
            openBundles[bundle.Name] = bundle;
        }
        return bundle;
    }

    static byte[] ReadFile(string path, ulong offset)
    {
        if (string.IsNullOrEmpty(path)) throw new FileNotFoundException("no path");
        if (offset > long.MaxValue) throw new BundleFormatException("offset out of range");
        // Deleting or replacing the file stays possible while it is read.
        using SafeFileHandle h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        long start = (long)offset, fileLength = RandomAccess.GetLength(h);
        if (start > fileLength) throw new BundleFormatException($"offset {start} lies past the end of the file ({fileLength} bytes)");
        Span<byte> head = stackalloc byte[BundleFormat.HeaderSize];
        int got = ReadAt(h, head, start);
        if (got < head.Length) throw new BundleFormatException("truncated header");
        Check(BundleFormat.TryReadHeader(head, out var header));
        if (header.TotalLength > fileLength - start)
            throw new BundleFormatException($"truncated: the bundle needs {header.TotalLength} bytes, the file has {fileLength - start} from its start");
        var bytes = new byte[header.TotalLength];
        if (ReadAt(h, bytes, start) < bytes.Length) throw new BundleFormatException("truncated (the file shrank while it was read)");
        return bytes;
    }

    static int ReadAt(SafeFileHandle h, Span<byte> into, long at)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(h, into[done..], at + done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    static byte[] ReadStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var owned = stream;
        Span<byte> head = stackalloc byte[BundleFormat.HeaderSize];
        if (ReadFully(stream, head) < head.Length) throw new BundleFormatException("truncated header");
        Check(BundleFormat.TryReadHeader(head, out var header));
        // The buffer grows with the bytes that really arrive, so a header that lies about its length costs nothing.
        var buf = new byte[Math.Min(header.TotalLength, 1 << 20)];
        head.CopyTo(buf);
        int pos = BundleFormat.HeaderSize;
        while (pos < header.TotalLength)
        {
            if (pos == buf.Length) Array.Resize(ref buf, (int)Math.Min(header.TotalLength, (long)buf.Length * 2));
            int n = stream.Read(buf, pos, buf.Length - pos);
            if (n <= 0) throw new BundleFormatException($"truncated: the stream ended after {pos} of {header.TotalLength} bytes");
            pos += n;
        }
        return buf;
    }

    static int ReadFully(Stream s, Span<byte> into)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = s.Read(into[done..]);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    static byte[] CopyMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Check(BundleFormat.TryReadHeader(bytes, out var header));
        if (header.TotalLength > bytes.Length) throw new BundleFormatException($"truncated: the bundle needs {header.TotalLength} bytes, {bytes.Length} given");
        return bytes.AsSpan(0, (int)header.TotalLength).ToArray();
    }

    static void Check(string? error)
    {
        if (error != null) throw new BundleFormatException(error);
    }

    /// <summary>Checks the table of a complete bundle image and builds the bundle over it.</summary>
    static Bundle Parse(byte[] b)
    {
        Check(BundleFormat.TryReadHeader(b, out var header));
        if (header.TotalLength != b.Length) throw new BundleFormatException("length mismatch");
        int pos = BundleFormat.HeaderSize, tableEnd = BundleFormat.HeaderSize + header.TableLength;
        string name = ReadName(b, ref pos, tableEnd, "bundle name");
        if (name.Length == 0) throw new BundleFormatException("the bundle has no name");
        var entries = new Entry[header.AssetCount];
        var seen = new HashSet<(string, AssetKind)>();
        for (int i = 0; i < entries.Length; i++)
        {
            string an = ReadName(b, ref pos, tableEnd, "asset name");
            if (pos + 18 > tableEnd) throw new BundleFormatException("truncated table");
            var kind = (AssetKind)b[pos];
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(pos + 2));
            ulong len = BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(pos + 10));
            pos += 18;
            if (an.Length == 0 || kind == 0) throw new BundleFormatException($"asset {i}: empty name or kind");
            if (off < (ulong)tableEnd || off > (ulong)b.Length || len > (ulong)b.Length - off)
                throw new BundleFormatException($"asset {an}: range {off}+{len} lies outside the bundle's data");
            if (!seen.Add((an, kind))) throw new BundleFormatException($"asset {an} of kind {kind} is stored twice");
            entries[i] = new Entry(an, kind, (int)off, (int)len);
        }
        if (pos != tableEnd) throw new BundleFormatException($"the table has {tableEnd - pos} bytes after its last entry");
        return new Bundle(name, b, entries);
    }

    static string ReadName(byte[] b, ref int pos, int end, string what)
    {
        if (pos + 2 > end) throw new BundleFormatException($"truncated table ({what})");
        int n = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos));
        if (pos + 2 + n > end) throw new BundleFormatException($"truncated table ({what})");
        string s;
        try { s = BundleFormat.StrictUtf8.GetString(b, pos + 2, n); }
        catch (System.Text.DecoderFallbackException) { throw new BundleFormatException($"{what} is not UTF-8"); }
        foreach (var ch in s)
            if (char.IsControl(ch)) throw new BundleFormatException($"{what} holds a control character");
        pos += 2 + n;
        return s;
    }

    static void AddName(Dictionary<string, List<int>> lists, string name, int index)
    {
        if (!lists.TryGetValue(name, out var l)) lists[name] = l = new List<int>(1);
        if (!l.Contains(index)) l.Add(index);
    }

    static string? StripExtension(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot > name.LastIndexOf('/') + 1 ? name[..dot] : null;
    }

    // ---- assets ----

    static bool KindFits(AssetKind kind, Type? type)
    {
        if (type == null || type == typeof(Asset) || type == typeof(object)) return true;
        var t = AssetCodecs.TypeOf(kind);
        return t != null && type.IsAssignableFrom(t);
    }

    /// <summary>
    /// The asset of that name whose kind gives the type (any kind for null), or null. The name is the stored name,
    /// or the stored name without its extension. The same object comes back on every call.
    /// </summary>
    public Asset? LoadAsset(string name, Type? type = null)
    {
        lock (gate)
        {
            if (!CheckLoaded("load " + name)) return null;
            if (name == null || !byName.TryGetValue(name, out var list)) return null;
            foreach (var i in list)
                if (KindFits(entries[i].Kind, type)) return Materialize(i);
            return null;
        }
    }

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset whose kind gives the type (all for null), in the bundle's order; assets that fail to decode are left out.</summary>
    public Asset[] LoadAllAssets(Type? type = null)
    {
        lock (gate)
        {
            if (!CheckLoaded("load all assets")) return Array.Empty<Asset>();
            var list = new List<Asset>();
            for (int i = 0; i < entries.Length; i++)
                if (KindFits(entries[i].Kind, type) && Materialize(i) is { } a) list.Add(a);
            return list.ToArray();
        }
    }

    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    /// <summary>Loads an asset on a loader thread; the operation's <see cref="AssetLoadOperation.Asset"/> gives it.</summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type? type = null) =>
        AssetLoadOperation.Start(() => { var a = LoadAsset(name, type); return (a, a == null ? Array.Empty<Asset>() : new[] { a }); });

    public AssetLoadOperation LoadAllAssetsAsync(Type? type = null) =>
        AssetLoadOperation.Start(() => { var all = LoadAllAssets(type); return (all.FirstOrDefault(), all); });

    /// <summary>
    /// Closes the bundle; its name can be opened again. With <paramref name="unloadAllLoadedObjects"/> the objects
    /// made from it are released too; otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            if (data == null) return;
            data = null;
            for (int i = 0; i < loaded.Length; i++)
            {
                if (unloadAllLoadedObjects) loaded[i]?.Release();
                loaded[i] = null;
            }
        }
        lock (registryGate)
            if (openBundles.TryGetValue(Name, out var b) && b == this) openBundles.Remove(Name);
    }

    bool CheckLoaded(string what)
    {
        if (data != null) return true;
        EngineLog.Error($"bundle {Name}: cannot {what}: the bundle is unloaded");
        return false;
    }

    Asset? Materialize(int i)
    {
        if (loaded[i] is { IsAlive: true } a) return a;
        var e = entries[i];
        try
        {
            a = AssetCodecs.Decode(e.Kind, new AssetDecodeContext(this, e.Name, new ReadOnlyMemory<byte>(data, e.Offset, e.Length)));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Error($"bundle {Name}: asset {e.Name} ({e.Kind}) does not decode: {ex.Message}");
            return null;
        }
        loaded[i] = a;
        return a;
    }
}

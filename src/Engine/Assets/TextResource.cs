using System.Text;

namespace Engine;

/// <summary>A packaged text or binary file.</summary>
public sealed class TextResource : Asset
{
    string? text;

    public TextResource(string name, byte[] bytes) : base(name) => Bytes = bytes ?? Array.Empty<byte>();

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is skipped).</summary>
    public string Text => text ??= Decode(Bytes);

    static string Decode(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}

/*
 * Turns a UI package into bytes and back. Encode walks the component trees depth first through
 * Node and a growing Writer; Decode walks the bytes in the same order through ReadNode and a
 * Reader that holds the position. No field is tagged or named in the bytes, so the two walks must
 * agree on order, widths and the fields of each kind, and a change to one needs the same change in
 * the other. Unstorable input to Encode raises ArgumentException, while Decode reports bad bytes
 * through Reader.Fail.
 */
using System.Buffers.Binary;

namespace Engine.Ui;

/// <summary>
/// The payload of a UI package asset (docs/ui-toolkit.md, "The package format"): little-endian, texts as a u16 byte
/// count and strict UTF-8. Packages may come with downloaded bundles, so reading never trusts a count: every
/// length is checked against the bytes that are there, nesting is bounded, and any fault is one
/// <see cref="BundleFormatException"/>, which the bundle logs and answers with null.
/// </summary>
public static class UiPackageFormat
{
    static readonly byte[] Magic = "UIPK"u8.ToArray();
    /// <summary>
    /// Decode accepts exactly this number, neither older nor newer, so a change of layout that
    /// raises it makes stored packages unreadable until they are encoded again.
    /// </summary>
    public const ushort Version = 1;

    /// <summary>How deep components may nest.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// One bit each in a node's flags byte: a node that is visible and clips, and nothing else,
    /// stores 1 + 4 = 5. The values are part of the stored format.
    /// </summary>
    const byte FlagVisible = 1, FlagTouchable = 2, FlagClip = 4, FlagOpaque = 8, FlagWrap = 16;

    public static byte[] Encode(UiPackageAsset package)
    {
        var w = new Writer();
        w.Bytes(Magic);
        w.U16(Version);
        w.Str(package.PackageName);
        // Counts are stored as u16, so more than 65,535 would wrap in the cast below and the
        // reader would lose its place.
        if (package.Components.Count > ushort.MaxValue) throw new ArgumentException("too many components");
        w.U16((ushort)package.Components.Count);
        foreach (var c in package.Components) Node(w, c, 0);
        return w.ToArray();
    }

    /// <summary>
    /// Writes one node and then, for kinds that have children, its subtree. A component starts at
    /// depth 0, so depths 0 to 31 are allowed and a node at 32 throws, leaves included.
    /// </summary>
    static void Node(Writer w, UiNodeDef n, int depth)
    {
        if (depth >= MaxDepth) throw new ArgumentException($"node {n.Name}: components nest deeper than {MaxDepth}");
        if (!Enum.IsDefined(n.Kind) || n.Kind == UiNodeKind.Root) throw new ArgumentException($"node {n.Name}: kind {n.Kind} cannot be stored");
        w.U8((byte)n.Kind);
        w.Str(n.Name);
        // The order of this array is the stored order; ReadNode assigns the same nine values one
        // by one.
        foreach (var f in new[] { n.X, n.Y, n.Width, n.Height, n.PivotX, n.PivotY, n.ScaleX, n.ScaleY, n.Alpha }) w.F32(f);
        w.I32(n.SortingOrder);
        w.U8((byte)n.Relation);
        byte flags = 0;
        if (n.Visible) flags |= FlagVisible;
        // An unset Touchable is resolved to the node's default here, because one bit cannot hold
        // "unset". A decoded node therefore always has an explicit value.
        if (n.Touchable ?? n.DefaultTouchable) flags |= FlagTouchable;
        if (n.Clip) flags |= FlagClip;
        if (n.Opaque) flags |= FlagOpaque;
        if (n.Wrap) flags |= FlagWrap;
        w.U8(flags);
        // Only the fields the kind uses are stored. Values set in other fields are dropped, and a
        // decoded node keeps its defaults there.
        switch (n.Kind)
        {
            case UiNodeKind.Image:
                w.Str(n.Image);
                w.Color(n.Color);
                break;
            case UiNodeKind.Loader:
                w.Str(n.Image);
                w.U8((byte)n.Fill);
                w.Color(n.Color);
                break;
            case UiNodeKind.Shape:
                w.Color(n.FillColor);
                w.Color(n.LineColor);
                w.F32(n.LineWidth);
                break;
            case UiNodeKind.Text:
                w.Str(n.Text);
                w.Str(n.Font);
                w.F32(n.FontSize);
                w.Color(n.Color);
                w.U8((byte)n.Align);
                break;
            case UiNodeKind.Button:
                w.Str(n.Text);
                w.Str(n.Font);
                w.F32(n.FontSize);
                w.Color(n.Color);
                break;
            case UiNodeKind.ProgressBar:
                w.F32(n.Min);
                w.F32(n.Max);
                w.F32(n.Value);
                break;
            case UiNodeKind.List:
                w.Str(n.Item);
                w.F32(n.LineGap);
                break;
        }
        if (!UiNodeDef.HasChildren(n.Kind))
        {
            // No child count is written for these kinds, so children would vanish silently;
            // throwing makes the loss visible.
            if (n.Children.Count > 0) throw new ArgumentException($"node {n.Name}: a {n.Kind} has no children");
            return;
        }
        if (n.Children.Count > ushort.MaxValue) throw new ArgumentException($"node {n.Name}: too many children");
        w.U16((ushort)n.Children.Count);
        foreach (var c in n.Children) Node(w, c, depth + 1);
    }

    public static UiPackageAsset Decode(string assetName, ReadOnlySpan<byte> payload)
    {
        var r = new Reader(payload, assetName);
        // The length test comes first, because slicing four bytes from a shorter payload would
        // throw a range exception instead of the format's own.
        if (payload.Length < 4 || !payload[..4].SequenceEqual(Magic)) throw r.Fail("not a UI package (no UIPK header)");
        r.Skip(4);
        ushort version = r.U16();
        if (version != Version) throw r.Fail($"format version {version} is not {Version}");
        string packageName = r.Str();
        int count = r.U16();
        // The list is not sized from the stored count. A payload that claims 65,535 components but
        // holds few bytes fails at the first missing byte, without a large allocation up front.
        var components = new List<UiNodeDef>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var c = ReadNode(ref r, 0);
            // The UiPackageAsset constructor refuses the same two cases, but with
            // ArgumentException. Checking the kind and the name here first turns them into a
            // BundleFormatException that carries the byte position.
            if (!UiNodeDef.HasChildren(c.Kind)) throw r.Fail($"component {c.Name}: a {c.Kind} cannot be a component");
            if (!names.Add(c.Name)) throw r.Fail($"component {c.Name} appears twice");
            components.Add(c);
        }
        if (!r.AtEnd) throw r.Fail("bytes after the last component");
        return new UiPackageAsset(assetName, packageName, components);
    }

    /// <summary>
    /// The reader goes by reference because it is a struct: with a copy, the bytes a child consumed
    /// would not move the parent's position.
    /// </summary>
    static UiNodeDef ReadNode(ref Reader r, int depth)
    {
        if (depth >= MaxDepth) throw r.Fail($"components nest deeper than {MaxDepth}");
        byte kind = r.U8();
        // The kind decides which fields follow, so an unknown one leaves no way to find the next
        // node and ends the decoding.
        if (!Enum.IsDefined((UiNodeKind)kind) || (UiNodeKind)kind == UiNodeKind.Root) throw r.Fail($"unknown node kind {kind}");
        var n = new UiNodeDef { Kind = (UiNodeKind)kind, Name = r.Str() };
        n.X = r.F32();
        n.Y = r.F32();
        n.Width = r.Size();
        n.Height = r.Size();
        n.PivotX = r.F32();
        n.PivotY = r.F32();
        n.ScaleX = r.F32();
        n.ScaleY = r.F32();
        // Out-of-range alpha is pulled into range rather than refused: 1.5 becomes 1 and -0.2
        // becomes 0. NaN has already failed in F32.
        n.Alpha = Math.Clamp(r.F32(), 0, 1);
        n.SortingOrder = r.I32();
        byte relation = r.U8();
        // Only the low six bits may be set: 63 passes, 64 is refused.
        if ((relation & ~63) != 0) throw r.Fail($"node {n.Name}: unknown relation bits {relation}");
        n.Relation = (UiRelation)relation;
        byte flags = r.U8();
        n.Visible = (flags & FlagVisible) != 0;
        n.Touchable = (flags & FlagTouchable) != 0;
        n.Clip = (flags & FlagClip) != 0;
        n.Opaque = (flags & FlagOpaque) != 0;
        n.Wrap = (flags & FlagWrap) != 0;
        switch (n.Kind)
        {
            case UiNodeKind.Image:
                n.Image = r.Str();
                n.Color = r.Color();
                break;
            case UiNodeKind.Loader:
                n.Image = r.Str();
                byte fill = r.U8();
                if (!Enum.IsDefined((UiFill)fill)) throw r.Fail($"node {n.Name}: unknown fill {fill}");
                n.Fill = (UiFill)fill;
                n.Color = r.Color();
                break;
            case UiNodeKind.Shape:
                n.FillColor = r.Color();
                n.LineColor = r.Color();
                n.LineWidth = r.Size();
                break;
            case UiNodeKind.Text:
                n.Text = r.Str();
                n.Font = r.Str();
                n.FontSize = r.Size();
                n.Color = r.Color();
                byte align = r.U8();
                if (!Enum.IsDefined((TextAnchor)align)) throw r.Fail($"node {n.Name}: unknown alignment {align}");
                n.Align = (TextAnchor)align;
                break;
            case UiNodeKind.Button:
                n.Text = r.Str();
                n.Font = r.Str();
                n.FontSize = r.Size();
                n.Color = r.Color();
                break;
            case UiNodeKind.ProgressBar:
                n.Min = r.F32();
                n.Max = r.F32();
                n.Value = r.F32();
                break;
            case UiNodeKind.List:
                n.Item = r.Str();
                // Read as a plain number, so unlike LineWidth a negative gap is accepted.
                n.LineGap = r.F32();
                break;
        }
        if (UiNodeDef.HasChildren(n.Kind))
        {
            int count = r.U16();
            for (int i = 0; i < count; i++) n.Children.Add(ReadNode(ref r, depth + 1));
        }
        return n;
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> data;
        readonly string name;
        int pos;

        public Reader(ReadOnlySpan<byte> data, string name)
        {
            this.data = data;
            this.name = name;
            pos = 0;
        }

        public readonly bool AtEnd => pos == data.Length;

        public readonly BundleFormatException Fail(string why) => new($"UI package {name}: {why} (at byte {pos})");

        ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with the bytes left avoids the overflow that pos + n could bring. As pos
            // moves only after this test, it never passes the end.
            if (n < 0 || data.Length - pos < n) throw Fail("cut short");
            var s = data.Slice(pos, n);
            pos += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float F32()
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(v)) throw Fail("a number that is not finite");
            return v;
        }

        /// <summary>A size: finite and not negative.</summary>
        public float Size()
        {
            float v = F32();
            if (v < 0) throw Fail("a negative size");
            return v;
        }

        public ColorF Color()
        {
            var b = Take(4);
            return ColorF.FromBytes(b[0], b[1], b[2], b[3]);
        }

        public string Str()
        {
            // The length counts bytes, not characters: "é" is stored as 2, 0 and then its two
            // bytes. A cut-short text fails inside Take, and that exception passes through the
            // catch below unchanged.
            int n = U16();
            try
            {
                return BundleFormat.StrictUtf8.GetString(Take(n));
            }
            catch (System.Text.DecoderFallbackException)
            {
                throw Fail("a text that is not UTF-8");
            }
        }
    }

    sealed class Writer
    {
        readonly MemoryStream s = new();
        /// <summary>
        /// Scratch space for the number methods, overwritten by each call; U16 sends only its first
        /// two bytes to the stream.
        /// </summary>
        readonly byte[] buf = new byte[4];

        public byte[] ToArray() => s.ToArray();
        public void Bytes(ReadOnlySpan<byte> b) => s.Write(b);
        public void U8(byte v) => s.WriteByte(v);

        public void U16(ushort v)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buf, v);
            s.Write(buf, 0, 2);
        }

        public void I32(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buf, v);
            s.Write(buf, 0, 4);
        }

        public void F32(float v)
        {
            // Refused when writing because Reader.F32 refuses it too, so the fault shows up while
            // the package is being made.
            if (!float.IsFinite(v)) throw new ArgumentException("UI package numbers are finite");
            BinaryPrimitives.WriteSingleLittleEndian(buf, v);
            s.Write(buf, 0, 4);
        }

        public void Color(ColorF c)
        {
            s.WriteByte(c.R8);
            s.WriteByte(c.G8);
            s.WriteByte(c.B8);
            s.WriteByte(c.A8);
        }

        public void Str(string? text)
        {
            // Null is stored like an empty text, as a zero length alone, so it comes back as ""
            // and not as null.
            var b = BundleFormat.StrictUtf8.GetBytes(text ?? "");
            if (b.Length > ushort.MaxValue) throw new ArgumentException("a UI package text is longer than 65,535 bytes");
            U16((ushort)b.Length);
            s.Write(b);
        }
    }
}

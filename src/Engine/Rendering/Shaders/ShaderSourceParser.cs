using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Rendering;

/// <summary>
/// Reads the engine's shader text (docs/shader-format.md): lines starting with "@" are directives, every other line
/// is GLSL of the section that the last "@common", "@vertex" or "@fragment" opened.
/// </summary>
internal static class ShaderSourceParser
{
    sealed class PassBuilder
    {
        public string Name = "";
        public string Tag = StandardPassTags.Unlit;
        public PassState State = PassState.Opaque;
        public readonly List<string> Keywords = new();
        public readonly Dictionary<string, PropertyValue> Defaults = new(StringComparer.Ordinal);
        public StringBuilder? Vertex;
        public readonly StringBuilder Fragment = new();
        public readonly StringBuilder Common = new();
        public bool HasFragment;
    }

    public static (List<ShaderPass> passes, int queue, string? error) Parse(string source)
    {
        var passes = new List<ShaderPass>();
        int queue = 2000;
        var shared = new StringBuilder();
        PassBuilder? p = null;
        StringBuilder? section = null;
        int lineNo = 0;
        try
        {
            foreach (var raw in (source ?? "").Replace("\r\n", "\n").Split('\n'))
            {
                lineNo++;
                var line = raw.TrimStart();
                if (!line.StartsWith('@'))
                {
                    (section ?? (p == null ? shared : null))?.Append(raw).Append('\n');
                    continue;
                }
                var words = line[1..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0) throw new FormatException("empty directive");
                var args = words.AsSpan(1);
                switch (words[0].ToLowerInvariant())
                {
                    case "queue":
                        queue = int.Parse(One(args), CultureInfo.InvariantCulture);
                        break;
                    case "pass":
                        if (p != null) passes.Add(Build(p, shared));
                        p = new PassBuilder { Name = args.Length > 0 ? string.Join(' ', args.ToArray()) : "" };
                        section = null;
                        break;
                    case "end":
                        if (p != null) passes.Add(Build(p, shared));
                        p = null;
                        section = null;
                        break;
                    case "common":
                        section = p == null ? shared : Need(p).Common;
                        break;
                    case "vertex":
                        section = (Need(p).Vertex = new StringBuilder());
                        break;
                    case "fragment":
                        Need(p).HasFragment = true;
                        section = p!.Fragment;
                        break;
                    case "tag":
                        Need(p).Tag = One(args);
                        break;
                    case "keywords":
                        // Repeats are skipped so that each keyword has one position.
                        // ShaderVariants uses that position as a bit in a uint mask, hence the
                        // limit of 32.
                        foreach (var k in args) if (!Need(p).Keywords.Contains(k)) p!.Keywords.Add(k);
                        if (p!.Keywords.Count > 32) throw new FormatException("a pass reacts to at most 32 keywords");
                        break;
                    case "blend":
                        var bp = Need(p);
                        bp.State = Blend(bp.State, args);
                        break;
                    case "cull":
                        var cp = Need(p);
                        cp.State = cp.State with { Cull = One(args).ToLowerInvariant() switch { "back" => CullMode.Back, "front" => CullMode.Front, "off" => CullMode.Off, var x => throw new FormatException("cull " + x) } };
                        break;
                    case "ztest":
                        var zp = Need(p);
                        zp.State = zp.State with { ZTest = One(args).ToLowerInvariant() switch { "lequal" or "less" => DepthTest.LessEqual, "always" => DepthTest.Always, var x => throw new FormatException("ztest " + x) } };
                        break;
                    case "zwrite":
                        var wp = Need(p);
                        wp.State = wp.State with { ZWrite = OnOff(One(args)) };
                        break;
                    case "default":
                        if (args.Length < 2) throw new FormatException("@default needs a name and a value");
                        // Naming the same property again in a pass overwrites the earlier value.
                        Need(p).Defaults[args[0]] = Default(args[1..]);
                        break;
                    default:
                        throw new FormatException($"unknown directive @{words[0]}");
                }
            }
            if (p != null) passes.Add(Build(p, shared));
            if (passes.Count == 0) throw new FormatException("no @pass");
            return (passes, queue, null);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return (new List<ShaderPass>(), queue, $"line {lineNo}: {e.Message}");
        }
    }

    static PassBuilder Need(PassBuilder? p) => p ?? throw new FormatException("directive outside a @pass");

    static string One(ReadOnlySpan<string> args) => args.Length == 1 ? args[0] : throw new FormatException("expected one value");

    static bool OnOff(string s) => s.ToLowerInvariant() switch { "on" => true, "off" => false, _ => throw new FormatException("expected on or off") };

    static PassState Blend(PassState s, ReadOnlySpan<string> args)
    {
        // Only the flag is cleared; the factors set earlier stay in the state.
        if (args.Length == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase)) return s with { Blend = false };
        if (args.Length == 1 && args[0].Equals("alpha", StringComparison.OrdinalIgnoreCase))
            return s with { Blend = true, Src = BlendFactor.SrcAlpha, Dst = BlendFactor.OneMinusSrcAlpha };
        if (args.Length == 1 && args[0].Equals("add", StringComparison.OrdinalIgnoreCase))
            return s with { Blend = true, Src = BlendFactor.One, Dst = BlendFactor.One };
        if (args.Length != 2) throw new FormatException("@blend takes off, alpha, add or two factors");
        return s with { Blend = true, Src = Factor(args[0]), Dst = Factor(args[1]) };
    }

    static BlendFactor Factor(string s) => s.ToLowerInvariant() switch
    {
        "zero" => BlendFactor.Zero,
        "one" => BlendFactor.One,
        "src_color" => BlendFactor.SrcColor,
        "one_minus_src_color" => BlendFactor.OneMinusSrcColor,
        "src_alpha" => BlendFactor.SrcAlpha,
        "one_minus_src_alpha" => BlendFactor.OneMinusSrcAlpha,
        "dst_color" => BlendFactor.DstColor,
        "one_minus_dst_color" => BlendFactor.OneMinusDstColor,
        "dst_alpha" => BlendFactor.DstAlpha,
        "one_minus_dst_alpha" => BlendFactor.OneMinusDstAlpha,
        _ => throw new FormatException("blend factor " + s),
    };

    static PropertyValue Default(ReadOnlySpan<string> v)
    {
        switch (v[0].ToLowerInvariant())
        {
            case "white": return PropertyValue.Of(BuiltInTextures.White);
            case "black": return PropertyValue.Of(BuiltInTextures.Black);
            case "gray" or "grey": return PropertyValue.Of(BuiltInTextures.Gray);
        }
        if (v.Length > 4) throw new FormatException("a default has at most four numbers");
        var n = new float[4];
        for (int i = 0; i < v.Length; i++) n[i] = float.Parse(v[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        return v.Length == 1 ? PropertyValue.Of(n[0]) : PropertyValue.Of(new Vector4(n[0], n[1], n[2], n[3]));
    }

    /// <summary>
    /// Copies the builder's contents into the pass. The shared text is taken as it stands now and
    /// placed before the pass's own common text, so the latter can use what the former declares.
    /// Keywords keep their written order, which fixes their mask bits.
    /// </summary>
    static ShaderPass Build(PassBuilder b, StringBuilder shared)
    {
        if (!b.HasFragment) throw new FormatException($"pass \"{b.Name}\" has no @fragment");
        return new ShaderPass(b.Name, b.Fragment.ToString(), b.Vertex?.ToString())
        {
            Tag = b.Tag,
            State = b.State,
            Keywords = b.Keywords.ToArray(),
            Defaults = new Dictionary<string, PropertyValue>(b.Defaults, StringComparer.Ordinal),
            CommonSource = shared.ToString() + b.Common,
        };
    }
}

/*
 * Wraps a pass's own code into complete GLSL for each stage, and lists the uniforms that this code
 * declares. ShaderVariant calls Vertex and Fragment when it is constructed; both start with Head
 * and then add the pass's common text before the stage text. ShaderPass.Uniforms instead runs
 * FindUniforms over the raw pass text, before any prelude is added.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Rendering;

/// <summary>
/// What the engine puts around a pass's code: the GLSL version, a define per enabled keyword, the vertex inputs,
/// the per-draw matrices and the fragment output <c>o_color</c>. Also finds the uniforms a pass declares.
/// </summary>
internal static partial class ShaderPrelude
{
    /// <summary>Uniforms that the device sets for every draw; the prelude declares them.</summary>
    public static readonly string[] DrawUniforms = { "u_Model", "u_View", "u_Projection", "u_MVP" };

    const string VertexInputs =
        "layout(location = 0) in vec3 a_position;\n" +
        "layout(location = 1) in vec2 a_uv;\n" +
        "layout(location = 2) in vec3 a_normal;\n" +
        "layout(location = 3) in vec4 a_color;\n" +
        "uniform mat4 u_Model;\nuniform mat4 u_View;\nuniform mat4 u_Projection;\nuniform mat4 u_MVP;\n";

    const string FullScreenVertex =
        "out vec2 v_uv;\nvoid main() { v_uv = a_uv; gl_Position = u_MVP * vec4(a_position, 1.0); }\n";

    public static string Vertex(ShaderPass pass, IReadOnlyList<string> keywords) =>
        Head(keywords, "VERTEX") + VertexInputs + "#line 1\n" + pass.CommonSource + "\n" + (pass.VertexSource ?? FullScreenVertex);

    public static string Fragment(ShaderPass pass, IReadOnlyList<string> keywords) =>
        Head(keywords, "FRAGMENT") + "layout(location = 0) out vec4 o_color;\n" + "#line 1\n" + pass.CommonSource + "\n" + pass.FragmentSource;

    /// <summary>
    /// GLSL wants #version before everything else, so the defines follow it: keyword FOG in the
    /// vertex stage gives "#version 330", "#define FOG 1", "#define VERTEX 1".
    /// </summary>
    static string Head(IReadOnlyList<string> keywords, string stage)
    {
        var sb = new StringBuilder("#version 330\n");
        foreach (var k in keywords) sb.Append("#define ").Append(k).Append(" 1\n");
        sb.Append("#define ").Append(stage).Append(" 1\n");
        return sb.ToString();
    }

    /// <summary>
    /// Excluding braces from the second group keeps uniform blocks from matching.
    /// </summary>
    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;{}]+);")]
    private static partial Regex UniformPattern();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex CommentPattern();

    /// <summary>
    /// Comments are stripped first, so a commented-out uniform is not listed. "uniform vec4 a,
    /// b[4];" yields a and b, both vec4, with the array size dropped. A name repeated in a later
    /// source keeps its first type.
    /// </summary>
    public static UniformDecl[] FindUniforms(params string[] sources)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<UniformDecl>();
        foreach (var src in sources)
        {
            if (string.IsNullOrEmpty(src)) continue;
            foreach (Match m in UniformPattern().Matches(CommentPattern().Replace(src, "")))
            {
                var type = m.Groups[1].Value;
                foreach (var part in m.Groups[2].Value.Split(','))
                {
                    var name = part.Trim();
                    int br = name.IndexOf('[');
                    if (br >= 0) name = name[..br].Trim();
                    if (name.Length == 0 || !seen.Add(name) || Array.IndexOf(DrawUniforms, name) >= 0) continue;
                    list.Add(new UniformDecl(name, PropertyIds.Of(name), type));
                }
            }
        }
        return list.ToArray();
    }
}

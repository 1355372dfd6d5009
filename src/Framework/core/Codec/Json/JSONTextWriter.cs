using System.Buffers;
using System.Globalization;
using System.Text;

namespace Base
{
    /// <summary>Writes the compact text form: every leaf as a quoted string, ", " between members and elements.</summary>
    static class JSONTextWriter
    {
        static readonly SearchValues<char> needsEscape = SearchValues.Create(MakeEscapeSet());

        static string MakeEscapeSet()
        {
            var sb = new StringBuilder("\"\\");
            for (char c = '\0'; c < ' '; c++) sb.Append(c);
            return sb.ToString();
        }

        public static void Write(JSONNode node, StringBuilder sb) => Write(node, sb, 0);

        static void Write(JSONNode node, StringBuilder sb, int depth)
        {
            switch (node.Type)
            {
                case JSONNodeType.Object:
                {
                    CheckDepth(depth);
                    var obj = (JSONObject)node;
                    obj.Expand();
                    sb.Append('{');
                    for (int i = 0; i < obj.count; i++)
                    {
                        if (i > 0) sb.Append(", ");
                        Quote(obj.keys[i], sb);
                        sb.Append(':');
                        Write(ref obj.slots[i], obj.src, sb, depth + 1);
                    }
                    sb.Append('}');
                    break;
                }
                case JSONNodeType.Array:
                {
                    CheckDepth(depth);
                    var arr = (JSONArray)node;
                    arr.Expand();
                    sb.Append('[');
                    for (int i = 0; i < arr.count; i++)
                    {
                        if (i > 0) sb.Append(", ");
                        Write(ref arr.slots[i], arr.src, sb, depth + 1);
                    }
                    sb.Append(']');
                    break;
                }
                default:
                    Quote(node.Value, sb);
                    break;
            }
        }

        static void Write(ref Slot s, byte[]? src, StringBuilder sb, int depth)
        {
            switch (s.kind)
            {
                case SlotKind.Node:
                    Write(s.node!, sb, depth);
                    break;
                case SlotKind.Int:
                    sb.Append('"').Append(s.a.ToString(CultureInfo.InvariantCulture)).Append('"');
                    break;
                case SlotKind.Bool:
                    sb.Append(s.a != 0 ? "\"true\"" : "\"false\"");
                    break;
                case SlotKind.Float:
                case SlotKind.Double:
                    Quote(s.Get(src).Value, sb);
                    break;
                default:
                    Quote(s.Text(src), sb);
                    break;
            }
        }

        static void CheckDepth(int depth)
        {
            if (depth >= JSONNode.MaxDepth)
                throw new InvalidOperationException($"JSON tree nested deeper than {JSONNode.MaxDepth} (does a node contain itself?)");
        }

        public static void Quote(string s, StringBuilder sb)
        {
            sb.Append('"');
            var rest = s.AsSpan();
            while (true)
            {
                int i = rest.IndexOfAny(needsEscape);
                if (i < 0)
                {
                    sb.Append(rest);
                    break;
                }
                sb.Append(rest[..i]);
                char c = rest[i];
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                }
                rest = rest[(i + 1)..];
            }
            sb.Append('"');
        }
    }
}

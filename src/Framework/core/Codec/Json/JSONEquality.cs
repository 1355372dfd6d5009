/*
 * Walks two trees in step and stops at the first difference in type, count, key or leaf text.
 * Leaves compare by text, so one made from int 1 equals one holding "1".
 */
namespace Base
{
    static class JSONEquality
    {
        public static bool Equal(JSONNode a, JSONNode b, int depth)
        {
            if (ReferenceEquals(a, b)) return true;
            if (a.Type != b.Type || a.Count != b.Count) return false;
            // The root is depth 0, so pairs down to depth 512 are compared; at 513 a shared node
            // or a type or count mismatch still returns before this throw.
            if (depth > JSONNode.MaxDepth) throw new InvalidOperationException("JSON tree nested deeper than " + JSONNode.MaxDepth);
            switch (a.Type)
            {
                case JSONNodeType.Leaf:
                    return string.Equals(a.Value, b.Value, StringComparison.Ordinal);
                case JSONNodeType.Array:
                    for (int i = 0; i < a.Count; i++)
                        if (!Equal(a[i], b[i], depth + 1)) return false;
                    return true;
                case JSONNodeType.Object:
                {
                    var x = (JSONObject)a;
                    var y = (JSONObject)b;
                    for (int i = 0; i < x.Count; i++)
                    {
                        // Keys must match by position: {"a":1,"b":2} and {"b":2,"a":1} are
                        // unequal.
                        if (!string.Equals(x.KeyAt(i), y.KeyAt(i), StringComparison.Ordinal)) return false;
                        if (!Equal(x.ValueAt(i), y.ValueAt(i), depth + 1)) return false;
                    }
                    return true;
                }
                default:
                    return true;
            }
        }
    }
}

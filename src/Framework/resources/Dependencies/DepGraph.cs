namespace Base.Resource
{
    /// <summary>
    /// The dependency lists of every source, checked together: lists from the tables (the packed table and its
    /// overlays, a later entry of a name replacing an earlier one) and, in review mode, the code-and-table pack's
    /// lists, which take precedence over the tables for the names they list. Duplicate and self dependencies are
    /// dropped as lists come in; <see cref="BreakCycles"/> then removes every dependency that closes a cycle in the
    /// lists as they will be followed, so no load can wait on itself.
    /// </summary>
    sealed class DepGraph
    {
        public readonly NameTable Names;
        int[]?[] table = new int[]?[16];
        int[]?[] pack = new int[]?[16];
        bool[] packChanged = new bool[16];
        int[] stamp = Array.Empty<int>();
        int stampNow;

        public DepGraph(NameTable? names = null) => Names = names ?? new NameTable();

        /// <summary>Duplicates and self dependencies dropped so far.</summary>
        public int Duplicates { get; private set; }

        public int Selves { get; private set; }

        /// <summary>Table entries in order; a later entry of a name replaces the earlier one.</summary>
        public void Apply(List<DepEntry> entries)
        {
            Grow(Names.Count);
            foreach (var e in entries) table[e.Res] = Clean(e.Res, e.Deps);
        }

        /// <summary>A table list given by names (lists kept from an earlier load).</summary>
        public void SetTable(string res, string[] deps) => Set(ref table, res, deps);

        /// <summary>The code-and-table pack's lists; they hide the tables' lists of the same names.</summary>
        public void SetPack(Dictionary<string, string[]> lists)
        {
            foreach (var (res, deps) in lists) Set(ref pack, res, deps);
        }

        void Set(ref int[]?[] layer, string res, string[] deps)
        {
            int r = Names.Intern(res);
            var ids = new int[deps.Length];
            for (int i = 0; i < deps.Length; i++) ids[i] = Names.Intern(deps[i]);
            Grow(Names.Count);
            layer[r] = Clean(r, ids);
        }

        void Grow(int n)
        {
            if (table.Length >= n) return;
            int size = Math.Max(n, table.Length * 2);
            Array.Resize(ref table, size);
            Array.Resize(ref pack, size);
            Array.Resize(ref packChanged, size);
        }

        /// <summary>The list without the bundle itself and without repeats (first place kept); the same array when it has neither.</summary>
        int[] Clean(int res, int[] deps)
        {
            if (deps.Length == 0) return deps;
            if (stamp.Length < Names.Count) stamp = new int[Math.Max(Names.Count, stamp.Length * 2)];
            if (++stampNow == int.MaxValue)
            {
                Array.Clear(stamp);
                stampNow = 1;
            }
            stamp[res] = stampNow;
            int kept = 0;
            foreach (int d in deps)
            {
                if (stamp[d] == stampNow) continue;
                stamp[d] = stampNow;
                kept++;
            }
            if (kept == deps.Length) return deps;
            var clean = new int[kept];
            stamp[res] = ++stampNow;
            int k = 0;
            foreach (int d in deps)
            {
                if (d == res)
                {
                    Selves++;
                    continue;
                }
                if (stamp[d] == stampNow)
                {
                    Duplicates++;
                    continue;
                }
                stamp[d] = stampNow;
                clean[k++] = d;
            }
            return clean;
        }

        int[]? Effective(int id) => pack[id] ?? table[id];

        /// <summary>
        /// Walks the lists depth first, from the names in the order they were first seen and each list in its order,
        /// and removes every dependency that leads back to a bundle still being walked; each removal is reported.
        /// The walk keeps its own stack, so a chain of any length is safe.
        /// </summary>
        public void BreakCycles(Action<string, string> broken)
        {
            int n = Names.Count;
            Grow(n);
            var colour = new byte[n]; // 0 not seen, 1 on the walk, 2 done
            var nodes = new int[n];
            var next = new int[n];
            var removed = new List<(int node, int index)>();
            for (int start = 0; start < n; start++)
            {
                if (colour[start] != 0) continue;
                if (Effective(start) is not { Length: > 0 })
                {
                    colour[start] = 2;
                    continue;
                }
                int sp = 0;
                nodes[sp] = start;
                next[sp++] = 0;
                colour[start] = 1;
                while (sp > 0)
                {
                    int u = nodes[sp - 1];
                    var list = Effective(u)!;
                    int i = next[sp - 1];
                    if (i >= list.Length)
                    {
                        colour[u] = 2;
                        sp--;
                        if (removed.Count > 0 && removed[^1].node == u) Remove(u, removed);
                        continue;
                    }
                    next[sp - 1] = i + 1;
                    int v = list[i];
                    if (colour[v] == 1)
                    {
                        removed.Add((u, i));
                        broken(Names[u], Names[v]);
                    }
                    else if (colour[v] == 0)
                    {
                        if (Effective(v) is { Length: > 0 })
                        {
                            colour[v] = 1;
                            nodes[sp] = v;
                            next[sp++] = 0;
                        }
                        else colour[v] = 2;
                    }
                }
            }
        }

        /// <summary>Drops the recorded places of one list: the entries at the end of <paramref name="removed"/> are all its own.</summary>
        void Remove(int u, List<(int node, int index)> removed)
        {
            int first = removed.Count;
            while (first > 0 && removed[first - 1].node == u) first--;
            var list = Effective(u)!;
            var kept = new List<int>(list.Length);
            int r = first;
            for (int i = 0; i < list.Length; i++)
            {
                if (r < removed.Count && removed[r].index == i)
                {
                    r++;
                    continue;
                }
                kept.Add(list[i]);
            }
            removed.RemoveRange(first, removed.Count - first);
            if (pack[u] != null)
            {
                pack[u] = kept.ToArray();
                packChanged[u] = true;
            }
            else table[u] = kept.ToArray();
        }

        /// <summary>The table lists by name.</summary>
        public Dictionary<string, string[]> ExportTable()
        {
            int n = Names.Count, count = 0;
            for (int i = 0; i < n; i++)
                if (table[i] != null) count++;
            var map = new Dictionary<string, string[]>(count, StringComparer.Ordinal);
            for (int i = 0; i < n; i++)
                if (table[i] is { } ids) map[Names[i]] = ToNames(ids);
            return map;
        }

        /// <summary>Puts the pack lists that were cleaned or cut back into the pack's map.</summary>
        public void WriteBackPack(Dictionary<string, string[]> lists)
        {
            foreach (var (res, deps) in lists.ToArray())
            {
                int id = Names.Find(res);
                if (id >= 0 && pack[id] is { } ids && (packChanged[id] || ids.Length != deps.Length)) lists[res] = ToNames(ids);
            }
        }

        string[] ToNames(int[] ids)
        {
            if (ids.Length == 0) return Array.Empty<string>();
            var names = new string[ids.Length];
            for (int k = 0; k < ids.Length; k++) names[k] = Names[ids[k]];
            return names;
        }
    }
}

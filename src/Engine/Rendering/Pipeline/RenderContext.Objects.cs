/*
 * Draws culled objects and shadow casters through DrawOne, with the view and projection that were
 * set beforehand. DrawObjects first gathers an item for each drawer, material and matching tag
 * into a list reused between calls, then sorts it, and only then draws, because the order runs
 * across objects. DrawShadowCasters does its own cull with the current matrices and draws
 * unsorted.
 */
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class RenderContext
{
    struct DrawItem
    {
        public MeshDrawer Drawer;
        public MaterialAsset Material;
        public int SubMesh, Pass, Queue, TagOrder, Order;
        public float Distance;
    }

    readonly List<DrawItem> items = new();
    /// <summary>
    /// Nearest first, so that pixels hidden behind drawn ones can fail the depth test early.
    /// </summary>
    static readonly Comparison<DrawItem> opaqueOrder = (a, b) => Compare(a, b, 1);
    /// <summary>
    /// Farthest first, so that blending builds up from back to front.
    /// </summary>
    static readonly Comparison<DrawItem> transparentOrder = (a, b) => Compare(a, b, -1);

    /// <summary>
    /// Draws the culled objects that the filter keeps, with the first pass of each of the settings' tags that their
    /// materials' shaders have, into the current target with the current view and projection.
    /// </summary>
    public void DrawObjects(CullResult culled, DrawSettings settings, ObjectFilter filter)
    {
        ArgumentNullException.ThrowIfNull(culled);
        ArgumentNullException.ThrowIfNull(settings);
        items.Clear();
        Matrix4x4.Invert(view, out var camWorld);
        // The inverse of the view maps camera space to world space, so its translation is the
        // camera's position.
        var eye = camWorld.Translation;
        var tags = settings.PassTags;
        foreach (var d in culled.Drawers)
        {
            if (!d.IsAlive || !d.IsActiveAndEnabled || d.Mesh is not { IsAlive: true }) continue;
            // Squared distances sort the same way as distances and save a square root.
            float dist = Vector3.DistanceSquared(d.WorldBounds.Center, eye);
            var mats = d.Materials;
            for (int i = 0; i < mats.Count; i++)
            {
                var m = mats[i];
                if (m == null || !m.IsAlive || !m.Shader.IsAlive) continue;
                int q = m.EffectiveQueue;
                if (!filter.Accepts(q, d.SceneObject.Layer)) continue;
                for (int t = 0; t < tags.Count; t++)
                {
                    int p = m.Shader.FindPassByTag(tags[t]);
                    if (p < 0) continue;
                    // Order is the item's place in the list before sorting. List.Sort is not
                    // stable, so this number settles full ties in gathering order.
                    items.Add(new DrawItem { Drawer = d, Material = m, SubMesh = i, Pass = p, Queue = q, TagOrder = t, Order = items.Count, Distance = dist });
                }
            }
        }
        items.Sort(settings.Sort == SortMode.Transparent ? transparentOrder : opaqueOrder);
        foreach (var it in items)
        {
            var mesh = it.Drawer.Mesh!;
            var subs = mesh.SubMeshes;
            if (subs.Count == 0) continue;
            // Materials beyond the last submesh draw that submesh again: with two submeshes, the
            // third material draws the second.
            DrawOne(mesh, subs[Math.Min(it.SubMesh, subs.Count - 1)], it.Drawer.Transform.LocalToWorld, it.Material, it.Material.Shader, it.Pass);
        }
    }

    static int Compare(in DrawItem a, in DrawItem b, int distanceSign)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        // The sign flips the distance alone, not the queue. For squared distances 4 and 9 the
        // comparison gives -1, so 4 comes first with sign 1 and last with sign -1.
        c = distanceSign * a.Distance.CompareTo(b.Distance);
        if (c != 0) return c;
        c = a.TagOrder.CompareTo(b.TagOrder);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    /// <summary>Draws the shadow casters among all enabled drawers on the mask's layers into the current target.</summary>
    internal void DrawShadowCasters(int layerMask)
    {
        var fallback = BuiltInShaders.Get(BuiltInShaders.ShadowCaster);
        var settings = new CullSettings { View = view, Projection = projection, CullingMask = layerMask };
        var casters = Cull(settings);
        foreach (var d in casters.Drawers)
        {
            if (!d.CastShadows) continue;
            var mesh = d.Mesh!;
            var mats = d.Materials;
            // A drawer without materials still gets one round, with a null material, and casts
            // through the fallback shader.
            for (int i = 0; i < Math.Max(1, mats.Count); i++)
            {
                var m = i < mats.Count ? mats[i] : null;
                // A material with a queue above 2500 casts nothing, while an empty slot passes
                // this test and uses the fallback.
                if (m != null && (!m.IsAlive || !m.Shader.IsAlive || m.EffectiveQueue > QueueRange.Opaque.Max)) continue;
                int p = m?.Shader.FindPassByTag(StandardPassTags.ShadowCaster) ?? -1;
                var subs = mesh.SubMeshes;
                if (subs.Count == 0) continue;
                var range = subs[Math.Min(i, subs.Count - 1)];
                if (p >= 0) DrawOne(mesh, range, d.Transform.LocalToWorld, m, m!.Shader, p);
                else DrawOne(mesh, range, d.Transform.LocalToWorld, null, fallback, 0);
            }
        }
    }
}

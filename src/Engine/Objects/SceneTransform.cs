using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived from the
/// parent chain on demand; re-parenting keeps either the world or the local values.
/// </summary>
public sealed class SceneTransform
{
    readonly List<SceneTransform> children = new();
    SceneTransform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal SceneTransform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public SceneTransform? Parent => parent;
    public int ChildCount => children.Count;
    public SceneTransform GetChild(int index) => children[index];
    public IReadOnlyList<SceneTransform> Children => children;

    public SceneTransform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Local to world, as a row-vector matrix (scale, then rotate, then translate, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? m : m * parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set => localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>World scale, ignoring skew (the product of the chain's local scales).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>World rotation as Euler angles in degrees, in the convention of <see cref="Engine.EulerAngles"/>.</summary>
    public Vector3 EulerAngles
    {
        get => Engine.EulerAngles.FromRotation(Rotation);
        set => Rotation = Engine.EulerAngles.ToRotation(value);
    }

    /// <summary>Local rotation as Euler angles in degrees, in the convention of <see cref="Engine.EulerAngles"/>.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Engine.EulerAngles.FromRotation(localRotation);
        set => LocalRotation = Engine.EulerAngles.ToRotation(value);
    }

    /// <summary>Turns the transform by <paramref name="degrees"/> about <paramref name="axis"/> given in its own space.</summary>
    public void Rotate(Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero) return;
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Engine.EulerAngles.DegToRad);
    }

    /// <summary>
    /// This transform and its descendants, depth first (a parent before its children, children in order). Without
    /// <paramref name="includeInactive"/>, objects that are not active in the hierarchy are left out with their
    /// subtrees (and so is this one when it is inactive).
    /// </summary>
    public List<SceneTransform> SelfAndDescendants(bool includeInactive)
    {
        var list = new List<SceneTransform>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneTransform t, List<SceneTransform> list, bool inactive)
        {
            if (!inactive && !t.SceneObject.ActiveInHierarchy) return;
            list.Add(t);
            foreach (var c in t.children) Collect(c, list, inactive);
        }
    }

    /// <summary>Turns the transform so that its forward (+z) points at a world position, its up as near the world up as it can.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> and +y as near <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(up), forward)) > 0.999f) up = MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var u = Vector3.Cross(forward, right);
        return Quaternion.CreateFromRotationMatrix(new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1));
    }

    public bool IsChildOf(SceneTransform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world position, rotation and scale stay.</summary>
    public void SetParent(SceneTransform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("a transform cannot become a child of its own descendant");
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        SceneObject.OnHierarchyChanged(wasActive);
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? -1;

    public SceneTransform? Find(string path)
    {
        SceneTransform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (t == null) return null;
            SceneTransform? next = null;
            foreach (var c in t.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;
}

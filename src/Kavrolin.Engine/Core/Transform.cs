/*
 * Holds the parent and child links of the scene tree and the local pose of each node, and derives
 * world values from them. The world matrix is computed on demand and cached; every change to a
 * local value or to the parent goes through MarkDirty, which invalidates the node and its
 * descendants. World position and rotation are not stored: their setters convert to local values
 * through the parent. SetParent is the one place that relinks nodes, and it informs the
 * SceneObject so that scene roots and activity follow.
 */
using System.Numerics;

namespace Kavrolin.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Matrices follow System.Numerics (row vectors): world = local * parent.world.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition_;
    Quaternion localRotation_ = Quaternion.Identity;
    Vector3 localScale_ = Vector3.One;
    Transform? parent_;
    readonly List<Transform> children = new();
    Matrix4x4 world_;
    /// <summary>
    /// While this is false, world_ is valid and so are the matrices of all ancestors. Code that
    /// writes a local field directly must call MarkDirty afterwards.
    /// </summary>
    bool worldDirty = true;

    internal Transform(SceneObject owner) { gameObject = owner; }

    public SceneObject gameObject { get; }
    public string name => gameObject.name;

    public Transform? parent => parent_;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => localPosition_;
        set { localPosition_ = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotation_;
        // Normalizing here keeps repeated multiplication, as in RotateLocal, from drifting away
        // from unit length.
        set { localRotation_ = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScale_;
        set { localScale_ = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, then y, then z applied last).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation_);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale_) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Asking the parent refreshes any stale ancestors first, up to the root.
                world_ = parent_ == null ? LocalMatrix : LocalMatrix * parent_.localToWorldMatrix;
                worldDirty = false;
            }
            return world_;
        }
    }

    /// <summary>
    /// Inverse of the world matrix. 2D art often has a z scale of 0; that axis is taken as 1 here so
    /// the xy plane can still be mapped back.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(FlatSafeWorld(), out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Replaces a zero z scale at every level up to the root, since a single zero would make the
    /// product impossible to invert. It is rebuilt on each call because the cached matrix keeps the
    /// real scales. A zero x or y scale still fails, and the inverse then falls back to identity.
    /// </summary>
    Matrix4x4 FlatSafeWorld()
    {
        var s = localScale_;
        if (s.Z == 0) s.Z = 1;
        var local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);
        return parent_ == null ? local : local * parent_.FlatSafeWorld();
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            if (parent_ == null) { localPosition = value; return; }
            // With an unrotated parent at x = 10 and scale 2, setting a world x of 14 stores a
            // local x of 2.
            localPosition = Vector3.Transform(value, parent_.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        // The right-hand factor acts first, so the local turn comes before the parent's; the
        // setter undoes the parent's turn from the left. Scale, mirroring included, has no part in
        // this.
        get => parent_ == null ? localRotation_ : parent_.rotation * localRotation_;
        set => localRotation = parent_ == null ? value : Quaternion.Inverse(parent_.rotation) * value;
    }

    /// <summary>Scale of the world matrix along each local axis (sign of x kept for mirrored sprites).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale_;
            // Multiplies scales axis by axis and ignores rotation between levels. Signs multiply
            // as well, so -1 under a parent of 2 gives -2.
            for (var p = parent_; p != null; p = p.parent_) s *= p.localScale_;
            return s;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>Turns about an axis given in local space.</summary>
    public void RotateLocal(Vector3 axis, float degrees)
    {
        // Normalizing a zero vector would give NaN and spoil the stored rotation.
        if (axis == Vector3.Zero) return;
        localRotation = localRotation_ * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent_) return;
        // The walk includes newParent itself and runs before anything changes, so a refused call
        // leaves the tree as it was.
        for (var p = newParent; p != null; p = p.parent_)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // The world pose and activity must be read while the old parent is still linked, because
        // they are derived from the parent chain.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = gameObject.activeInHierarchy;
        parent_?.children.Remove(this);
        parent_ = newParent;
        newParent?.children.Add(this);
        gameObject.OnParentChanged(newParent?.gameObject);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Divides the old world scale by the new parent's: 6 under a parent of 2 becomes 3.
            // Where the parent's x or y scale is zero, the world value is taken over undivided;
            // for a zero z the local value stays as it was.
            localScale_ = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), ps.Z == 0 ? localScale_.Z : SafeDiv(ws.Z, ps.Z));
            rotation = wr;
            position = wp;
        }
        // Without worldPositionStays no setter has run, so this call is what discards the matrix
        // cached under the old parent. It comes before ActiveMaybeChanged so that lifecycle code
        // sees the final pose.
        MarkDirty();
        gameObject.ActiveMaybeChanged(wasActive);
    }

    static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public void SetAsLastSibling()
    {
        // A root has no sibling list here, so the call leaves it where it is.
        if (parent_ == null) return;
        parent_.children.Remove(this);
        parent_.children.Add(this);
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at the parent, so a transform does not count as a child of itself; any deeper
        // ancestor does count.
        for (var p = parent_; p != null; p = p.parent_)
            if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Roots report 0, whatever their place in the scene's root list.
    /// </summary>
    public int GetSiblingIndex() => parent_?.children.IndexOf(this) ?? 0;

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Each part takes the first match and never goes back: for "a/b" with two children
            // named a, only the first is searched for b.
            Transform? next = null;
            foreach (var c in t.children)
                if (c.name == part && !c.gameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>First descendant (depth first) with the name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            // Skipping a destroyed child also skips everything below it. The descendants of an
            // earlier child are searched before the next sibling is looked at.
            if (c.gameObject.IsDestroyed) continue;
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    internal void MarkDirty()
    {
        // Only a leaf can stop early. A node with children passes the mark on even if already
        // dirty, so that no descendant keeps a stale matrix.
        if (worldDirty && children.Count == 0) { worldDirty = true; return; }
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>
    /// Removes the child from the list only; the child's own parent reference stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);
}

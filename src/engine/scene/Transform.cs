/*
 * Stores a local pose and derives the world pose from it on demand. Setters call MarkDirty, which
 * flags the transform and its subtree; reading a world value calls Refresh, which brings the
 * ancestors up to date first. The scheme rests on one invariant: below a dirty transform, every
 * descendant is dirty too. World setters convert through the parent and store local values.
 * SetParent also keeps the owner's scene and activity in step with the new link.
 */
using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached
/// and recomputed only after something on the path to the root changed.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix, so Rotation need not be extracted from a matrix that also holds
    /// scale and shear.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on each write, so rounding errors from repeated products do not build up into a
    /// non-unit rotation.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(_localRotation); set => LocalRotation = Mathx.Euler(value); }
    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    /// <summary>Local to world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        // With an unrotated parent at (10, 0, 0) and scale 2, setting world (14, 0, 0) stores
        // local (2, 0, 0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // Undoes the product in Refresh, where world rotation is the parent's rotation times the
        // local one.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Mathx.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector also applies scale. Neither adds
    /// the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// A local delta is turned but not scaled, so the distance moved is in world units even on a
    /// scaled object.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The right-hand factor acts first: q on the left turns about world axes, q on the right
        // about the object's own.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// Swings the position around the point and turns the object by the same angle. The axis need
    /// not be unit length but must not be zero, because normalising a zero vector gives NaN.
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget, Vector3? up = null) => Rotation = Mathx.LookRotation(worldTarget - Position, up);

    /// <summary>Re-parents; by default keeps the world pose, as a player moving an object between holders expects.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. A cycle would
        // make Root and the world recursion endless.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
        // The world pose and activity must be read under the old parent, before the link changes.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = Owner.ActiveInHierarchy;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        Owner.OnParentChanged();
        if (keepWorldPose)
        {
            // Writes the fields directly, leaving the single MarkDirty below to invalidate the
            // subtree once all three are set.
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            // World scale 6 under a parent of scale 2 becomes local scale 3.
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        // Comes last, so lifecycle code reached from here reads the new pose and parent.
        Owner.AfterHierarchyChange(wasActive);
    }

    /// <summary>
    /// A parent scale of nearly zero has no usable quotient, so the world scale is kept instead of
    /// an infinite one.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int SiblingIndex
    {
        get => _parent?.ChildList.IndexOf(this) ?? Owner.Scene?.RootIndexOf(Owner) ?? 0;
        set
        {
            if (_parent is null) { Owner.Scene?.SetRootIndex(Owner, value); return; }
            var list = _parent.ChildList;
            list.Remove(this);
            // The index counts positions after the removal: in A, B, C, setting A to 1 gives B, A,
            // C. Clamping lets int.MaxValue mean last.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Matches one level per path part, direct children only: "Arm/Hand" finds Hand under Arm,
    /// while "Hand" alone does not. The first child with a matching name is taken, with no return
    /// to later namesakes.
    /// </summary>
    public Transform? Find(string pathOrName)
    {
        var parts = pathOrName.Split('/');
        Transform? cur = this;
        foreach (var part in parts)
        {
            Transform? next = null;
            foreach (var c in cur!.ChildList) if (c.Owner.Name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent) if (p == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        // Stopping here is valid only because the descendants of a dirty transform are already
        // dirty.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in ChildList) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // The matrix product puts the local part on the left, whereas the quaternion product
            // puts it on the right; both apply the local part first.
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}

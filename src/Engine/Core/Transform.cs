using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its place among its
/// siblings (later siblings draw on top). World values are computed from the parent chain.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Bumped on every change of this transform's own values; layout and caches read it.</summary>
    public int Version { get; private set; }

    protected void Touch()
    {
        Version++;
        if (_isRect) MarkChanged(context: true);
    }

    private readonly bool _isRect;

    public Transform() => _isRect = this is RectTransform;

    /// <summary>The layout inputs of this object when its canvas last laid it out.</summary>
    internal ulong LayoutHash;

    /// <summary>The part of the layout inputs its parent's layout group reads (place, active flag, order,
    /// whether it takes part), when its canvas last laid it out.</summary>
    internal ulong PlaceHash;

    /// <summary>
    /// Change stamps (the world's <see cref="World.UiEpoch"/> at the time) read by the UI's caches:
    /// when this object's own drawing last changed, when what it hands down to its children (place,
    /// size, opacity, clip, what is shown at all) last changed, and when anything in its branch did.
    /// Only UI objects (rect transforms) keep them.
    /// </summary>
    internal long OwnChangedAt, ContextChangedAt, BranchChangedAt;

    /// <summary>Notes a change to this UI object for the canvas caches: of its own drawing only, or of
    /// what its children inherit too. Marks the branch stamps up to the root.</summary>
    internal void MarkChanged(bool context)
    {
        if (!_isRect || AttachedObject is not { } go) return;
        var epoch = go.World.UiEpoch;
        if (context) ContextChangedAt = epoch;
        else OwnChangedAt = epoch;
        MarkBranch(this, epoch);
    }

    /// <summary>Marks a branch changed from <paramref name="t"/> up. A walk stops at an ancestor already
    /// marked in this epoch: its own ancestors were marked with it (a move marks the new chain in full).</summary>
    private static void MarkBranch(Transform? t, long epoch, bool full = false)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.BranchChangedAt == epoch && !full) return;
            t.BranchChangedAt = epoch;
        }
    }

    /// <summary>The children of this UI object changed (one came, went or moved away).</summary>
    private void MarkChildrenChanged(bool full = false)
    {
        if (AttachedObject is not { } go) return;
        go.World.ShapeVersion++;
        if (_isRect) MarkBranch(this, go.World.UiEpoch, full);
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y, as a left-handed game engine does).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(LocalRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local-to-parent matrix (row vectors: p' = p * M).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles (degrees) about the local axes, or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = Quaternion.Concatenate(Rotation, q);
        else LocalRotation = Quaternion.Concatenate(q, LocalRotation);
    }

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Concatenate(Rotation, q);
    }

    /// <summary>Turns the forward axis towards a world point, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    // ----- hierarchy -----

    internal void AttachToParent(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        MarkChanged(context: true);
        parent.MarkChildrenChanged(full: true);
    }

    /// <summary>Moves under a new parent (null: a root). With <paramref name="worldPositionStays"/>
    /// the world position, rotation and scale are kept.</summary>
    /// <summary>Puts a branch into a scene (recursively: moving pooled objects between parents allocates nothing).</summary>
    private static void SetScene(Transform t, Scene scene)
    {
        if (t.GameObject.Scene == scene && t._children.Count == 0) return;
        t.GameObject.Scene = scene;
        for (var i = 0; i < t._children.Count; i++) SetScene(t._children[i], scene);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        var go = GameObject;
        Vector3 pos = Position, scale = LossyScale;
        var rot = Rotation;
        if (Parent is null) go.World.RemoveRoot(go);
        else
        {
            Parent._children.Remove(this);
            Parent.MarkChildrenChanged();
        }
        Parent = parent;
        if (parent is null) go.World.AddRoot(go);
        else
        {
            parent._children.Add(this);
            SetScene(this, parent.GameObject.Scene);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        OnParentChanged();
        parent?.MarkChildrenChanged(full: true);
        var parentActive = parent?.GameObject.ActiveInHierarchy ?? true;
        go.World.PropagateActive(go, parentActive && go.ActiveSelf);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() => Touch();

    private List<Transform> Siblings => Parent?._children ?? GameObject.World.RootTransforms;

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name or by a path of names "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part && !c.IsDestroying) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    public IEnumerable<Transform> DescendantsAndSelf()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.DescendantsAndSelf()) yield return d;
    }

    /// <summary>Transforms live and die with their object.</summary>
    internal void DetachFromParent()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent.MarkChildrenChanged();
        Parent = null;
    }
}

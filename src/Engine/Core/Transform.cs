using System.Numerics;

namespace Slipstream.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. The world is left-handed:
/// y up, +z forward, +x right; Euler angles are degrees composed roll, then pitch, then yaw.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World pose cache. Rig bones, physics sync and drawing read world poses of deep hierarchies many
    // times a frame; walking the parent chain on every read made that quadratic in depth. A write marks
    // this transform and its subtree dirty (a dirty transform's descendants are always dirty too, so the
    // walk stops at the first dirty one); a read recomputes from the nearest clean ancestor down. The
    // cached values use the same formulas as composing on the fly, so they are bit for bit the same.
    private bool _worldDirty = true;
    /// <summary>Kept with the child list, so marking a leaf dirty (every car, every step) does not read the list.</summary>
    private bool _hasChildren;
    private bool _inverseValid;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;

    internal Transform(SceneObject owner, int children = 0)
    {
        SceneObject = owner;
        _children = new List<Transform>(children);
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Bumped on every write to this transform's local pose, scale or parent. A watcher can sum it
    /// along a parent chain to tell whether a child moved relative to an ancestor.
    /// </summary>
    internal int Version { get; private set; }

    // Move watch: systems that mirror transforms (physics) watch the ones they hold. A write by code to
    // a watched transform or to any ancestor of one raises the runtime's "moved by code" notice once
    // (until a watcher takes the move), so no system polls hundreds of static road pieces. The subtree
    // count lets a write skip the walk down when nothing below is watched.
    internal int MoveWatchers;
    internal int SubtreeMoveWatchers;
    /// <summary>Already raised in the "moved by code" notice since a watcher last took the move.</summary>
    internal bool MoveNoticeQueued;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    private void Changed()
    {
        Version++;
        MarkDirty();
        if (SubtreeMoveWatchers != 0) RaiseMovedByCode(includeSelf: true);
    }

    /// <summary>Marks this transform and its subtree dirty, if it is not already.</summary>
    private void MarkDirty()
    {
        if (_worldDirty) return;
        if (_hasChildren) MarkWorldDirty(this);
        else _worldDirty = true;
    }

    private static void MarkWorldDirty(Transform t)
    {
        t._worldDirty = true;
        if (!t._hasChildren) return;
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i]._worldDirty) MarkWorldDirty(children[i]);
    }

    /// <summary>Brings the cached world pose up to date, recomputing dirty ancestors first.</summary>
    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var parent = Parent;
        if (parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
            _localToWorld = LocalMatrix;
        }
        else
        {
            parent.EnsureWorld();
            _worldPosition = Vector3.Transform(_localPosition, parent._localToWorld);
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
            _localToWorld = LocalMatrix * parent._localToWorld;
        }
        _inverseValid = false;
        _worldDirty = false;
    }

    private void RaiseMovedByCode(bool includeSelf)
    {
        var notice = SceneObject.Runtime?.TransformMovedByCode;
        if (notice != null) RaiseMovedByCode(this, notice, includeSelf);
    }

    private static void RaiseMovedByCode(Transform t, MovedByCodeNotice notice, bool includeSelf)
    {
        if (includeSelf && t.MoveWatchers != 0 && !t.MoveNoticeQueued)
        {
            t.MoveNoticeQueued = true;
            notice.Raise(t);
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SubtreeMoveWatchers != 0) RaiseMovedByCode(children[i], notice, true);
    }

    /// <summary>Adds (or with -1 removes) one watcher of this transform's moves by code.</summary>
    internal void WatchMoves(int delta)
    {
        MoveWatchers += delta;
        for (var p = this; p != null; p = p.Parent) p.SubtreeMoveWatchers += delta;
    }

    private void MoveSubtreeWatchers(Transform? from, Transform? to)
    {
        int n = SubtreeMoveWatchers;
        if (n == 0) return;
        for (var p = from; p != null; p = p.Parent) p.SubtreeMoveWatchers -= n;
        for (var p = to; p != null; p = p.Parent) p.SubtreeMoveWatchers += n;
    }

    /// <summary>
    /// A simulation (physics) writes a world pose back: no "moved by code" notice for this transform
    /// itself (the pose came from the simulation), but watched descendants still get it, unless all
    /// the watchers below are the body's own (<paramref name="ownWatchers"/>, this transform's
    /// included): colliders riding on the body have not moved relative to it.
    /// </summary>
    internal void SetPoseFromPhysics(Vector3 position, Quaternion rotation, bool withRotation, int ownWatchers = 0)
    {
        if (Parent is null)
        {
            _localPosition = position;
            if (withRotation) _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, Parent.WorldToLocal);
            if (withRotation) _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        Version++;
        MarkDirty();
        if (SubtreeMoveWatchers != MoveWatchers && SubtreeMoveWatchers != ownWatchers) RaiseMovedByCode(includeSelf: false);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _worldPosition; }
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale { get { EnsureWorld(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Scale, then rotation, then translation, as one row-vector matrix.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Written out rather than multiplying three matrices: scaling rows and setting the
            // translation row gives the same product without two full matrix multiplies.
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    /// <summary>Row-vector matrix from this object's space to the world (System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            if (!_inverseValid)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns about this object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Turns about one of this object's own axes by an angle in degrees.</summary>
    public void Rotate(Vector3 localAxis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), MathUtil.Deg2Rad * degrees);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents this transform; with <paramref name="keepWorldPose"/> the world pose stays put.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        // The world pose is read only when it is to be kept: templates are cloned child by child.
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        Parent?.RemoveChild(this);
        MoveSubtreeWatchers(Parent, parent);
        Parent = parent;
        parent?.AddChild(this);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Changed();
        SceneObject.OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a direct child by name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>A destroyed transform back to a fresh copy's state: the prototype's local pose, no parent or children, nothing watched.</summary>
    internal void ResetForReuse(Transform prototype)
    {
        _children.Clear();
        _hasChildren = false;
        Parent = null;
        _localPosition = prototype._localPosition;
        _localRotation = Quaternion.Normalize(prototype._localRotation);
        _localScale = prototype._localScale;
        // The version only grows: whoever compared an old one sees a change.
        Version++;
        _worldDirty = true;
        _inverseValid = false;
        MoveWatchers = 0;
        SubtreeMoveWatchers = 0;
        MoveNoticeQueued = false;
    }

    internal void DetachForDestroy()
    {
        Parent?.RemoveChild(this);
        MoveSubtreeWatchers(Parent, null);
        Parent = null;
        Version++;
        MarkDirty();
    }

    private void AddChild(Transform child)
    {
        _children.Add(child);
        _hasChildren = true;
    }

    private void RemoveChild(Transform child)
    {
        _children.Remove(child);
        _hasChildren = _children.Count != 0;
    }
}

using System.Numerics;

namespace BetRunner.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent. World values
/// are derived lazily: a change marks the node and its subtree dirty, and the next read rebuilds
/// the world matrix from the parent's. Invariant: a dirty node's descendants are all dirty.
/// </summary>
public sealed class Transform
{
    private readonly DequeList<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent => _parent;

    /// <summary>The children in sibling order; <c>foreach</c> over it allocates nothing.</summary>
    public ListView<Transform> Children => new(_children);

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew that rotated non-uniform parents produce.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => MathEx.Rotate(Rotation, Vector3.UnitZ);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => MathEx.Rotate(Rotation, Vector3.UnitX);

    public Vector3 Up => MathEx.Rotate(Rotation, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local into world space (scale is not applied).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => MathEx.Rotate(Rotation, localDirection);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        MathEx.Rotate(Quaternion.Inverse(Rotation), worldDirection);

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? GameObject.Scene.RootIndexOf(GameObject);

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            for (var i = 0; i < current._children.Count; i++)
            {
                var child = current._children[i];
                if (child.GameObject.Name == part) { next = child; break; }
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the scene's root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is
    /// kept, so the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.GameObject.Scene != GameObject.Scene) throw new InvalidOperationException("cannot parent across scenes");
            if (parent.IsChildOf(this)) throw new InvalidOperationException($"cannot parent \"{GameObject.Name}\" under its own descendant \"{parent.GameObject.Name}\"");
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var wasActive = GameObject.ActiveInHierarchy;
        if (_parent is null) GameObject.Scene.RemoveRoot(GameObject);
        else _parent.RemoveChild(this);
        CountControls(_parent, -ControlsBelow);

        _parent = parent;
        if (parent is null) GameObject.Scene.AddRoot(GameObject);
        else parent._children.Add(this);
        CountControls(parent, ControlsBelow);
        if (ControlsBelow > 0) GameObject.Scene.NoteHierarchyChanged();

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }

        MarkDirty(force: true);
        GameObject.Scene.OnHierarchyActiveMaybeChanged(GameObject, wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void DetachForDestroy()
    {
        if (_parent is null) GameObject.Scene.RemoveRoot(GameObject);
        else _parent.RemoveChild(this);
        CountControls(_parent, -ControlsBelow);
        _parent = null;
        if (ControlsBelow > 0) GameObject.Scene.NoteHierarchyChanged();
    }

    /// <summary>
    /// Switched-on interface controls in this subtree, this node's own included. A node without
    /// any can move anywhere without changing what lies above a control (the canvas groups that
    /// rule it), so only the moves of nodes with some change <see cref="Scene.HierarchyVersion"/>.
    /// </summary>
    internal int ControlsBelow { get; private set; }

    /// <summary>A control on this node was switched on (+1) or off (-1).</summary>
    internal void CountControl(int change)
    {
        ControlsBelow += change;
        CountControls(_parent, change);
    }

    private void CountControls(Transform? from, int change)
    {
        for (var t = from; t is not null; t = t._parent) t.ControlsBelow += change;
    }

    // The last child first: a pool hands out the child it took back last, the last of its
    // thousands of children, and taking it then costs nothing instead of a scan of all of them.
    // Otherwise from the front, where a pile given back bill by bill finds each one at once (and
    // the child list takes it out without moving the thousands behind it).
    private void RemoveChild(Transform child)
    {
        var last = _children.Count - 1;
        if (last >= 0 && _children[last] == child) _children.RemoveAt(last);
        else _children.Remove(child);
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Changes whenever this node's world pose may have changed (its own pose, a parent's, its
    /// place in the tree): what caches a value made from the pose compare to know it still holds.
    /// </summary>
    internal int PoseVersion { get; private set; }

    private void MarkDirty(bool force = false)
    {
        if (_dirty && !force) return;
        _dirty = true;
        PoseVersion++;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty(force);
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}


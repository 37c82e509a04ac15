using System.Numerics;

namespace Caravana.Platform.Core;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent.
/// World values are derived from the parent chain; see <see cref="MathUtil"/> for the axes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>The top-most transform above this one (itself when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var r = this;
            while (r.parent is not null) r = r.parent;
            return r;
        }
    }

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies anywhere below it.</summary>
    public bool IsSelfOrChildOf(Transform ancestor)
    {
        for (var p = this; p is not null; p = p.parent) if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Changes whenever the world pose may have changed since it was last read (this transform or an ancestor); lets renderers cache.</summary>
    public int Version
    {
        get { Validate(); return _version; }
    }

    /// <summary>Bumped on every change of this transform's own local values (not its parents').</summary>
    internal int LocalVersion { get; private set; }

    /// <summary>Set by the physics on transforms that place a collider on its body: their changes are reported to the world.</summary>
    internal bool MountsCollider;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); gameObject.World.ScaleChanged(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    // World values are computed on first read after a change and kept until the next change here or
    // above. A change marks the subtree dirty, but stops at transforms already dirty: they and their
    // descendants have not been read since, so moving a body twice in a step costs one walk.
    private const byte HasMatrix = 1, HasRotation = 2, HasPosition = 4, HasScale = 8;
    private bool _dirty = true;
    // Set once a change has marked the whole subtree dirty, cleared when anything below is read
    // again: a walker moved every frame whose limbs nobody reads (off screen, headless) then
    // costs no walk through its children at all.
    private bool _belowDirty;
    private byte _cached;
    private int _version;
    private Matrix4x4 _worldMatrix;
    private Quaternion _worldRotation;
    private Vector3 _worldPosition;
    private Vector3 _worldScale;

    /// <summary>Makes this transform and its ancestors clean (their cached values may then be kept).</summary>
    private void Validate()
    {
        if (!_dirty) return;
        parent?.Validate();
        _dirty = false;
        for (var p = parent; p is not null; p = p.parent) p._belowDirty = false;
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Validate();
            if ((_cached & HasMatrix) == 0)
            {
                _worldMatrix = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                _cached |= HasMatrix;
            }
            return _worldMatrix;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent is null) return _localPosition;
            Validate();
            if ((_cached & HasPosition) == 0)
            {
                _worldPosition = Vector3.Transform(_localPosition, parent.LocalToWorld);
                _cached |= HasPosition;
            }
            return _worldPosition;
        }
        set
        {
            _localPosition = LocalPositionFor(value);
            Touch();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (parent is null) return _localRotation;
            Validate();
            if ((_cached & HasRotation) == 0)
            {
                _worldRotation = Quaternion.Normalize(parent.rotation * _localRotation);
                _cached |= HasRotation;
            }
            return _worldRotation;
        }
        set
        {
            _localRotation = LocalRotationFor(value);
            Touch();
        }
    }

    private Vector3 LocalPositionFor(Vector3 world)
    {
        if (parent is null) return world;
        Matrix4x4.Invert(parent.LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    private Quaternion LocalRotationFor(Quaternion world) =>
        Quaternion.Normalize(parent is null ? world : Quaternion.Inverse(parent.rotation) * world);

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale in the world, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (parent is null) return _localScale;
            Validate();
            if ((_cached & HasScale) == 0)
            {
                _worldScale = _localScale * parent.lossyScale;
                _cached |= HasScale;
            }
            return _worldScale;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Sets the world pose as one change (the subtree is marked once).</summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = LocalPositionFor(pos);
        _localRotation = LocalRotationFor(rot);
        Touch();
    }

    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => rotation = MathUtil.LookRotation(worldTarget - position, Vector3.UnitY);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented under itself.");
        Vector3 pos = position; Quaternion rot = rotation; Vector3 scale = lossyScale;
        parent?.gameObject.MarkChanged();
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        // Cached world values were relative to the old parent.
        Touch();
        gameObject.World.HierarchyChanged();
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        gameObject.OnParentChanged();
        gameObject.MarkChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => parent is null ? 0 : parent._children.IndexOf(this);

    /// <param name="parentGoesToo">the parent is being destroyed as well and lets go of all its children at once</param>
    internal void DetachForDestroy(bool parentGoesToo)
    {
        if (!parentGoesToo) parent?._children.Remove(this);
        parent = null;
        gameObject.World.HierarchyChanged();
    }

    internal void ClearChildrenForDestroy() => _children.Clear();

    private void Touch()
    {
        LocalVersion++;
        if (MountsCollider) gameObject.World.ColliderMountChanged();
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        _cached = 0;
        _version++;
        if (_belowDirty) return;
        foreach (var c in _children) c.MarkDirty();
        _belowDirty = true;
    }
}

using System.Numerics;

namespace Kiln;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with ordered children.
/// The world is left-handed: x right, y up, z forward. World values are cached and recomputed
/// after any change to this transform or an ancestor.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = [];

    private bool _dirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    // The inverse of _localToWorld, made when first asked for after the world values were refreshed:
    // children placed in world terms ask for it once per placement.
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _worldToLocalValid = true;

    // The world scale of a transform a body watches, worked out at its last refresh, while its
    // parents were at hand: the physics step compares it whenever the body moved, long after.
    // Good while the transform is clean: a change of any scale above it marks it dirty.
    private Vector3 _lossyScale = Vector3.One;
    private bool _lossyScaleKept;

    /// <summary>
    /// Told when this transform's world values change (its own or an ancestor's move), once until
    /// they are read again: a watcher that reads the transform after each notice hears of every move.
    /// </summary>
    internal ITransformWatcher? watcher;

    public Transform? Parent => _parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Rotations.NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    // ---- world values ----

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            var r = Rotations.NormalizeSafe(value);
            LocalRotation = _parent == null ? r : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * r);
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, approximated as the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => !_dirty && _lossyScaleKept ? _lossyScale : ScaleUpTheChain();

    private Vector3 ScaleUpTheChain()
    {
        var s = _localScale;
        for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
        return s;
    }

    /// <summary>Local to world, in System.Numerics row-vector order (scale · rotation · translation · parent).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!_worldToLocalValid)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _worldToLocalValid = true;
            }
            return _worldToLocal;
        }
    }

    /// <summary>World direction of local +x.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>World direction of local +y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World direction of local +z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Rotations.NormalizeSafe(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Turns the transform so that +z points at <paramref name="target"/>, +y as near to <paramref name="up"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3? up = null) => Rotation = Rotations.LookRotation(target - Position, up ?? Vector3.UnitY);

    // ---- hierarchy ----

    /// <summary>
    /// Moves the transform under <paramref name="parent"/> (null: the scene root), keeping its world
    /// pose when <paramref name="worldPositionStays"/>, else its local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        if (parent != null && parent.SceneObject.isLive != SceneObject.isLive)
            throw new InvalidOperationException("Objects cannot move between a template and the scene.");

        var formerParent = _parent;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        Detach();
        if (parent != null) AttachToParent(parent);
        else if (SceneObject.isLive) Engine.Require.Scene.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            MarkDirty();
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
        }
        else LocalLayoutMoved(formerParent);
        MarkDirty();
        Lifecycle.RefreshActive(SceneObject);
    }

    /// <summary>
    /// Called when the transform has moved from <paramref name="formerParent"/> to its current parent
    /// keeping its local values (a re-parenting that keeps local values, or a copy of a template).
    /// </summary>
    internal virtual void LocalLayoutMoved(Transform? formerParent) { }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void AttachToParent(Transform parent)
    {
        _parent = parent;
        parent.children.Add(this);
        MarkDirty();
    }

    internal void Detach()
    {
        if (_parent != null) _parent.children.Remove(this);
        else if (SceneObject.isLive) Engine.Current?.Scene.RemoveRoot(SceneObject);
        _parent = null;
        _lossyScaleKept = false;
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves the transform to <paramref name="index"/> among its siblings; an index past the end moves it last.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The descendant at a "/"-separated path of child names, or null. An empty path is this transform.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (name.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (!c.SceneObject.destroyed && name.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    // ---- cache ----

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        watcher?.TransformMoved();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix(_localPosition, _localRotation, _localScale);
        if (_parent == null)
        {
            _localToWorld = local;
            _position = _localPosition;
            _rotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _position = _localToWorld.Translation;
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldToLocalValid = false;
        _lossyScaleKept = watcher != null;
        if (_lossyScaleKept) _lossyScale = ScaleUpTheChain();
        _dirty = false;
    }

    /// <summary>
    /// Scale, then rotation, then translation, built straight: the same values, bit for bit, as the
    /// product of the three matrices for any finite pose (a zero entry is a positive zero, as the sum
    /// of the products gives), without the two full products.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 = m.M11 * scale.X + 0f;
        m.M12 = m.M12 * scale.X + 0f;
        m.M13 = m.M13 * scale.X + 0f;
        m.M21 = m.M21 * scale.Y + 0f;
        m.M22 = m.M22 * scale.Y + 0f;
        m.M23 = m.M23 * scale.Y + 0f;
        m.M31 = m.M31 * scale.Z + 0f;
        m.M32 = m.M32 * scale.Z + 0f;
        m.M33 = m.M33 * scale.Z + 0f;
        m.M41 = position.X + 0f;
        m.M42 = position.Y + 0f;
        m.M43 = position.Z + 0f;
        return m;
    }

    /// <summary>Copies the local pose of <paramref name="source"/> (used when copying templates).</summary>
    internal virtual void CopyPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }
}

/// <summary>Something that keeps a copy of a transform's world pose and must hear when it goes stale.</summary>
internal interface ITransformWatcher
{
    /// <summary>The transform's world values changed since they were last read.</summary>
    void TransformMoved();
}

using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// and cached; changing a local value marks the subtree for recomputation.
/// </summary>
public sealed class Transform : EngineObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public override string Name
    {
        get => Object.Name;
        set => Object.Name = value;
    }

    public World World => Object.World;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex => _parent is null ? Object.World.RootIndexOf(Object) : _parent._children.IndexOf(this);

    /// <summary>
    /// Increases when this transform's world pose may have changed since it was last read. A transform whose
    /// pose has not been read since the last change stays marked and is not counted again, so compare
    /// versions only together with reading the pose (as a cache does when it recomputes).
    /// </summary>
    public int Version { get; private set; }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = SafeNormalize(value); MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>
    /// World space into this transform's space. Where a scale of 0 here or above flattens the space, the
    /// flattened axes map to 0 (each level's scale of 0 is undone as 0), so the answer is always a number.
    /// </summary>
    public Matrix4x4 WorldToLocal => TryInvert(LocalToWorld, out var inverse) ? inverse : FlatWorldToLocal();

    /// <summary>
    /// The world position. Setting it under a parent scaled to 0 (a pop-in from nothing) leaves the local
    /// position as it is: no local position reaches the asked world point, and the child keeps its place in
    /// the parent for when the parent grows.
    /// </summary>
    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else if (TryInvert(_parent.LocalToWorld, out var inverse)) LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * SafeNormalize(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>
    /// The world scale along this transform's own axes, taken from the world matrix: a turned child of a
    /// stretched parent is stretched along the axis that lies along the stretch. Signed (a mirrored axis is
    /// negative). Exact unless non-uniform scales and turns in the hierarchy shear the space, where it is the
    /// nearest scale vector.
    /// </summary>
    public Vector3 LossyScale => ScaleAlong(LocalToWorld, Rotation);

    /// <summary>The world length of each of this transform's local unit axes (exact under shear too).</summary>
    public Vector3 AxisLengths
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = SafeNormalize(rotation);
        MarkDirty();
    }

    // ---- space conversions ----

    /// <summary>A point from this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>A world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>A direction rotated into world space (scale ignored, length kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A world direction rotated into local space (scale ignored, length kept).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A vector into world space with rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    /// <summary>A world vector into local space with rotation and scale, no translation.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    // ---- movement helpers ----

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(d, up);
    }

    // ---- hierarchy ----

    /// <summary>Moves this transform after its siblings (the top-level objects for one without a parent), so it is drawn over them.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null) Object.World.MoveRootToEnd(Object);
        else if (_parent._children.Remove(this)) _parent._children.Add(this);
    }

    /// <summary>
    /// Moves this transform under a new parent (null: to the top). Keeping the world pose recomputes the
    /// local values so nothing moves on screen; otherwise the local values stay and the world pose follows the parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent is not null && (parent.IsDestroyed || parent.IsChildOf(this)))
        {
            World.Log.Error($"Cannot parent {Object} under {parent.Object}: it would make a loop or use a destroyed object.", Object);
            return;
        }
        if (parent is not null && parent.Object.World != Object.World) throw new InvalidOperationException("Transforms of different worlds cannot be joined.");

        Matrix4x4 world = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            world = LocalToWorld;
            worldRot = Rotation;
        }

        bool wasActive = Object.ActiveInHierarchy;
        if (_parent is not null) _parent._children.Remove(this);
        else World.RemoveRoot(Object);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else World.AddRoot(Object);

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = world.Translation;
                _localRotation = worldRot;
                _localScale = ScaleAlong(world, worldRot);
            }
            else
            {
                _localRotation = SafeNormalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                // Under a parent scaled to 0 no local pose keeps the world one: position and scale stay as they were.
                if (TryInvert(parent.LocalToWorld, out var inverse))
                {
                    var local = world * inverse;
                    _localPosition = local.Translation;
                    _localScale = ScaleAlong(local, _localRotation);
                }
            }
        }
        MarkDirty();
        Object.OnHierarchyChanged(wasActive);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A descendant by a path of names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t!._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The path of names from the top of the hierarchy, for messages.</summary>
    public string HierarchyPath => _parent is null ? Name : _parent.HierarchyPath + "/" + Name;

    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        _parent = null;
    }

    // The scale along a transform's own axes in a matrix whose rotation part is the given rotation: the
    // diagonal of the 3×3 part times the rotation's inverse.
    private static Vector3 ScaleAlong(in Matrix4x4 m, Quaternion rotation)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            m.M11 * r.M11 + m.M12 * r.M12 + m.M13 * r.M13,
            m.M21 * r.M21 + m.M22 * r.M22 + m.M23 * r.M23,
            m.M31 * r.M31 + m.M32 * r.M32 + m.M33 * r.M33);
    }

    // An inverse that is a usable number: false for a flattened (scale 0) or broken matrix.
    private static bool TryInvert(in Matrix4x4 m, out Matrix4x4 inverse)
    {
        if (Matrix4x4.Invert(m, out inverse) && IsFinite(inverse)) return true;
        inverse = default;
        return false;
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 +
                       m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    // World to local undone one level at a time from the top, a scale of 0 undone as 0.
    private Matrix4x4 FlatWorldToLocal()
    {
        var inverseRotation = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(_localRotation));
        var undo = Matrix4x4.CreateTranslation(-_localPosition) * inverseRotation *
                   Matrix4x4.CreateScale(Reciprocal(_localScale.X), Reciprocal(_localScale.Y), Reciprocal(_localScale.Z));
        return _parent is null ? undo : _parent.WorldToLocal * undo;
    }

    private static float Reciprocal(float s) => MathF.Abs(s) < 1e-12f || !float.IsFinite(s) ? 0f : 1f / s;

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.LengthSquared();
        if (l < 1e-20f || !float.IsFinite(l)) return Quaternion.Identity;
        return MathF.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    private void MarkDirty()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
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
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = SafeNormalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}

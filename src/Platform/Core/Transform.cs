using System.Numerics;

namespace Hexmarch.Platform;

public enum Space { Self, World }

/// <summary>Position, rotation and scale of a scene object, with its parent and its children in order.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex => _parent?.ChildList.IndexOf(this) ?? 0;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // A write of the same value (common, every frame) leaves what is known of the world as it is.
            bool same = value == _localPosition;
            _localPosition = value;
            if (!same) Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            bool same = q == _localRotation;
            _localRotation = q;
            if (!same) Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            bool same = value == _localScale;
            _localScale = value;
            if (!same) Moved();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set
        {
            _localRotation = MathX.Euler(value);
            Moved();
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Moved();
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            _localRotation = _parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            Moved();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Product of the local scales up the parent chain.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(MathX.Forward, Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);

    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(p, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion q = MathX.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, keeping up toward world up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept;
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (Transform? p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                Log.Write("Error - cannot parent " + GameObject.Name + " under its own child");
                return;
            }
        }

        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;

        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        Moved();

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = SafeDivide(scale, ps);
            Moved();
        }
        GameObject.HierarchyChanged();
        if (LodGroup.Live > 0) LodGroup.Regroup(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.ChildList.Remove(this);
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (string part in path.Split('/'))
        {
            if (t == null) return null;
            Transform? next = null;
            foreach (var c in t.ChildList)
            {
                if (c.GameObject.Name == part) { next = c; break; }
            }
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree (not this transform) by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        Moved();
    }

    // Whether a world value read through this transform is kept somewhere below it (a group's sphere).
    // A known transform's parent is known too, so a write clears the flag down the tree and can stop at
    // the first transform that is not known: nothing below it is.
    private bool _worldKnown;

    /// <summary>False once this transform or one above it moved, turned, scaled or changed parent since <see cref="MarkWorldKnown"/>.</summary>
    internal bool WorldKnown => _worldKnown;

    /// <summary>A world value read through this transform is kept from now on: the next change here or above clears <see cref="WorldKnown"/>.</summary>
    internal void MarkWorldKnown()
    {
        for (var t = this; t != null && !t._worldKnown; t = t._parent) t._worldKnown = true;
    }

    // The stamp moves on at the first change after a reading, so "moved since I looked" costs one compare.
    // A read stamp's parent is read too, so the clearing below stops where neither flag is set.
    private int _stamp;
    private bool _stampRead;

    /// <summary>
    /// A number that differs from every earlier reading once this transform or one above it has moved,
    /// turned, scaled or changed parent since that reading. Equal readings mean the world pose is the same.
    /// </summary>
    public int WorldStamp
    {
        get
        {
            for (var t = this; t != null && !t._stampRead; t = t._parent) t._stampRead = true;
            return _stamp;
        }
    }

    /// <summary>
    /// How often a read stamp of any transform has moved on. Unchanged between two readings, no transform
    /// whose stamp had been read has moved: a watcher of many need not look at each one.
    /// </summary>
    public static int StampsMoved { get; private set; }

    /// <summary>
    /// <see cref="WorldStamp"/>, and from this reading on the transform's next move also counts in
    /// <see cref="WatchedMoved"/>. The renderer reads the stamp of every part it draws, and the parts that
    /// idle move every frame: a watcher of the units asks this count instead, which only their moves change.
    /// </summary>
    public int WatchedStamp
    {
        get
        {
            _stampWatched = true;
            return WorldStamp;
        }
    }

    /// <summary>How often a transform whose stamp was read through <see cref="WatchedStamp"/> has moved on since.</summary>
    public static int WatchedMoved { get; private set; }

    private bool _stampWatched;

    private void Moved()
    {
        if (_worldKnown || _stampRead || _matrixKnown) ForgetWorld();
    }

    // The local-to-world matrix, kept until this transform or one above it changes. A kept matrix's
    // parent keeps its own too (it was worked out from it), so the clearing below can stop where none is kept.
    private Matrix4x4 _worldMatrix;
    private bool _matrixKnown;

    /// <summary>
    /// Local to world in row vectors: scale, then rotation, then position, then the parent's matrix. Worked
    /// out once and kept while nothing here or above moves, turns, scales or changes parent.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_matrixKnown) return _worldMatrix;
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            Vector3 s = _localScale, p = _localPosition;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
            if (_parent != null) m *= _parent.LocalToWorldMatrix;
            _worldMatrix = m;
            _matrixKnown = true;
            return m;
        }
    }

    /// <summary>Groups and particle effects on this object: they keep their place until told this transform moved.</summary>
    internal int GroupsHere;

    private void ForgetWorld()
    {
        _matrixKnown = false;
        if (_worldKnown || _stampRead)
        {
            _worldKnown = false;
            if (GroupsHere > 0) LodGroup.Moved(GameObject);
            if (_stampRead)
            {
                _stampRead = false;
                _stamp++;
                StampsMoved++;
                if (_stampWatched)
                {
                    _stampWatched = false;
                    WatchedMoved++;
                }
            }
        }
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c._worldKnown || c._stampRead || c._matrixKnown) c.ForgetWorld();
        }
    }
}

namespace Burgmark.Engine.Scene;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under an ordered parent.
/// Euler angles are degrees, applied Z then X then Y (so a turn of +90 about Y carries +Z onto +X).
/// </summary>
public sealed class Transform : ISlotted
{
    // Children know their slot here, so leaving a parent is constant time whatever the number of siblings.
    private readonly SlotList<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    int ISlotted.Slot { get; set; } = -1;

    public Transform? Parent { get; private set; }

    /// <summary>The children in sibling order; enumerating allocates nothing and tolerates re-parenting meanwhile.</summary>
    public SlotList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= _children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Transform.GetChild: index {index} outside 0..{_children.Count - 1} on '{SceneObject.Name}'");
        }

        return _children[index];
    }

    /// <summary>
    /// A descendant by path: "a" is the first direct child named a, "a/b" the first child b of that; each part matches the
    /// first child with that name (inactive ones too). Null when a part is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in current._children)
                {
                    if (part.SequenceEqual(c.SceneObject.Name))
                    {
                        next = c;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        // A path with no names in it names nothing.
        return ReferenceEquals(current, this) ? null : current;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector convention of System.Numerics: world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(EulerMath.FromEuler(eulerDegrees), _localRotation);

    /// <summary>Turns the object so its forward (+Z) points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var up = worldUp ?? Vector3.UnitY;
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = EulerMath.LookRotation(Vector3.Normalize(forward), up);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? SceneObject.RootIndex;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }

        var list = Parent._children;
        list.Remove(this);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null for the scene root).
    /// With <paramref name="keepWorld"/> the world pose stays; without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (!SceneObject.IsAlive)
        {
            throw new InvalidOperationException($"Transform.SetParent: '{SceneObject.Name}' has been destroyed");
        }

        if (parent is not null && !parent.SceneObject.IsAlive)
        {
            throw new InvalidOperationException($"Transform.SetParent: '{SceneObject.Name}' cannot go under destroyed '{parent.SceneObject.Name}'");
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Transform.SetParent: '{SceneObject.Name}' cannot go under itself or its own child '{parent.SceneObject.Name}'");
        }

        // Between parents whose world matrices are equal the local pose already keeps the world pose, exactly: nothing to
        // take apart and put together again (a building split hands thousands of blocks between two such containers).
        var sameWorld = keepWorld && SameWorld(Parent, parent);
        keepWorld = keepWorld && !sameWorld;
        var worldPos = keepWorld ? Position : default;
        var worldRot = keepWorld ? Rotation : default;
        var worldScale = keepWorld ? LossyScale : default;

        // An object that had no runtime had nothing running, whatever its flags said.
        var wasActive = SceneObject.Runtime is not null && SceneObject.ActiveInHierarchy;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            SceneObject.LeaveRoot();
        }

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (SceneObject.Runtime is null && parent.SceneObject.Runtime is not null)
            {
                SceneObject.AttachTo(parent.SceneObject.Runtime);
            }
        }
        else
        {
            SceneObject.EnterRoot();
        }

        // Under an equal world matrix every world matrix worked out below stays what it would be worked out as again.
        if (!sameWorld)
        {
            MarkDirty();
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    private static bool SameWorld(Transform? a, Transform? b) =>
        (a?.LocalToWorld ?? Matrix4x4.Identity) == (b?.LocalToWorld ?? Matrix4x4.Identity);

    private void MarkDirty()
    {
        _worldDirty = true;
        foreach (var c in _children)
        {
            c.MarkDirtyBelow();
        }
    }

    // A clean matrix below a dirty one cannot exist (reading a child reads its parents first),
    // so the walk stops wherever the flag is already set.
    private void MarkDirtyBelow()
    {
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        foreach (var c in _children)
        {
            c.MarkDirtyBelow();
        }
    }
}

/// <summary>Euler angle conversions in degrees with the Z, X, Y order.</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);

        // Applied to a vector in the order z, then x, then y.
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));

        // Row-vector matrix of R = Ry * Rx * Rz in column form; read the angles back.
        var sinX = -m.M32;
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y;
        float z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }

        return new Vector3(Normalize(x * Deg), Normalize(y * Deg), Normalize(z * Deg));
    }

    /// <summary>Rotation whose +Z is <paramref name="forward"/> and whose +Y leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Normalize(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d >= 359.9995f ? 0f : d;
    }
}

using System.Numerics;

namespace FortDefence.Engine;

/// <summary>Position, rotation and scale, relative to an optional parent.</summary>
public sealed class Transform
{
    // Most parts of a model have no children: they share one empty list until they get one.
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> children = NoChildren;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World-space values are worked out when read, and kept until this transform or one above it
    // changes: moving a unit stamps its root only, not the ~26 objects of its model.
    // They are kept apart, made by the first read: headless, most parts of a model are never read in
    // the world, and a transform without them is half the size.
    private long stamp;
    private readonly World world;
    private WorldValues? worldValues;

    private sealed class WorldValues
    {
        public long MatrixVersion = -1;
        public Matrix4x4 Matrix;
        public long RotationVersion = -1;
        public Quaternion Rotation;
    }

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
        world = gameObject.World;
        stamp = world.NextTransformStamp();
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;

    // The list itself, for the engine's hot walks (no interface calls).
    internal List<Transform> ChildList => children;
    public int ChildCount => children.Count;

    /// <summary>Grows on every change here or above; lets caches (colliders, UI layout) skip work.</summary>
    public long Version
    {
        get
        {
            // Stamps come from one counter per world, so the newest stamp on the way up tells
            // whether anything on the way changed.
            long version = stamp;
            for (var p = Parent; p != null; p = p.Parent)
            {
                if (p.stamp > version)
                {
                    version = p.stamp;
                }
            }
            return version;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix => MatrixAt(out _);

    // The parent's value and version come up together, so the way up is walked once, not once a level.
    private Matrix4x4 MatrixAt(out long version)
    {
        var kept = worldValues ??= new WorldValues();
        if (Parent == null)
        {
            version = stamp;
            if (version != kept.MatrixVersion)
            {
                kept.Matrix = LocalMatrix;
                kept.MatrixVersion = version;
            }
            return kept.Matrix;
        }
        var parentMatrix = Parent.MatrixAt(out long parentVersion);
        version = Math.Max(stamp, parentVersion);
        if (version != kept.MatrixVersion)
        {
            kept.Matrix = LocalMatrix * parentMatrix;
            kept.MatrixVersion = version;
        }
        return kept.Matrix;
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Vector3.Transform(localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null)
            {
                return localRotation;
            }
            return RotationAt(out _);
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    private Quaternion RotationAt(out long version)
    {
        if (Parent == null)
        {
            version = stamp;
            return localRotation;
        }
        var kept = worldValues ??= new WorldValues();
        var parentRotation = Parent.RotationAt(out long parentVersion);
        version = Math.Max(stamp, parentVersion);
        if (version != kept.RotationVersion)
        {
            kept.Rotation = Quaternion.Concatenate(localRotation, parentRotation);
            kept.RotationVersion = version;
        }
        return kept.Rotation;
    }

    /// <summary>Scale along each axis in world space, ignoring rotation skew (good enough for colliders).</summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    /// <summary>Local +Z turned by the rotation: the way a unit faces.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }
        var worldPosition = Position;
        var worldRotation = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        var oldParent = Parent;
        Parent?.children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (parent.children == NoChildren)
            {
                parent.children = new List<Transform>();
            }
            parent.children.Add(this);
        }
        GameObject.RefreshActiveChain();
        if (keepWorldPosition)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        Touch();
        GameObject.World.OnParentChanged(GameObject, oldParent, wasActive);
    }

    /// <summary>Child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.GameObject.Name == part && !child.GameObject.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>Turns to face a point, keeping the up axis (units look across the ground).</summary>
    public void LookAt(Vector3 target)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-10f)
        {
            return;
        }
        Rotation = LookRotation(Vector3.Normalize(direction));
    }

    public static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var up = Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(forward, up)) > 0.999f)
        {
            up = Vector3.UnitZ;
        }
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var trueUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>A turn about the world up axis, in degrees: the heading of a unit on the ground.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
        GameObject.RefreshActiveChain();
    }

    // Through its own reference to the world: a pose touches many parts whose objects are not at hand.
    private void Touch() => stamp = world.NextTransformStamp();
}

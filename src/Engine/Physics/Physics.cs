using System.Numerics;

namespace FortDefence.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>A contact between two solid colliders, as the receiving side sees it; a value, so a crowd's contacts cost no garbage.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point)
    {
        Collider = collider;
        Point = point;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Vector3 Point { get; }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// A volume that takes part in contacts and ray casts. A trigger reports enter and exit; two solid
/// colliders report a collision when they first touch. A disabled collider reports nothing more.
/// </summary>
/// <remarks>
/// The centre offset is scaled by the object's world scale and turned by its rotation; the volumes
/// themselves stay aligned with the world axes (units only turn about Y, where spheres and upright
/// capsules do not care, and the boxes of this game are walls and floors).
/// </remarks>
public abstract class Collider : Component
{
    private Vector3 center;
    private Transform? transform;
    private long shapeTransformVersion = -1;
    private bool shapeDirty = true;
    private Shape shape;

    private bool isTrigger;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (PhysicsIndex >= 0)
            {
                World.Physics.TriggerChanged(this);
            }
        }
    }

    /// <summary>Offset of the volume from the object's position, in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>Bounds of the volume in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Non-zero while registered with the physics world; a new value on each registration.</summary>
    internal int PhysicsId { get; set; }

    /// <summary>Slot in the physics world's dense list, -1 when not registered.</summary>
    internal int PhysicsIndex { get; set; } = -1;

    /// <summary>The object's transform, kept here: a step reads every collider's, and the object between would be one more miss of the cache each.</summary>
    internal Transform OwnTransform => transform ??= Transform;

    /// <summary>Marks a collider already visited by the current query.</summary>
    internal int QueryStamp { get; set; }

    /// <summary>Where the physics world's last grid kept this collider when it was switched off (valid only while that slot still holds it).</summary>
    internal int GridSlot { get; set; } = -1;

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>Distance along the ray to the first point of the volume, if within reach.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out float distance);

    /// <summary>True when the two volumes share at least a point (shape against shape, not bounds).</summary>
    public bool Overlaps(Collider other)
    {
        var a = WorldShape;
        var b = other.WorldShape;
        return a.Overlaps(b);
    }

    /// <summary>The point of the volume nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => WorldShape.ClosestPoint(point);

    /// <summary>The volume in world space, recomputed only when the transform or a size changed.</summary>
    internal Shape WorldShape
    {
        get
        {
            long version = OwnTransform.Version;
            if (shapeDirty || version != shapeTransformVersion)
            {
                shape = Recipe.In(OwnTransform);
                shapeTransformVersion = version;
                shapeDirty = false;
            }
            return shape;
        }
    }

    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        if (PhysicsIndex >= 0)
        {
            World.Physics.ShapeChanged(this);
        }
    }

    /// <summary>How the volume follows from the transform: kind, centre offset and sizes.</summary>
    internal abstract ShapeRecipe Recipe { get; }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    public override Bounds WorldBounds => WorldShape.Bounds;

    public override bool Raycast(in Ray ray, float maxDistance, out float distance)
    {
        var s = WorldShape;
        return Geometry.RaySphere(ray, s.Min, s.Radius, maxDistance, out distance);
    }

    internal override ShapeRecipe Recipe => new(ShapeKind.Sphere, Center, new Vector3(radius, 0f, 0f));
}

/// <summary>A box aligned with the world axes (rotation is not applied to boxes).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    public override Bounds WorldBounds => WorldShape.Bounds;

    public override bool Raycast(in Ray ray, float maxDistance, out float distance)
    {
        var s = WorldShape;
        return Geometry.RayBox(ray, s.Min, s.Max, maxDistance, out distance);
    }

    internal override ShapeRecipe Recipe => new(ShapeKind.Box, Center, size);
}

/// <summary>An upright capsule (along the world Y axis).</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    /// <summary>Full height, end caps included; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    public override Bounds WorldBounds => WorldShape.Bounds;

    public override bool Raycast(in Ray ray, float maxDistance, out float distance)
    {
        var s = WorldShape;
        return Geometry.RayUprightCapsule(ray, s.Min, s.Max.Y, s.Radius, maxDistance, out distance);
    }

    internal override ShapeRecipe Recipe => new(ShapeKind.Capsule, Center, new Vector3(radius, height, 0f));
}

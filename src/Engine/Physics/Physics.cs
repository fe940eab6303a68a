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

/// <summary>A contact between two solid colliders, as the receiving side sees it.</summary>
public sealed class Collision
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
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the volume from the object's position, in local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Bounds of the volume in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>Distance along the ray to the first point of the volume, if within reach.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out float distance);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override Bounds WorldBounds => throw new NotImplementedException();

    public override bool Raycast(in Ray ray, float maxDistance, out float distance) => throw new NotImplementedException();
}

/// <summary>A box aligned with the world axes (rotation is not applied to boxes).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds => throw new NotImplementedException();

    public override bool Raycast(in Ray ray, float maxDistance, out float distance) => throw new NotImplementedException();
}

/// <summary>An upright capsule (along the world Y axis).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    public override Bounds WorldBounds => throw new NotImplementedException();

    public override bool Raycast(in Ray ray, float maxDistance, out float distance) => throw new NotImplementedException();
}

/// <summary>Contacts and ray casts over every enabled collider, with a grid as broad phase.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    internal void Register(Collider collider) { }

    internal void Unregister(Collider collider) { }

    /// <summary>Every hit within the distance, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance) => throw new NotImplementedException();

    /// <summary>Every enabled collider whose volume meets the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius) => throw new NotImplementedException();

    /// <summary>Finds contacts begun and ended since the last step and reports them to both objects.</summary>
    internal void Step() { _ = world; }
}

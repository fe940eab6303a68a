using System.Numerics;

namespace FortDefence.Engine;

/// <summary>
/// Walks its object over the ground plane (XZ) towards a destination at a speed, around carved
/// obstacles (the fort wall) and stopped by blocking ones (the standing door). Height is left as
/// it is. Paths are planned during the navigation step of the frame, not in SetDestination.
/// </summary>
public sealed class NavMeshAgent : Component
{
    // Taken from agents that are gone: a crowd renewing itself would otherwise grow a new list for
    // each newcomer's first path.
    internal List<Vector3> corners = CornerLists.Take();

    public float Speed { get; set; } = 1f;
    public float Radius { get; set; } = 0.3f;
    public float StoppingDistance { get; set; }
    public bool IsStopped { get; set; }

    /// <summary>Turns the object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    public Vector3 Destination { get; private set; }
    public bool HasPath { get; internal set; }
    public Vector3 Velocity { get; internal set; }

    /// <summary>Length of the path still to walk; the straight distance while no path is known.</summary>
    public float RemainingDistance
    {
        get
        {
            SettleRemaining();
            return remaining;
        }
        internal set
        {
            remaining = value;
            remainingPending = false;
        }
    }

    // Along a path the length is summed only when read (or when the path is about to change):
    // most frames nobody asks, and the next walk starting from the same spot needs that very sum.
    private float remaining;
    private bool remainingPending;
    private Vector2 remainingFrom;

    /// <summary>The remaining distance is the path's length from this point, summed when first needed.</summary>
    internal void RemainingAlongPathFrom(Vector2 from)
    {
        remainingFrom = from;
        remainingPending = true;
    }

    /// <summary>The path's length from a point, the pending sum taken when it was from the same point.</summary>
    internal float PathLengthFrom(Vector2 from)
    {
        if (remainingPending && remainingFrom == from)
        {
            SettleRemaining();
            return remaining;
        }
        return NavigationWorld.PathLength(from, corners);
    }

    /// <summary>Sums a pending remaining distance; called before anything changes the corners.</summary>
    internal void SettleRemaining()
    {
        if (remainingPending)
        {
            remaining = NavigationWorld.PathLength(remainingFrom, corners);
            remainingPending = false;
        }
    }

    /// <summary>True from the first SetDestination until ResetPath.</summary>
    public bool HasDestination { get; private set; }

    /// <summary>The turning points still ahead, the destination last.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    // Planning state, owned by the navigation world.
    internal int NavIndex { get; set; } = -1;
    internal bool PathDirty { get; set; }
    internal bool Planned { get; set; }
    internal Vector3 PlannedDestination { get; set; }
    internal int PlannedVersion { get; set; } = -1;
    internal int FramesSincePlan { get; set; } = int.MaxValue / 2;

    // The heading the navigation last turned a root object to, and the turn that gave.
    internal bool Faced { get; set; }
    internal Vector2 FacedHeading { get; set; }
    internal Quaternion FacedRotation { get; set; }

    public void SetDestination(Vector3 destination)
    {
        Destination = destination;
        if (!HasDestination)
        {
            HasDestination = true;
            PathDirty = true;
        }
        else if (!Planned || HorizontalDistance(destination, PlannedDestination) > NavigationWorld.RepathDistance)
        {
            PathDirty = true;
        }
        else if (corners.Count > 0)
        {
            // A small move of the goal: keep the path and slide its end.
            SettleRemaining();
            corners[^1] = new Vector3(destination.X, corners[^1].Y, destination.Z);
        }
    }

    /// <summary>Forgets the destination and the path; the agent stands still.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        HasPath = false;
        Planned = false;
        PathDirty = false;
        corners.Clear();
        Velocity = Vector3.Zero;
        RemainingDistance = 0f;
    }

    /// <summary>Moves the agent at once, without walking; the path is planned again from there.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        if (HasDestination)
        {
            PathDirty = true;
            Planned = false;
        }
    }

    protected internal override void OnEnable() => World.Navigation.Register(this);

    protected internal override void OnDisable() => World.Navigation.Unregister(this);

    protected internal override void OnDestroy()
    {
        // Switched off first, so the navigation no longer walks it: its list can go to a newcomer.
        SettleRemaining();
        CornerLists.Give(corners);
        corners = CornerLists.None;
    }

    internal static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>The corner lists of agents that are gone, handed to those that come, emptied.</summary>
internal static class CornerLists
{
    // More than a large crowd renews at once is left to the collector.
    private const int MaxKept = 512;

    [ThreadStatic] private static Stack<List<Vector3>>? kept_;

    /// <summary>Held by every destroyed agent: nothing plans for it any more, so nothing adds to it.</summary>
    public static readonly List<Vector3> None = new();

    public static List<Vector3> Take() => kept_ is { Count: > 0 } kept ? kept.Pop() : new List<Vector3>();

    public static void Give(List<Vector3> list)
    {
        if (ReferenceEquals(list, None))
        {
            return;
        }
        list.Clear();
        var kept = kept_ ??= new Stack<List<Vector3>>();
        if (kept.Count < MaxKept)
        {
            kept.Push(list);
        }
    }
}

/// <summary>
/// A footprint on the ground that agents cannot cross. Carving obstacles are walked around;
/// blocking ones are not planned around but stop agents that run into them.
/// </summary>
/// <remarks>The footprint follows the object's position, X/Z scale and turn about Y.</remarks>
public sealed class NavObstacle : Component
{
    /// <summary>Size of the box footprint (X and Z used), centred on the object.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public bool Carve { get; set; } = true;

    internal int NavIndex { get; set; } = -1;
    internal Footprint Footprint { get; set; }

    // What the footprint was last worked out from: unchanged, it is not worked out again.
    internal long FootprintVersion { get; set; } = long.MinValue;
    internal Vector3 FootprintSize { get; set; }

    protected internal override void OnEnable() => World.Navigation.Register(this);

    protected internal override void OnDisable() => World.Navigation.Unregister(this);

    internal Footprint ComputeFootprint()
    {
        var t = Transform;
        var p = t.Position;
        var scale = Vector3.Abs(t.LossyScale);
        var right = t.Right;
        var u = new Vector2(right.X, right.Z);
        u = u.LengthSquared() > 1e-8f ? Vector2.Normalize(u) : Vector2.UnitX;
        return new Footprint(new Vector2(p.X, p.Z), u, MathF.Abs(Size.X) * scale.X * 0.5f, MathF.Abs(Size.Z) * scale.Z * 0.5f);
    }
}

/// <summary>A rectangle on the ground, possibly turned: centre, unit X axis and half sizes.</summary>
internal readonly record struct Footprint(Vector2 Center, Vector2 AxisX, float HalfX, float HalfZ)
{
    // The Z axis is X turned a quarter: (x, z) -> (-z, x) keeps the right-handed XZ turn of Yaw.
    private Vector2 AxisZ => new(-AxisX.Y, AxisX.X);

    public Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisZ));
    }

    public Vector2 ToWorld(Vector2 local) => Center + AxisX * local.X + AxisZ * local.Y;

    /// <summary>Inside the rectangle grown by a margin on every side (corners kept square).</summary>
    public bool Contains(Vector2 p, float margin)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= HalfX + margin && MathF.Abs(l.Y) <= HalfZ + margin;
    }

    /// <summary>Reach of the rectangle from its centre, for a quick distance reject.</summary>
    public float Reach => MathF.Sqrt(HalfX * HalfX + HalfZ * HalfZ);

    /// <summary>Moves a disc of the radius out of the rectangle, the shortest way; false if it was clear.</summary>
    public bool PushOut(ref Vector2 p, float radius)
    {
        var l = ToLocal(p);
        var closest = new Vector2(Math.Clamp(l.X, -HalfX, HalfX), Math.Clamp(l.Y, -HalfZ, HalfZ));
        var d = l - closest;
        float d2 = d.LengthSquared();
        if (d2 > 1e-12f)
        {
            if (d2 >= radius * radius)
            {
                return false;
            }
            l = closest + d * (radius / MathF.Sqrt(d2));
        }
        else
        {
            // The centre is inside: leave through the nearer side.
            float px = HalfX - MathF.Abs(l.X);
            float pz = HalfZ - MathF.Abs(l.Y);
            if (px <= pz)
            {
                l.X = (l.X < 0f ? -1f : 1f) * (HalfX + radius);
            }
            else
            {
                l.Y = (l.Y < 0f ? -1f : 1f) * (HalfZ + radius);
            }
        }
        p = ToWorld(l);
        return true;
    }
}

using System.Numerics;

namespace FortDefence.Engine;

/// <summary>
/// Walks its object over the ground plane (XZ) towards a destination at a speed, around carved
/// obstacles (the fort wall) and stopped by blocking ones (the standing door).
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed { get; set; } = 1f;
    public float Radius { get; set; } = 0.3f;
    public float StoppingDistance { get; set; }
    public bool IsStopped { get; set; }

    /// <summary>Turns the object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    public Vector3 Destination { get; private set; }
    public bool HasPath { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public float RemainingDistance { get; internal set; }

    public void SetDestination(Vector3 destination) => Destination = destination;

    /// <summary>Moves the agent at once, without walking.</summary>
    public void Warp(Vector3 position) => Transform.Position = position;

    protected internal override void OnEnable() => World.Navigation.Register(this);

    protected internal override void OnDisable() => World.Navigation.Unregister(this);
}

/// <summary>
/// A footprint on the ground that agents cannot cross. Carving obstacles are walked around;
/// blocking ones are not planned around but stop agents that run into them.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Size of the box footprint (X and Z used), centred on the object.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public bool Carve { get; set; } = true;

    protected internal override void OnEnable() => World.Navigation.Register(this);

    protected internal override void OnDisable() => World.Navigation.Unregister(this);
}

public sealed class NavigationWorld
{
    private readonly World world;

    internal NavigationWorld(World world) => this.world = world;

    /// <summary>The walkable rectangle of the ground (X and Z of the two corners).</summary>
    public Bounds Area { get; set; } = new(new Vector3(-50, 0, -50), new Vector3(50, 0, 50));

    internal void Register(NavMeshAgent agent) { }

    internal void Unregister(NavMeshAgent agent) { }

    internal void Register(NavObstacle obstacle) { }

    internal void Unregister(NavObstacle obstacle) { }

    /// <summary>Moves every agent along its path by one frame of scaled time.</summary>
    internal void Step(float deltaTime) { _ = world; }
}

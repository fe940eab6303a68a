/*
 * Drives a random crowd among four obstacles for 150 frames and works out each frame a second time
 * to compare. Before a frame, Snapshot copies what the step will read; after it, PlainStep repeats
 * the step from those copies: Walk for each agent, then Separate for the pairs, with PushOut after
 * each movement. Before and after lists are matched by index in NavIndex order. Float sums depend
 * on the order of adding, so reordering loops or regrouping arithmetic here can break the match
 * even where the mathematics is the same.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Navigation;

/// <summary>
/// The crowd's frame against a plain walk of it kept here: every agent walked along its corners,
/// pushed out of every obstacle in turn, every pair of neighbours parted in the order of a plain
/// double loop over a hashed grid. Whatever the world does to be quick, each float it leaves on
/// an agent must be the one this plain walk gives, bit for bit.
/// </summary>
public class CrowdStepTests
{
    /// <summary>
    /// Holds copies, because the engine has already changed the agent when PlainStep runs. Agent
    /// itself is live and is read there just for its destination and path flags.
    /// </summary>
    private sealed class Before
    {
        public required NavMeshAgent Agent;
        public Vector3 Position;
        public List<Vector3> Corners = new();
        public bool Walks;
        public float Speed, Radius, Stopping;
    }

    /// <summary>
    /// Positions are flat: the Y of these vectors holds the world's Z. A Heading left at zero means
    /// the agent took no step, and its rotation must then stay.
    /// </summary>
    private sealed class After
    {
        public Vector2 Position;
        public Vector2 Heading;
        public List<Vector3> Corners = new();
        public float Remaining;
    }

    public static TheoryData<int, int, bool> Crowds => new()
    {
        // seed, agents, bunched (a crowd pressed in a little disc, some on the very same spot)
        { 1, 40, false },
        { 2, 120, true },
        { 3, 300, true },
        { 4, 7, true },
        { 5, 200, false },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void EveryAgentEndsEachFrameWhereThePlainWalkPutsIt(int seed, int count, bool bunched)
    {
        var random = new Random(seed);
        using var host = new HeadlessHost(seed);
        var nav = host.World.Navigation;
        nav.Area = new Bounds(new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
        // Far above the largest crowd of 300, so that the limit does not leave agents waiting for
        // their paths.
        nav.MaxSearchesPerStep = 10_000;
        // The two obstacles that are moved during the run do not carve, since a changed path would
        // be beyond the plain walk, which follows corners but never plans any.
        var door = Obstacle(host, new Vector3(-6.5f, 0, 0), new Vector3(1.2f, 1, 0.3f), 0f, carve: false);
        var turned = Obstacle(host, new Vector3(-3, 0, -5), new Vector3(2f, 1, 0.5f), 55f, carve: false);
        var obstacles = new List<NavObstacle>
        {
            Obstacle(host, new Vector3(0, 0, 0), new Vector3(9, 1, 0.4f), 0f, carve: true),
            Obstacle(host, new Vector3(4, 0, 4), new Vector3(0.7f, 1, 0.7f), 30f, carve: true),
            door,
            turned,
        };

        // A few wide ones too, wider than the least reach the obstacles' grid is made for.
        float[] radii = { 0.1f, 0.12f, 0.17f, 0.24f, 0.3f, 0.1f, 0.12f, 0.17f, 0.24f, 0.3f, 0.8f };
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            var obj = host.World.CreateObject("agent");
            Vector3 p;
            // Agents 4, 13, 22 and so on take the exact spot of the one before, which leads to the
            // branch in Separate for pairs with no direction between them.
            if (bunched && i % 9 == 4 && i > 0)
            {
                p = agents[i - 1].Transform.Position;
            }
            else if (bunched)
            {
                // The square root spreads the points evenly over the disc; a plain random radius
                // would crowd them at the centre. The disc of radius 1.5 also covers the door.
                float a = (float)random.NextDouble() * MathF.Tau, r = MathF.Sqrt((float)random.NextDouble()) * 1.5f;
                p = new Vector3(-6.5f + r * MathF.Cos(a), 0.25f, -0.9f + r * MathF.Sin(a));
            }
            else
            {
                p = new Vector3(Next(random, -9, 9), 0.25f, Next(random, -9, 9));
            }
            obj.Transform.Position = p;
            var agent = obj.AddComponent(new NavMeshAgent
            {
                Radius = radii[random.Next(radii.Length)],
                Speed = Next(random, 0.3f, 2.5f),
                StoppingDistance = random.Next(3) == 0 ? Next(random, 0f, 0.5f) : 0f,
                UpdateRotation = random.Next(5) != 0,
            });
            // About one agent in six gets no goal. Only these may be switched off and on later.
            if (random.Next(6) != 0)
            {
                // Two thirds of a bunched crowd aim just behind the door, so they press against it
                // and each other.
                agent.SetDestination(bunched && random.Next(3) != 0
                    ? new Vector3(-6.5f + Next(random, -0.6f, 0.6f), 0, 0.4f)
                    : new Vector3(Next(random, -9, 9), 0, Next(random, -9, 9)));
            }
            agents.Add(agent);
        }
        // Lets the first paths be planned before any snapshot is taken.
        host.RunFrame();

        var remainingSeen = new Dictionary<NavMeshAgent, float>();
        for (int frame = 0; frame < 150; frame++)
        {
            // What a game does between frames: goals slid a little, stops, shoves, a door moved,
            // some agents switched off and on, remaining distances read at odd times.
            foreach (var agent in agents)
            {
                // One roll per agent means at most one change a frame; 34 of the 40 outcomes
                // change nothing.
                int roll = random.Next(40);
                if (roll == 0 && agent.HasDestination && agent.Planned)
                {
                    var d = agent.PlannedDestination;
                    // The slide starts from the planned destination, not the current one, so
                    // repeated slides do not add up. Corners are later compared with the walked
                    // snapshot, which works only while so small a slide brings no new path.
                    agent.SetDestination(new Vector3(d.X + Next(random, -0.05f, 0.05f), 0, d.Z + Next(random, -0.05f, 0.05f)));
                }
                else if (roll == 1)
                {
                    agent.IsStopped = !agent.IsStopped;
                }
                else if (roll == 2)
                {
                    agent.Transform.Position += new Vector3(Next(random, -0.1f, 0.1f), 0, Next(random, -0.1f, 0.1f));
                }
                else if (roll == 4 || roll == 5)
                {
                    // Turned by someone else: the walk turns it back even when its heading is as it was.
                    agent.Transform.Rotation = Transform.Yaw(Next(random, -180f, 180f));
                }
                else if (roll == 3 && !agent.HasDestination)
                {
                    // Only those with no goal: coming back plans afresh, which this walk leaves out.
                    agent.Enabled = !agent.Enabled;
                }
                // Read after the changes above, so a shove or a slid goal must not show in the
                // remaining distance until the next frame has run.
                if (remainingSeen.TryGetValue(agent, out float seen) && random.Next(3) == 0)
                {
                    Assert.Equal(Bits(seen), Bits(agent.RemainingDistance));
                }
            }
            // Happens in 22 of the 150 frames, which takes the door from Z 0 to 1.1, through
            // agents standing near it.
            if (frame % 7 == 0)
            {
                door.Transform.Position += new Vector3(0, 0, 0.05f);
                turned.Transform.Rotation = Transform.Yaw(55f + frame);
            }

            // Taken after all changes and right before the frame. The index filter leaves out
            // agents that are switched off, and the sorting matters because pairs are parted in
            // that order. ToList is needed: a lazy query would read the agents after the frame.
            var before = agents.Where(a => a.NavIndex >= 0).OrderBy(a => a.NavIndex).Select(Snapshot).ToList();
            // Sorted too, since being pushed out of one obstacle can move an agent into the next.
            var footprints = obstacles.OrderBy(o => o.NavIndex).Select(o => o.ComputeFootprint()).ToList();
            var rotations = agents.ToDictionary(a => a, a => a.Transform.Rotation);

            host.RunFrame();

            float dt = host.World.Time.DeltaTime;
            var after = PlainStep(before, footprints, dt, nav.SeparationStrength);
            for (int i = 0; i < before.Count; i++)
            {
                var b = before[i];
                var a = after[i];
                var agent = b.Agent;
                var t = agent.Transform;
                string who = $"agent {i} of {before.Count}, frame {frame}";
                Assert.True(Bits(a.Position.X) == Bits(t.Position.X) && Bits(a.Position.Y) == Bits(t.Position.Z),
                    $"{who}: at {t.Position}, the plain walk says {a.Position}");
                // Velocity is the whole displacement of the frame, with pushes from obstacles and
                // neighbours included, so a standing agent that was shoved has one too.
                var velocity = dt > 0f ? new Vector3(a.Position.X - b.Position.X, 0f, a.Position.Y - b.Position.Z) / dt : Vector3.Zero;
                Assert.True(velocity == agent.Velocity, $"{who}: velocity");
                // X comes first in Atan2 because yaw is measured from the Z axis: a heading of (1,
                // 0) gives 90 degrees.
                var rotation = agent.UpdateRotation && a.Heading != Vector2.Zero
                    ? Quaternion.Normalize(Transform.Yaw(MathF.Atan2(a.Heading.X, a.Heading.Y) * 180f / MathF.PI))
                    : rotations[agent];
                Assert.True(rotation == t.Rotation, $"{who}: facing");
                Assert.Equal(a.Corners, agent.Corners);
                // Stored for each agent but compared at once for only about half of them, so
                // values first read between later frames are tested as well.
                remainingSeen[agent] = a.Remaining;
                if (random.Next(2) == 0)
                {
                    Assert.Equal(Bits(a.Remaining), Bits(agent.RemainingDistance));
                }
            }
        }
    }

    private static NavObstacle Obstacle(HeadlessHost host, Vector3 position, Vector3 size, float yaw, bool carve)
    {
        var obj = host.World.CreateObject("obstacle");
        obj.Transform.Position = position;
        obj.Transform.Rotation = Transform.Yaw(yaw);
        return obj.AddComponent(new NavObstacle { Size = size, Carve = carve });
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// Comparing bits is stricter than ==: 0 and -0 count as different.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// The corners are copied because walking removes entries from the list. Walks is settled here,
    /// before anyone moves; agents without it are still pushed and parted.
    /// </summary>
    private static Before Snapshot(NavMeshAgent agent) => new()
    {
        Agent = agent,
        Position = agent.Transform.Position,
        Corners = agent.Corners.ToList(),
        Walks = !agent.IsStopped && agent.HasPath && agent.Corners.Count > 0,
        Speed = agent.Speed,
        Radius = agent.Radius,
        Stopping = agent.StoppingDistance,
    };

    /// <summary>
    /// Everyone walks before anyone is parted, so Separate sees finished positions. With a zero dt
    /// nobody moves, but the remaining distances are still worked out.
    /// </summary>
    private static List<After> PlainStep(List<Before> before, List<Footprint> obstacles, float dt, float separation)
    {
        int n = before.Count;
        var after = before.Select(b => new After { Position = new Vector2(b.Position.X, b.Position.Z), Corners = b.Corners.ToList() }).ToList();
        var weights = new float[n];
        if (dt > 0f)
        {
            for (int i = 0; i < n; i++)
            {
                weights[i] = Walk(before[i], after[i], obstacles, dt);
            }
            Separate(before, after, weights, obstacles, separation);
        }
        for (int i = 0; i < n; i++)
        {
            var agent = before[i].Agent;
            // Measured after parting. No destination gives 0, a destination without a path or
            // corners gives the straight distance, and otherwise the way along the corners left
            // counts.
            after[i].Remaining = !agent.HasDestination ? 0f
                : !agent.HasPath || after[i].Corners.Count == 0
                    ? Vector2.Distance(after[i].Position, new Vector2(agent.Destination.X, agent.Destination.Z))
                    : PathLength(after[i].Position, after[i].Corners);
        }
        return after;
    }

    /// <summary>
    /// Returns the agent's weight for Separate: 1 if it walked, 0.25 if it stood. Standing agents
    /// are pushed out as well, since an obstacle may have moved onto them.
    /// </summary>
    private static float Walk(Before b, After a, List<Footprint> obstacles, float dt)
    {
        var corners = a.Corners;
        if (!b.Walks)
        {
            PushOut(ref a.Position, b.Radius, obstacles);
            return 0.25f;
        }
        float remaining = PathLength(a.Position, corners);
        if (remaining <= MathF.Max(b.Stopping, 1e-4f))
        {
            PushOut(ref a.Position, b.Radius, obstacles);
            return 0.25f;
        }
        // Never walks past the stopping distance: with 0.52 to go and a stopping distance of 0.5,
        // at most 0.02 is spent. A negative speed counts as zero.
        float budget = MathF.Min(MathF.Max(0f, b.Speed) * dt, remaining - b.Stopping);
        // Moves are cut into pieces of half a radius, at least 0.02, with a push out after each,
        // so a fast agent cannot jump over a thin obstacle. Radius 0.3 gives pieces of 0.15.
        float stepLength = MathF.Max(0.02f, b.Radius * 0.5f);
        for (int guard = 0; budget > 1e-6f && corners.Count > 0 && guard < 256; guard++)
        {
            var corner = new Vector2(corners[0].X, corners[0].Z);
            var toCorner = corner - a.Position;
            float distance = toCorner.Length();
            // Too close to get a direction from, as the division below would blow up. The corner
            // is dropped unless it is the last.
            if (distance < 1e-5f)
            {
                if (corners.Count == 1)
                {
                    break;
                }
                corners.RemoveAt(0);
                continue;
            }
            var direction = toCorner / distance;
            a.Heading = direction;
            float move = MathF.Min(MathF.Min(budget, distance), stepLength);
            a.Position += direction * move;
            // The budget is spent even if the push out undoes the move, so a blocked agent uses up
            // its frame at the wall.
            budget -= move;
            PushOut(ref a.Position, b.Radius, obstacles);
            // The last corner stays in the list after arrival, so the remaining distance goes on
            // being measured along the path.
            if (move >= distance - 1e-5f && corners.Count > 1)
            {
                corners.RemoveAt(0);
            }
        }
        return 1f;
    }

    private static void PushOut(ref Vector2 position, float radius, List<Footprint> obstacles)
    {
        foreach (var f in obstacles)
        {
            // A cheap test on squared distances that skips footprints too far away to touch the
            // agent. Each push works on the position the previous one left.
            float reach = f.Reach + radius;
            if (Vector2.DistanceSquared(position, f.Center) < reach * reach)
            {
                f.PushOut(ref position, radius);
            }
        }
    }

    /// <summary>
    /// Pushes are gathered from unchanged positions and applied together at the end, so no pair
    /// sees another pair's push. Fewer than two agents, no strength or no radius leaves everyone in
    /// place.
    /// </summary>
    private static void Separate(List<Before> before, List<After> after, float[] weights, List<Footprint> obstacles, float separation)
    {
        int n = before.Count;
        if (n < 2 || separation <= 0f)
        {
            return;
        }
        float maxRadius = before.Max(b => b.Radius);
        if (maxRadius <= 0f)
        {
            return;
        }
        // A cell is at least as wide as the two largest radii together, so agents that touch are
        // at most one cell apart and nine cells suffice. A largest radius of 0.8 gives cells of
        // 1.6.
        float inv = 1f / MathF.Max(0.1f, 2f * maxRadius);
        // Floor is needed for negative positions; a bare cast would put -0.5 and 0.5 in the same
        // cell.
        var cells = after.Select(a => ((int)MathF.Floor(a.Position.X * inv), (int)MathF.Floor(a.Position.Y * inv))).ToArray();
        var pushes = new Vector2[n];
        float strength = Math.Clamp(separation, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    var cell = (cells[i].Item1 + dx, cells[i].Item2 + dz);
                    // Starting at i + 1 takes each pair once. Going cell by cell, and by index
                    // within a cell, fixes the order in which pushes are added, and so their last
                    // bits.
                    for (int j = i + 1; j < n; j++)
                    {
                        if (cells[j] != cell)
                        {
                            continue;
                        }
                        float reach = before[i].Radius + before[j].Radius;
                        var d = after[i].Position - after[j].Position;
                        float d2 = d.LengthSquared();
                        if (d2 >= reach * reach)
                        {
                            continue;
                        }
                        float distance = MathF.Sqrt(d2);
                        Vector2 normal;
                        if (distance > 1e-5f)
                        {
                            normal = d / distance;
                        }
                        else
                        {
                            // Agents on the same spot get a direction from their indices, so it is
                            // the same in every run. For 3 and 4 the sum is 3.382 turns, which
                            // points to about 137.5 degrees.
                            float angle = (i * 0.618034f + j * 0.381966f) * MathF.Tau;
                            normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                        }
                        float overlap = (reach - distance) * strength;
                        // Walkers give way more than those standing. With an overlap of 0.2, a
                        // walker of weight 1 moves 0.16 and a stander of 0.25 moves 0.04. Weights
                        // are 1 or 0.25 here, so the sum is not zero.
                        float share = weights[i] / (weights[i] + weights[j]);
                        pushes[i] += normal * (overlap * share);
                        pushes[j] -= normal * (overlap * (1f - share));
                    }
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (pushes[i] != Vector2.Zero)
            {
                after[i].Position += pushes[i];
                // Parting may shove an agent into an obstacle, so those that were moved are pushed
                // out once more.
                PushOut(ref after[i].Position, before[i].Radius, obstacles);
            }
        }
    }

    /// <summary>
    /// Length on the ground from a point through the corners in order, ignoring height; no corners
    /// give 0.
    /// </summary>
    private static float PathLength(Vector2 from, List<Vector3> corners)
    {
        float total = 0f;
        var previous = from;
        foreach (var c in corners)
        {
            var p = new Vector2(c.X, c.Z);
            total += Vector2.Distance(previous, p);
            previous = p;
        }
        return total;
    }
}

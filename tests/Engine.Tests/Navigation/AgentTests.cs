/*
 * Checks how navigation agents plan and walk on a flat field of 16 by 16 units, around obstacles
 * and among each other. A test builds its scene with Field, Obstacle and Agent, sets destinations,
 * lets the headless host run, and then looks at positions, corners or remaining distances.
 * Obstacles that carve make paths lead around them, while the doors, which do not carve, leave the
 * path open and merely hold agents back. Most checks allow a small margin; the replay test demands
 * equal positions.
 */
using System.Numerics;
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Navigation;

public class AgentTests
{
    /// <summary>
    /// The caller owns the host and disposes it, which the tests do with "using".
    /// </summary>
    private static HeadlessHost Field()
    {
        var host = new HeadlessHost();
        host.World.Navigation.Area = new Bounds(new Vector3(-8, 0, -8), new Vector3(8, 0, 8));
        return host;
    }

    /// <summary>
    /// The object is placed before the component is added, so the obstacle never stands at the
    /// origin first. Agent keeps the same order.
    /// </summary>
    private static NavObstacle Obstacle(HeadlessHost host, string name, Vector3 position, Vector3 size, bool carve = true)
    {
        var obj = host.World.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent(new NavObstacle { Size = size, Carve = carve });
    }

    private static NavMeshAgent Agent(HeadlessHost host, Vector3 position, float speed = 2f, float radius = 0.3f)
    {
        var obj = host.World.CreateObject("agent");
        obj.Transform.Position = position;
        return obj.AddComponent(new NavMeshAgent { Speed = speed, Radius = radius });
    }

    /// <summary>How far the agent's disc reaches into a footprint: positive means inside.</summary>
    private static float Intrusion(NavMeshAgent agent, Vector3 center, Vector3 size)
    {
        // dx and dz are the distances from the agent's centre to the rectangle, zero within its
        // span. At Z 0.5 in front of a wall 0.4 deep, dz is 0.3, so a radius of 0.3 just touches
        // and gives 0. A centre inside gives the whole radius. Turned obstacles are not handled,
        // as only size and centre count.
        var p = agent.Transform.Position;
        float dx = MathF.Max(0, MathF.Abs(p.X - center.X) - size.X / 2);
        float dz = MathF.Max(0, MathF.Abs(p.Z - center.Z) - size.Z / 2);
        return agent.Radius - MathF.Sqrt(dx * dx + dz * dz);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAgentWalksAroundAWallNeverEnteringIt(bool wallAppearsMidWay)
    {
        using var host = Field();
        var wallSize = new Vector3(6, 1, 0.4f);
        NavObstacle? wall = wallAppearsMidWay ? null : Obstacle(host, "wall", Vector3.Zero, wallSize);
        var agent = Agent(host, new Vector3(0.5f, 0, 4));
        var goal = new Vector3(0, 0, -3);
        agent.SetDestination(goal);
        float widest = 0f;

        // The wall check sits inside the condition so that it is made along the way and not just
        // at the end, when a passage through the wall would no longer show.
        bool arrived = host.RunUntil(() =>
        {
            // In the second case the agent sets out straight for the goal and the wall appears
            // when it is already near, so the path it has must be replaced. At Z 1.5 its disc is
            // still well clear of the wall's face at 0.2.
            if (wall == null && agent.Transform.Position.Z < 1.5f)
            {
                wall = Obstacle(host, "wall", Vector3.Zero, wallSize);
            }
            if (wall != null)
            {
                Assert.True(Intrusion(agent, Vector3.Zero, wallSize) < 1e-3f, $"inside the wall at {agent.Transform.Position}");
            }
            widest = MathF.Max(widest, MathF.Abs(agent.Transform.Position.X));
            return Vector3.Distance(agent.Transform.Position, goal) < 0.05f;
        }, 60 * 20);

        Assert.True(arrived, $"stuck at {agent.Transform.Position}");
        // The wall reaches from X -3 to 3, so a centre that got past either end must have been
        // further out than 3. The agent starts at 0.5 and its goal is at 0, so this distance comes
        // from the detour alone.
        Assert.True(widest > 3f, "went around the end of the wall");
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance < 0.05f);
    }

    [Fact]
    public void APlannedPathIsShortAndTight()
    {
        using var host = Field();
        Obstacle(host, "wall", Vector3.Zero, new Vector3(6, 1, 0.4f));
        var corners = new List<Vector3>();

        Assert.True(host.World.Navigation.CalculatePath(new Vector3(0, 0, 4), new Vector3(0, 0, -4), corners));

        Assert.InRange(corners.Count, 2, 4);
        Assert.Equal(new Vector3(0, 0, -4), corners[^1]);
        // The length is summed from the start point, because the corners need not contain it. A
        // straight line through the wall would measure 8, well below the range accepted.
        float length = 0f;
        var previous = new Vector3(0, 0, 4);
        foreach (var c in corners)
        {
            length += Vector3.Distance(previous, c);
            previous = c;
        }
        // Around a wall end: two legs of √(3.25² + 4²) ≈ 5.15 each, plus a little grid slack.
        Assert.InRange(length, 10.3f, 11f);
    }

    [Fact]
    public void ABlockingObstacleStopsAgentsUntilItIsDisabled()
    {
        using var host = Field();
        // A wall with a gap, and a door standing in the gap, as at the fort.
        Obstacle(host, "left", new Vector3(-4.45f, 0, 0), new Vector3(8, 1, 0.35f));
        // This wall runs from X 0.45 to 8.45 and the left one mirrors it, leaving a gap of 0.9,
        // exactly as wide as the door.
        Obstacle(host, "right", new Vector3(4.45f, 0, 0), new Vector3(8, 1, 0.35f));
        var door = Obstacle(host, "door", Vector3.Zero, new Vector3(0.9f, 1, 0.25f), carve: false);
        var goal = new Vector3(0, 0, -3);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 5; i++)
        {
            var a = Agent(host, new Vector3(-1 + i * 0.5f, 0, 3 + (i % 2)), radius: 0.25f);
            a.SetDestination(goal);
            agents.Add(a);
        }

        host.RunSeconds(6f);
        foreach (var a in agents)
        {
            // The door's face is at Z 0.125 and the radius is 0.25, so no centre may come below
            // 0.375, less a small tolerance.
            Assert.True(a.Transform.Position.Z > 0.125f + 0.25f - 1e-3f, $"through the door at {a.Transform.Position}");
        }
        // Without this the check above would also pass for agents that never moved.
        Assert.True(agents.Min(a => a.Transform.Position.Z) < 0.5f, "they got up to the door");
        // Two radii add up to 0.5; the lower bound of 0.3 leaves room for some overlap in the
        // press.
        AssertApart(agents, 0.3f);

        // No new destination is given: the agents must go on by themselves once the door is off.
        // They need only come within 1 of the goal, since five cannot all stand on one point.
        door.Enabled = false;
        bool through = host.RunUntil(() => agents.All(a => Vector3.Distance(a.Transform.Position, goal) < 1f), 60 * 20);
        Assert.True(through, string.Join(" ", agents.Select(a => a.Transform.Position)));
    }

    [Fact]
    public void AThickCrowdPressingOnAStandingDoorNeverSqueezesThroughIt()
    {
        using var host = Field();
        Obstacle(host, "left", new Vector3(-4.45f, 0, 0), new Vector3(8, 1, 0.35f));
        Obstacle(host, "right", new Vector3(4.45f, 0, 0), new Vector3(8, 1, 0.35f));
        Obstacle(host, "door", Vector3.Zero, new Vector3(0.9f, 1, 0.25f), carve: false);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 300; i++)
        {
            // Twenty rows of fifteen, 0.4 apart sideways and 0.3 in depth. Both are less than the
            // 0.6 of two radii, so the crowd overlaps from the beginning and pushes hard on those
            // in front.
            var a = Agent(host, new Vector3(-3f + (i % 15) * 0.4f, 0, 1.0f + (i / 15) * 0.3f), speed: 1f, radius: 0.3f);
            a.SetDestination(new Vector3(0, 0, -3));
            agents.Add(a);
        }

        for (int frame = 0; frame < 60 * 15; frame++)
        {
            host.RunFrame();
            // Checked after each frame, so an agent that slipped through and came back would still
            // be caught. The limit is the door's middle line, which allows for being pressed a
            // little into its front.
            foreach (var a in agents)
            {
                Assert.True(a.Transform.Position.Z > 0, $"squeezed through the door to {a.Transform.Position} at frame {frame}");
            }
        }
    }

    /// <summary>
    /// Compares each pair once; a list of fewer than two agents passes.
    /// </summary>
    private static void AssertApart(List<NavMeshAgent> agents, float minimum)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                Assert.True(d >= minimum, $"agents {i} and {j} only {d} apart");
            }
        }
    }

    [Theory]
    [InlineData(2f, 1f, 2f)]
    [InlineData(3f, 1f, 3f)]
    [InlineData(2f, 0.5f, 1f)]
    public void AgentsWalkAtTheirSpeedInGameTimeFacingTheirWay(float speed, float timeScale, float expectedPerSecond)
    {
        using var host = Field();
        var agent = Agent(host, new Vector3(-6, 0, -6), speed);
        agent.SetDestination(new Vector3(6, 0, 6));
        host.World.Time.TimeScale = timeScale;
        // One frame passes before the start point is taken, so the measured stretch does not
        // include the frame in which the agent first gets its path.
        host.RunFrame();
        var start = agent.Transform.Position;

        // These seconds are not slowed by the time scale: speed 2 at scale 0.5 covers 2 units in
        // the 2 seconds, which is the 1 per second of the third case.
        host.RunSeconds(2f);

        float walked = Vector3.Distance(start, agent.Transform.Position);
        Assert.Equal(expectedPerSecond * 2f, walked, 2);
        // Velocity is per second of game time, whatever the time scale.
        Assert.Equal(speed, agent.Velocity.Length(), 2);
        var forward = agent.Transform.Forward;
        // A dot product above 0.999 allows less than 3 degrees between the facing and the
        // diagonal.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(1, 0, 1))) > 0.999f, $"faces {forward}");
    }

    [Fact]
    public void AnAgentStopsAtItsStoppingDistanceAndWhenStopped()
    {
        using var host = Field();
        var agent = Agent(host, Vector3.Zero);
        agent.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(4, 0, 0));
        // Stopping 1 short of X 4 leaves 3 units, which speed 2 covers in 1.5 seconds, so the
        // agent has stood still for a while when it is checked.
        host.RunSeconds(3f);
        Assert.Equal(3f, agent.Transform.Position.X, 2);
        Assert.Equal(1f, agent.RemainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.StoppingDistance = 0f;
        // With the stopping distance back at 0 there is 1 unit left to walk, so IsStopped alone
        // holds the agent. No frame runs between the two settings, or it would already move.
        agent.IsStopped = true;
        host.RunSeconds(1f);
        Assert.Equal(3f, agent.Transform.Position.X, 2);
        // The destination was kept while stopped; the last unit takes half a second.
        agent.IsStopped = false;
        host.RunSeconds(1f);
        Assert.Equal(4f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void AGoalInsideAWallLeadsToTheNearestFreeSpotAndAnEnclosedGoalToNoPath()
    {
        using var host = Field();
        Obstacle(host, "block", new Vector3(0, 0, -3), new Vector3(2, 1, 2));
        var agent = Agent(host, new Vector3(0, 0, 3));
        agent.SetDestination(new Vector3(0, 0, -2.8f));
        host.RunSeconds(6f);
        Assert.True(agent.HasPath);
        Assert.True(Intrusion(agent, new Vector3(0, 0, -3), new Vector3(2, 1, 2)) < 1e-3f);
        // The block's near face is at Z -2 and the goal lies 0.8 behind it. The agent should stand
        // just in front of that face, its centre about a radius of 0.3 away.
        Assert.InRange(agent.Transform.Position.Z, -2f + 0.2f, -2f + 0.5f);

        // A pen of four walls with nobody able to reach its middle.
        Obstacle(host, "n", new Vector3(4, 0, 6), new Vector3(3, 1, 0.4f));
        Obstacle(host, "s", new Vector3(4, 0, 3), new Vector3(3, 1, 0.4f));
        Obstacle(host, "e", new Vector3(5.5f, 0, 4.5f), new Vector3(0.4f, 1, 3.4f));
        // The four walls overlap at the corners, so the pen has no gap.
        Obstacle(host, "w", new Vector3(2.5f, 0, 4.5f), new Vector3(0.4f, 1, 3.4f));
        var outside = Agent(host, new Vector3(-4, 0, 4.5f));
        outside.SetDestination(new Vector3(4, 0, 4.5f));
        host.RunSeconds(1f);
        Assert.False(outside.HasPath);
        // Compared exactly: an agent that has a destination but no path does not move at all.
        Assert.Equal(new Vector3(-4, 0, 4.5f), outside.Transform.Position);
        // Without a path the remaining distance is still far from zero: the straight way to the
        // goal is 8 units.
        Assert.True(outside.RemainingDistance > 7.9f);
    }

    [Fact]
    public void TwoAgentsSentToOnePointKeepApart()
    {
        using var host = Field();
        var a = Agent(host, new Vector3(-3, 0, 0));
        var b = Agent(host, new Vector3(3, 0, 0));
        var c = Agent(host, new Vector3(0, 0, 3), radius: 0.5f);
        foreach (var agent in new[] { a, b, c })
        {
            agent.SetDestination(Vector3.Zero);
        }

        host.RunSeconds(4f);

        var list = new List<NavMeshAgent> { a, b, c };
        // Overlap is allowed, but only a little of it: half the sum of two radii at least.
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) >= 0.45f);
        // The bounds are three quarters of the summed radii: 0.45 of 0.6 for the two small agents,
        // and 0.6 of 0.3 + 0.5 = 0.8 for each of them with the wide one.
        Assert.True(Vector3.Distance(a.Transform.Position, c.Transform.Position) >= 0.6f);
        Assert.True(Vector3.Distance(b.Transform.Position, c.Transform.Position) >= 0.6f);
        Assert.True(list.All(x => x.Transform.Position.Length() < 1.2f), "all gathered round the point");
    }

    [Fact]
    public void ACrowdReplaysTheSameFromTheSameStart()
    {
        // Each run builds its own host and crowd, so the two share no state. The positions are
        // copied into a list before the host is disposed.
        static List<Vector3> Run()
        {
            using var host = Field();
            Obstacle(host, "wall", Vector3.Zero, new Vector3(6, 1, 0.4f));
            var agents = new List<NavMeshAgent>();
            for (int i = 0; i < 30; i++)
            {
                // i / 10 is a whole-number division, giving three rows at Z 3, 3.7 and 4.4. The
                // mixed speeds and shared goals make agents overtake and push each other, where a
                // change of order would show.
                var a = Agent(host, new Vector3(-4 + (i % 10) * 0.8f, 0, 3 + i / 10 * 0.7f), 1.5f + (i % 3) * 0.2f);
                a.SetDestination(new Vector3((i % 5) - 2, 0, -4));
                agents.Add(a);
            }
            host.RunSeconds(5f);
            return agents.Select(a => a.Transform.Position).ToList();
        }

        // The lists are compared position by position with no tolerance.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void AnAgentMadeAfterOneIsGoneWalksOnlyItsOwnPath()
    {
        using var host = Field();
        Obstacle(host, "wall", Vector3.Zero, new Vector3(6, 1, 0.4f));
        var gone = Agent(host, new Vector3(0.5f, 0, 4));
        gone.SetDestination(new Vector3(0, 0, -3));
        host.RunFrames(2);
        // The first path needs several corners, so that any left behind for the next agent would
        // be noticed.
        Assert.True(gone.Corners.Count > 1, "the first agent plans around the wall");
        host.World.Destroy(gone.GameObject);
        host.RunFrame();

        var next = Agent(host, new Vector3(-5, 0, 5));
        host.RunFrame();
        // This agent has no destination yet, so a corner found here could only come from another
        // agent.
        Assert.Empty(next.Corners);
        Assert.Empty(gone.Corners);

        var goal = new Vector3(-5, 0, 2);
        next.SetDestination(goal);
        host.RunFrame();
        Assert.Equal(goal.X, next.Corners[^1].X, 3);
        Assert.Equal(goal.Z, next.Corners[^1].Z, 3);
        // The way from Z 5 to 2 at X -5 passes clear of the wall, which ends at X -3, so the goal
        // itself is the only corner.
        Assert.Single(next.Corners);
        Assert.Empty(gone.Corners);
        Assert.True(host.RunUntil(() => next.RemainingDistance < 0.05f, 600), "it walks to its own goal");
    }
}

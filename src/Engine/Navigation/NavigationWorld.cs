using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace FortDefence.Engine;

/// <summary>
/// Plans and walks every agent, once a frame.
///
/// Paths are planned again only when the goal moved more than <see cref="RepathDistance"/> or a
/// carving obstacle changed. A free straight line is taken at once; a full A* search is run at
/// most every <see cref="ReplanInterval"/> frames per agent (its first one excepted) and at most
/// <see cref="MaxSearchesPerStep"/> a frame, so a crowd chasing moving targets stays cheap.
/// After walking, agents push each other apart (found through a grid) and every obstacle pushes
/// them out of its footprint: carved ones back up the plan, blocking ones stop them.
/// </summary>
public sealed class NavigationWorld
{
    /// <summary>How far a destination may move before the path is planned again.</summary>
    public const float RepathDistance = 0.1f;

    private readonly World world;
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    private readonly NavGrid grid = new();
    private readonly List<Vector2> planned = new();
    private bool gridDirty = true;
    private Bounds gridArea;
    private float gridCellSize;
    private float gridInflate;
    private float cellSize = 0.25f;
    private float agentRadius = 0.25f;

    // Per-step scratch, kept between frames.
    private Vector2[] positions = Array.Empty<Vector2>();
    private Vector2[] pushes = Array.Empty<Vector2>();
    private Vector2[] headings = Array.Empty<Vector2>();
    private float[] weights = Array.Empty<float>();
    private float[] radii = Array.Empty<float>();
    private Footprint[] obstacleFootprints = Array.Empty<Footprint>();
    private Vector2[] obstacleCenters = Array.Empty<Vector2>();
    private float[] obstacleReaches = Array.Empty<float>();
    private int obstacleCount;
    private Vector2 obstaclesMin, obstaclesMax;
    private float obstaclesScale;
    private CellSlot[] cells = Array.Empty<CellSlot>();
    private int cellStamp;
    private int cellMask;
    private int[] used = Array.Empty<int>();
    private int usedCount;
    private int[] agentSlot = Array.Empty<int>();
    private int[] sortedIndex = Array.Empty<int>();
    private Vector2[] sortedPosition = Array.Empty<Vector2>();
    private float[] sortedRadius = Array.Empty<float>();
    private int[] pairHead = Array.Empty<int>();
    private int[] pairOther = Array.Empty<int>();
    private int[] pairNext = Array.Empty<int>();
    private int[] pairRank = Array.Empty<int>();
    private int pairCount;

    internal NavigationWorld(World world) => this.world = world;

    /// <summary>The walkable rectangle of the ground (X and Z of the two corners).</summary>
    public Bounds Area { get; set; } = new(new Vector3(-50, 0, -50), new Vector3(50, 0, 50));

    /// <summary>Side of a planning cell. Narrow gaps need cells well under their width.</summary>
    public float CellSize
    {
        get => cellSize;
        set => cellSize = value > 0.01f && float.IsFinite(value) ? value : cellSize;
    }

    /// <summary>How far plans keep agents' centres from carving obstacles.</summary>
    public float AgentRadius
    {
        get => agentRadius;
        set => agentRadius = value >= 0f && float.IsFinite(value) ? value : agentRadius;
    }

    /// <summary>Frames between two full searches of one agent.</summary>
    public int ReplanInterval { get; set; } = 8;

    public int MaxSearchesPerStep { get; set; } = 48;

    /// <summary>Share of two agents' overlap undone each frame (1 parts them at once).</summary>
    public float SeparationStrength { get; set; } = 0.5f;

    /// <summary>Bumped whenever a carving obstacle appears, goes or changes; paths made before are redone.</summary>
    public int ObstacleVersion { get; private set; }

    public int AgentCount => agents.Count;

    internal void Register(NavMeshAgent agent)
    {
        if (agent.NavIndex >= 0)
        {
            return;
        }
        agent.NavIndex = agents.Count;
        agents.Add(agent);
        if (agent.HasDestination)
        {
            agent.PathDirty = true;
        }
    }

    internal void Unregister(NavMeshAgent agent) => RemoveAt(agents, agent.NavIndex, static (a, i) => a.NavIndex = i);

    internal void Register(NavObstacle obstacle)
    {
        if (obstacle.NavIndex >= 0)
        {
            return;
        }
        obstacle.NavIndex = obstacles.Count;
        obstacle.Footprint = obstacle.ComputeFootprint();
        obstacles.Add(obstacle);
        if (obstacle.Carve)
        {
            ObstaclesChanged();
        }
    }

    internal void Unregister(NavObstacle obstacle)
    {
        if (obstacle.NavIndex < 0)
        {
            return;
        }
        RemoveAt(obstacles, obstacle.NavIndex, static (o, i) => o.NavIndex = i);
        if (obstacle.Carve)
        {
            ObstaclesChanged();
        }
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        if (index < 0)
        {
            return;
        }
        // Keep the order of the others: it decides who yields to whom, and must not depend on removals' luck.
        setIndex(list[index], -1);
        list.RemoveAt(index);
        for (int i = index; i < list.Count; i++)
        {
            setIndex(list[i], i);
        }
    }

    private void ObstaclesChanged()
    {
        ObstacleVersion++;
        gridDirty = true;
    }

    /// <summary>True where a plan may lead: not in a carving obstacle grown by the agent radius.</summary>
    public bool IsWalkable(Vector3 point)
    {
        RefreshGrid();
        return !grid.IsBlocked(new Vector2(point.X, point.Z));
    }

    /// <summary>
    /// Plans a path as an agent would; the corners (after the start, the goal or the nearest free
    /// spot to it last) are written at the start's height. False when there is no way.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        RefreshGrid();
        if (!grid.FindPath(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), planned))
        {
            return false;
        }
        foreach (var p in planned)
        {
            corners.Add(new Vector3(p.X, from.Y, p.Y));
        }
        return true;
    }

    private void RefreshObstacles()
    {
        int count = obstacles.Count;
        if (obstacleFootprints.Length < count)
        {
            obstacleFootprints = new Footprint[Math.Max(count, obstacleFootprints.Length * 2)];
            obstacleCenters = new Vector2[obstacleFootprints.Length];
            obstacleReaches = new float[obstacleFootprints.Length];
        }
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int k = 0; k < count; k++)
        {
            var o = obstacles[k];
            long version = o.Transform.Version;
            if (version != o.FootprintVersion || o.Size != o.FootprintSize)
            {
                o.FootprintVersion = version;
                o.FootprintSize = o.Size;
                var f = o.ComputeFootprint();
                if (f != o.Footprint)
                {
                    o.Footprint = f;
                    if (o.Carve)
                    {
                        ObstaclesChanged();
                    }
                }
            }
            var footprint = o.Footprint;
            float reach = footprint.Reach;
            obstacleFootprints[k] = footprint;
            obstacleCenters[k] = footprint.Center;
            obstacleReaches[k] = reach;
            min = Vector2.Min(min, footprint.Center - new Vector2(reach));
            max = Vector2.Max(max, footprint.Center + new Vector2(reach));
        }
        obstacleCount = count;
        obstaclesMin = min;
        obstaclesMax = max;
        obstaclesScale = MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(min.Y)), MathF.Max(MathF.Abs(max.X), MathF.Abs(max.Y)));
    }

    private void RefreshGrid()
    {
        if (!gridDirty && gridArea == Area && gridCellSize == cellSize && gridInflate == agentRadius)
        {
            return;
        }
        if (!gridDirty)
        {
            // Only the grid's settings changed: paths planned on the old one are redone too.
            ObstacleVersion++;
        }
        gridDirty = false;
        gridArea = Area;
        gridCellSize = cellSize;
        gridInflate = agentRadius;
        grid.Rebuild(Area, cellSize, agentRadius, obstacles);
    }

    /// <summary>Moves every agent along its path by one frame of scaled time.</summary>
    internal void Step(float deltaTime)
    {
        if (agents.Count == 0 && !gridDirty)
        {
            return;
        }
        RefreshObstacles();
        RefreshGrid();
        int n = agents.Count;
        EnsureScratch(n);

        int searches = MaxSearchesPerStep;
        for (int i = 0; i < n; i++)
        {
            var agent = agents[i];
            agent.FramesSincePlan++;
            if (agent.HasDestination && (agent.PathDirty || agent.PlannedVersion != ObstacleVersion))
            {
                Plan(agent, ref searches);
            }
        }

        float maxRadius = 0f;
        for (int i = 0; i < n; i++)
        {
            var agent = agents[i];
            var p = agent.Transform.Position;
            positions[i] = new Vector2(p.X, p.Z);
            headings[i] = Vector2.Zero;
            pushes[i] = Vector2.Zero;
            // Read once into an array: a crowd's pairs would otherwise reach into every agent object.
            radii[i] = agent.Radius;
            maxRadius = MathF.Max(maxRadius, radii[i]);
        }
        if (deltaTime > 0f)
        {
            for (int i = 0; i < n; i++)
            {
                Walk(agents[i], ref positions[i], ref headings[i], deltaTime);
            }
            Separate(n, maxRadius);
        }

        for (int i = 0; i < n; i++)
        {
            var agent = agents[i];
            var t = agent.Transform;
            var old = t.Position;
            var now = positions[i];
            if (now.X != old.X || now.Y != old.Z)
            {
                t.Position = new Vector3(now.X, old.Y, now.Y);
            }
            agent.Velocity = deltaTime > 0f ? new Vector3(now.X - old.X, 0f, now.Y - old.Z) / deltaTime : Vector3.Zero;
            if (agent.UpdateRotation && headings[i] != Vector2.Zero)
            {
                Face(agent, t, headings[i]);
            }
            UpdateRemaining(agent, now);
        }
    }

    /// <summary>Turns the agent to its heading; the very heading it was last turned to, on a turn nobody changed since, is left as it is.</summary>
    private static void Face(NavMeshAgent agent, Transform t, Vector2 heading)
    {
        bool root = t.Parent == null;
        if (root && agent.Faced && SameBits(heading, agent.FacedHeading) && SameBits(t.LocalRotation, agent.FacedRotation))
        {
            return;
        }
        t.Rotation = Transform.Yaw(MathF.Atan2(heading.X, heading.Y) * 180f / MathF.PI);
        agent.Faced = root;
        agent.FacedHeading = heading;
        agent.FacedRotation = t.LocalRotation;
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        Unsafe.As<Vector2, long>(ref a) == Unsafe.As<Vector2, long>(ref b);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        Unsafe.As<Quaternion, Vector128<int>>(ref a) == Unsafe.As<Quaternion, Vector128<int>>(ref b);

    private void EnsureScratch(int n)
    {
        if (positions.Length >= n)
        {
            return;
        }
        int size = Math.Max(n, positions.Length * 2);
        positions = new Vector2[size];
        pushes = new Vector2[size];
        headings = new Vector2[size];
        weights = new float[size];
        radii = new float[size];
        used = new int[size];
        agentSlot = new int[size];
        sortedIndex = new int[size];
        sortedPosition = new Vector2[size];
        sortedRadius = new float[size];
        pairHead = new int[size];
    }

    private void Plan(NavMeshAgent agent, ref int searches)
    {
        var p = agent.Transform.Position;
        var from = new Vector2(p.X, p.Z);
        var dest = agent.Destination;
        var to = new Vector2(dest.X, dest.Z);
        bool straight = grid.LineOfSight(from, to);
        if (!straight)
        {
            bool firstPlan = !agent.Planned || agent.corners.Count == 0;
            if ((!firstPlan && agent.FramesSincePlan < ReplanInterval) || searches <= 0)
            {
                // Not this frame: keep walking the old path, slid to the new goal.
                if (agent.corners.Count > 0)
                {
                    agent.SettleRemaining();
                    agent.corners[^1] = new Vector3(to.X, p.Y, to.Y);
                }
                return;
            }
            searches--;
            agent.FramesSincePlan = 0;
        }
        agent.Planned = true;
        agent.PathDirty = false;
        agent.PlannedDestination = dest;
        agent.PlannedVersion = ObstacleVersion;
        agent.SettleRemaining();
        agent.corners.Clear();
        if (straight)
        {
            agent.corners.Add(new Vector3(to.X, p.Y, to.Y));
            agent.HasPath = true;
            return;
        }
        agent.HasPath = grid.FindPath(from, to, planned, sightChecked: true);
        foreach (var c in planned)
        {
            agent.corners.Add(new Vector3(c.X, p.Y, c.Y));
        }
    }

    private void Walk(NavMeshAgent agent, ref Vector2 position, ref Vector2 heading, float dt)
    {
        var corners = agent.corners;
        if (agent.IsStopped || !agent.HasPath || corners.Count == 0)
        {
            weights[agent.NavIndex] = 0.25f;
            PushOutOfObstacles(ref position, agent.Radius);
            return;
        }
        float remaining = agent.PathLengthFrom(position);
        if (remaining <= MathF.Max(agent.StoppingDistance, 1e-4f))
        {
            weights[agent.NavIndex] = 0.25f;
            PushOutOfObstacles(ref position, agent.Radius);
            return;
        }
        weights[agent.NavIndex] = 1f;
        float budget = MathF.Min(MathF.Max(0f, agent.Speed) * dt, remaining - agent.StoppingDistance);
        // Short sub-steps, so nothing thinner than a radius can be walked through in one frame.
        float stepLength = MathF.Max(0.02f, agent.Radius * 0.5f);
        for (int guard = 0; budget > 1e-6f && corners.Count > 0 && guard < 256; guard++)
        {
            var corner = new Vector2(corners[0].X, corners[0].Z);
            var toCorner = corner - position;
            float distance = toCorner.Length();
            if (distance < 1e-5f)
            {
                if (corners.Count == 1)
                {
                    break;
                }
                agent.SettleRemaining();
                corners.RemoveAt(0);
                continue;
            }
            var direction = toCorner / distance;
            heading = direction;
            float move = MathF.Min(MathF.Min(budget, distance), stepLength);
            position += direction * move;
            budget -= move;
            PushOutOfObstacles(ref position, agent.Radius);
            if (move >= distance - 1e-5f && corners.Count > 1)
            {
                agent.SettleRemaining();
                corners.RemoveAt(0);
            }
        }
    }

    private void PushOutOfObstacles(ref Vector2 position, float radius)
    {
        // Far from every obstacle (a margin well over any rounding of the distances below), none is looked at.
        float r = MathF.Abs(radius);
        float slack = 1e-3f + 1e-5f * (obstaclesScale + MathF.Abs(position.X) + MathF.Abs(position.Y) + r);
        if (position.X + r + slack < obstaclesMin.X || position.X - r - slack > obstaclesMax.X
            || position.Y + r + slack < obstaclesMin.Y || position.Y - r - slack > obstaclesMax.Y)
        {
            return;
        }
        for (int k = 0; k < obstacleCount; k++)
        {
            float reach = obstacleReaches[k] + radius;
            if (Vector2.DistanceSquared(position, obstacleCenters[k]) < reach * reach)
            {
                obstacleFootprints[k].PushOut(ref position, radius);
            }
        }
    }

    /// <summary>
    /// Overlapping agents are moved apart, the walking ones more than those standing.
    /// </summary>
    /// <remarks>
    /// Each agent's pushes are summed in one fixed order: agent by agent, and for each its
    /// neighbours cell by cell (the nine cells around it, row by row) and by index within a cell.
    /// The pairs are found through exact cells looked at once from one side only, then sorted
    /// into that order, so a crowd costs its real neighbours, not a scan of its buckets.
    /// </remarks>
    private void Separate(int n, float maxRadius)
    {
        if (n < 2 || SeparationStrength <= 0f)
        {
            return;
        }
        if (maxRadius <= 0f)
        {
            return;
        }
        float cell = MathF.Max(0.1f, 2f * maxRadius);
        float inv = 1f / cell;
        FillCells(n, inv);
        FindPairs();

        float strength = Math.Clamp(SeparationStrength, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            float ri = radii[i];
            for (int p = pairHead[i]; p >= 0; p = pairNext[p])
            {
                int j = pairOther[p];
                float reach = ri + radii[j];
                var d = positions[i] - positions[j];
                float distance = MathF.Sqrt(d.LengthSquared());
                Vector2 normal;
                if (distance > 1e-5f)
                {
                    normal = d / distance;
                }
                else
                {
                    // Standing on the same spot: part them along a direction fixed by who they are.
                    float angle = (i * 0.618034f + j * 0.381966f) * MathF.Tau;
                    normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                }
                float overlap = (reach - distance) * strength;
                float wi = weights[i], wj = weights[j];
                float share = wi / (wi + wj);
                pushes[i] += normal * (overlap * share);
                pushes[j] -= normal * (overlap * (1f - share));
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (pushes[i] != Vector2.Zero)
            {
                positions[i] += pushes[i];
                PushOutOfObstacles(ref positions[i], agents[i].Radius);
            }
        }
    }

    /// <summary>Sorts the agents into their cells (by index within one), kept in a small open-addressed table.</summary>
    private void FillCells(int n, float inv)
    {
        int size = 32;
        while (size < n * 2)
        {
            size <<= 1;
        }
        if (cells.Length < size)
        {
            cells = new CellSlot[size];
            cellStamp = 0;
        }
        else
        {
            size = cells.Length;
        }
        if (++cellStamp == int.MaxValue)
        {
            Array.Clear(cells);
            cellStamp = 1;
        }
        cellMask = size - 1;
        usedCount = 0;
        for (int i = 0; i < n; i++)
        {
            int cx = (int)MathF.Floor(positions[i].X * inv);
            int cz = (int)MathF.Floor(positions[i].Y * inv);
            int slot = Hash(cx, cz) & cellMask;
            while (true)
            {
                ref var c = ref cells[slot];
                if (c.Stamp != cellStamp)
                {
                    c = new CellSlot { Stamp = cellStamp, X = cx, Z = cz, End = 1 };
                    used[usedCount++] = slot;
                    break;
                }
                if (c.X == cx && c.Z == cz)
                {
                    c.End++;
                    break;
                }
                slot = (slot + 1) & cellMask;
            }
            agentSlot[i] = slot;
        }
        int start = 0;
        for (int u = 0; u < usedCount; u++)
        {
            ref var c = ref cells[used[u]];
            int count = c.End;
            c.Start = start;
            c.End = start;
            start += count;
        }
        for (int i = 0; i < n; i++)
        {
            int at = cells[agentSlot[i]].End++;
            sortedIndex[at] = i;
            sortedPosition[at] = positions[i];
            sortedRadius[at] = radii[i];
        }
    }

    private int FindCell(int cx, int cz)
    {
        int slot = Hash(cx, cz) & cellMask;
        while (true)
        {
            ref var c = ref cells[slot];
            if (c.Stamp != cellStamp)
            {
                return -1;
            }
            if (c.X == cx && c.Z == cz)
            {
                return slot;
            }
            slot = (slot + 1) & cellMask;
        }
    }

    /// <summary>Every overlapping pair of agents in one cell or two touching ones, listed under the lower index.</summary>
    private void FindPairs()
    {
        Array.Fill(pairHead, -1, 0, agents.Count);
        pairCount = 0;
        var position = sortedPosition;
        var radius = sortedRadius;
        for (int u = 0; u < usedCount; u++)
        {
            var a = cells[used[u]];
            for (int p = a.Start; p < a.End; p++)
            {
                var pp = position[p];
                float rp = radius[p];
                for (int q = p + 1; q < a.End; q++)
                {
                    // The very sum and test of the parting (not-at-least, so a lost agent's NaN is kept as it was).
                    float reach = rp + radius[q];
                    if (!((pp - position[q]).LengthSquared() >= reach * reach))
                    {
                        AddPair(p, q, 0, 0);
                    }
                }
            }
            // Half of the ring: the other half finds this cell from the far side.
            for (int k = 0; k < 4; k++)
            {
                int dx = k == 0 ? 1 : k - 2, dz = k == 0 ? 0 : 1;
                int other = FindCell(a.X + dx, a.Z + dz);
                if (other < 0)
                {
                    continue;
                }
                var b = cells[other];
                for (int p = a.Start; p < a.End; p++)
                {
                    var pp = position[p];
                    float rp = radius[p];
                    for (int q = b.Start; q < b.End; q++)
                    {
                        float reach = rp + radius[q];
                        if (!((pp - position[q]).LengthSquared() >= reach * reach))
                        {
                            AddPair(p, q, dx, dz);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Lists the overlapping sorted entries p and q (q's cell being p's moved by dx, dz) under the lower index.</summary>
    private void AddPair(int p, int q, int dx, int dz)
    {
        int i = sortedIndex[p], j = sortedIndex[q];
        if (i > j)
        {
            (i, j) = (j, i);
            dx = -dx;
            dz = -dz;
        }
        if (pairCount == pairOther.Length)
        {
            int grown = Math.Max(64, pairCount * 2);
            Array.Resize(ref pairOther, grown);
            Array.Resize(ref pairNext, grown);
            Array.Resize(ref pairRank, grown);
        }
        // The order the nine cells around i are read in: row by row, each from its low side.
        int rank = (dz + 1) * 3 + dx + 1;
        int at = pairCount++;
        pairOther[at] = j;
        pairRank[at] = rank;
        int previous = -1, next = pairHead[i];
        while (next >= 0 && (pairRank[next] < rank || (pairRank[next] == rank && pairOther[next] < j)))
        {
            previous = next;
            next = pairNext[next];
        }
        pairNext[at] = next;
        if (previous < 0)
        {
            pairHead[i] = at;
        }
        else
        {
            pairNext[previous] = at;
        }
    }

    private struct CellSlot
    {
        public int Stamp, X, Z, Start, End;
    }

    private static void UpdateRemaining(NavMeshAgent agent, Vector2 position)
    {
        if (!agent.HasDestination)
        {
            agent.RemainingDistance = 0f;
            return;
        }
        if (!agent.HasPath || agent.corners.Count == 0)
        {
            var d = agent.Destination;
            agent.RemainingDistance = Vector2.Distance(position, new Vector2(d.X, d.Z));
            return;
        }
        agent.RemainingAlongPathFrom(position);
    }

    internal static float PathLength(Vector2 from, List<Vector3> corners)
    {
        float total = 0f;
        var previous = from;
        foreach (var c in CollectionsMarshal.AsSpan(corners))
        {
            var p = new Vector2(c.X, c.Z);
            total += Vector2.Distance(previous, p);
            previous = p;
        }
        return total;
    }

    private static int Hash(int cx, int cz) => (cx * 73856093) ^ (cz * 19349663);

    internal World World => world;
}

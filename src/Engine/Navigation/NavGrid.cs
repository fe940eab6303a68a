using System.Numerics;
using System.Runtime.CompilerServices;

namespace FortDefence.Engine;

/// <summary>
/// The walkable ground as a grid of cells, a cell being blocked when its centre lies in a carving
/// footprint grown by the agent radius. Plans with A* over eight neighbours (no cutting corners),
/// then pulls the cell path tight with line-of-sight shortcuts. Ground outside the area counts as
/// free: nothing is known to stand there.
/// </summary>
internal sealed class NavGrid
{
    private const int MaxCells = 1 << 22;
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private bool[] blocked = Array.Empty<bool>();
    // Blocked cells counted over every rectangle from the corner: any rectangle's count in four reads.
    private int[] blockedBelow = Array.Empty<int>();
    private float[] g = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int search;
    private readonly MinHeap open = new();
    private readonly List<int> cellPath = new();

    /// <summary>The cells of the last search's way, start first.</summary>
    internal IReadOnlyList<int> CellPath => cellPath;

    public float OriginX { get; private set; }
    public float OriginZ { get; private set; }
    public float CellSize { get; private set; } = 0.25f;
    public int Width { get; private set; }
    public int Height { get; private set; }

    // Searches already made on this grid, by start and goal cell: a crowd sent one way asks the
    // same of many agents standing in the same cells. Each way is kept as its steps (one of eight,
    // a byte each) in a ring; an entry whose steps were written over since is simply missed.
    // Both stay under the large-object size, so keeping them never costs a full collection.
    private const int KeptSearches = 4096;
    private readonly int keptRoom;
    private readonly KeptSearch[] kept = new KeptSearch[KeptSearches];
    private readonly byte[] keptSteps;
    private int keptWritten;

    /// <param name="keptSteps">Room for the steps of kept searches.</param>
    public NavGrid(int keptSteps = 65536)
    {
        // Made with the world, not in a battle's frame.
        keptRoom = Math.Max(16, keptSteps);
        this.keptSteps = new byte[keptRoom];
    }

    public void Rebuild(Bounds area, float cellSize, float inflate, List<NavObstacle> obstacles)
    {
        ForgetSearches();
        CellSize = cellSize;
        OriginX = MathF.Min(area.Min.X, area.Max.X);
        OriginZ = MathF.Min(area.Min.Z, area.Max.Z);
        float sizeX = MathF.Abs(area.Max.X - area.Min.X);
        float sizeZ = MathF.Abs(area.Max.Z - area.Min.Z);
        int w = Math.Max(1, (int)MathF.Ceiling(sizeX / cellSize - 1e-4f));
        int h = Math.Max(1, (int)MathF.Ceiling(sizeZ / cellSize - 1e-4f));
        if ((long)w * h > MaxCells)
        {
            // A huge area: coarser cells rather than running out of memory.
            float grow = MathF.Sqrt((float)((long)w * h) / MaxCells) * 1.01f;
            CellSize = cellSize * grow;
            w = Math.Max(1, (int)MathF.Ceiling(sizeX / CellSize));
            h = Math.Max(1, (int)MathF.Ceiling(sizeZ / CellSize));
        }
        Width = w;
        Height = h;
        int n = w * h;
        if (blocked.Length < n)
        {
            // With room to spare: an area that grows little by little (a wall rising) is not a new set of arrays each time.
            int room = Math.Max(n, (int)Math.Min(MaxCells, n + n / 2L));
            blocked = new bool[room];
            g = new float[room];
            parent = new int[room];
            seen = new int[room];
            closed = new int[room];
            search = 0;
        }
        else
        {
            Array.Clear(blocked, 0, n);
        }

        foreach (var o in obstacles)
        {
            if (!o.Carve)
            {
                continue;
            }
            var f = o.Footprint;
            float reach = f.Reach + inflate;
            int x0 = Math.Max(0, (int)MathF.Floor((f.Center.X - reach - OriginX) / CellSize));
            int x1 = Math.Min(w - 1, (int)MathF.Floor((f.Center.X + reach - OriginX) / CellSize));
            int z0 = Math.Max(0, (int)MathF.Floor((f.Center.Y - reach - OriginZ) / CellSize));
            int z1 = Math.Min(h - 1, (int)MathF.Floor((f.Center.Y + reach - OriginZ) / CellSize));
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (f.Contains(CellCenter(x, z), inflate))
                    {
                        blocked[z * w + x] = true;
                    }
                }
            }
        }
        CountBlocked();
    }

    private void CountBlocked()
    {
        int w = Width, h = Height, stride = w + 1;
        int need = stride * (h + 1);
        if (blockedBelow.Length < need)
        {
            blockedBelow = new int[need + need / 2];
        }
        Array.Clear(blockedBelow, 0, stride);
        for (int z = 0; z < h; z++)
        {
            int row = 0;
            int above = z * stride, here = above + stride;
            blockedBelow[here] = 0;
            for (int x = 0; x < w; x++)
            {
                row += blocked[z * w + x] ? 1 : 0;
                blockedBelow[here + x + 1] = blockedBelow[above + x + 1] + row;
            }
        }
    }

    /// <summary>True when no cell of the grid within the rectangle of cells (corners in any order, parts off the grid ignored) is blocked.</summary>
    private bool NoneBlocked(int xa, int za, int xb, int zb)
    {
        int x0 = Math.Max(0, Math.Min(xa, xb)), x1 = Math.Min(Width - 1, Math.Max(xa, xb));
        int z0 = Math.Max(0, Math.Min(za, zb)), z1 = Math.Min(Height - 1, Math.Max(za, zb));
        if (x0 > x1 || z0 > z1)
        {
            return true;
        }
        int stride = Width + 1;
        var below = blockedBelow;
        return below[(z1 + 1) * stride + x1 + 1] - below[z0 * stride + x1 + 1] - below[(z1 + 1) * stride + x0] + below[z0 * stride + x0] == 0;
    }

    public Vector2 CellCenter(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, OriginZ + (z + 0.5f) * CellSize);

    private Vector2 CellCenter(int cell) => CellCenter(cell % Width, cell / Width);

    public bool InArea(Vector2 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - OriginX) / CellSize);
        z = (int)MathF.Floor((p.Y - OriginZ) / CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Height;
    }

    public bool IsBlocked(Vector2 p) => InArea(p, out int x, out int z) && blocked[z * Width + x];

    /// <summary>The cell under a point, the nearest edge cell for points outside.</summary>
    private int ClampedCell(Vector2 p)
    {
        InArea(p, out int x, out int z);
        x = Math.Clamp(x, 0, Width - 1);
        z = Math.Clamp(z, 0, Height - 1);
        return z * Width + x;
    }

    /// <summary>True when the straight segment crosses no blocked cell (sampled at a quarter cell).</summary>
    /// <remarks>
    /// Every sample's cell moves one way along the segment in each axis, so the samples between two
    /// lie in the rectangle of those two's cells: a stretch whose rectangle holds no blocked cell is
    /// clear without looking at its samples, and only stretches near something blocked are sampled.
    /// </remarks>
    public bool LineOfSight(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float length = d.Length();
        int steps = (int)MathF.Ceiling(length / (CellSize * 0.25f));
        if (steps > 100_000)
        {
            steps = 100_000;
        }
        if (steps <= 8 || !float.IsFinite(length) || !float.IsFinite(a.X) || !float.IsFinite(a.Y))
        {
            for (int i = 0; i <= steps; i++)
            {
                if (IsBlocked(Sample(a, d, i, steps)))
                {
                    return false;
                }
            }
            return true;
        }
        Cell(Sample(a, d, 0, steps), out int ax, out int az);
        Cell(Sample(a, d, steps, steps), out int bx, out int bz);
        return StretchClear(a, d, steps, 0, ax, az, steps, bx, bz);
    }

    private bool StretchClear(Vector2 a, Vector2 d, int steps, int i0, int x0, int z0, int i1, int x1, int z1)
    {
        while (true)
        {
            if (NoneBlocked(x0, z0, x1, z1))
            {
                return true;
            }
            if (i1 - i0 <= 8)
            {
                for (int i = i0; i <= i1; i++)
                {
                    if (IsBlocked(Sample(a, d, i, steps)))
                    {
                        return false;
                    }
                }
                return true;
            }
            int mid = (i0 + i1) >> 1;
            Cell(Sample(a, d, mid, steps), out int mx, out int mz);
            if (!StretchClear(a, d, steps, i0, x0, z0, mid, mx, mz))
            {
                return false;
            }
            i0 = mid;
            x0 = mx;
            z0 = mz;
        }
    }

    private static Vector2 Sample(Vector2 a, Vector2 d, int i, int steps) => steps == 0 ? a : a + d * (i / (float)steps);

    private void Cell(Vector2 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - OriginX) / CellSize);
        z = (int)MathF.Floor((p.Y - OriginZ) / CellSize);
    }

    /// <summary>The free cell nearest to a point (by centre distance); -1 if every cell is blocked.</summary>
    private int NearestFree(Vector2 p, int from)
    {
        if (!blocked[from])
        {
            return from;
        }
        int fx = from % Width, fz = from / Width;
        int best = -1;
        float bestD = float.PositiveInfinity;
        int limit = Math.Max(Width, Height);
        int foundRing = -1;
        for (int r = 1; r <= limit; r++)
        {
            if (foundRing >= 0 && r > foundRing + 1)
            {
                break;
            }
            for (int z = fz - r; z <= fz + r; z++)
            {
                if (z < 0 || z >= Height)
                {
                    continue;
                }
                bool edgeRow = z == fz - r || z == fz + r;
                for (int x = fx - r; x <= fx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if (x < 0 || x >= Width)
                    {
                        continue;
                    }
                    int cell = z * Width + x;
                    if (blocked[cell])
                    {
                        continue;
                    }
                    float dist = Vector2.DistanceSquared(CellCenter(x, z), p);
                    if (dist < bestD)
                    {
                        bestD = dist;
                        best = cell;
                        if (foundRing < 0)
                        {
                            foundRing = r;
                        }
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Plans from a point to a point; the corners are added after the start, the goal last (the
    /// nearest free spot when the goal itself is blocked). False when no path exists.
    /// </summary>
    public bool FindPath(Vector2 start, Vector2 goal, List<Vector2> corners) => FindPath(start, goal, corners, sightChecked: false);

    /// <param name="sightChecked">The straight line is already known to be blocked.</param>
    public bool FindPath(Vector2 start, Vector2 goal, List<Vector2> corners, bool sightChecked)
    {
        corners.Clear();
        if (!sightChecked && LineOfSight(start, goal))
        {
            corners.Add(goal);
            return true;
        }
        int startCell = NearestFree(start, ClampedCell(start));
        int goalRaw = ClampedCell(goal);
        int goalCell = NearestFree(goal, goalRaw);
        if (startCell < 0 || goalCell < 0)
        {
            return false;
        }
        var goalPoint = goalCell == goalRaw && !IsBlocked(goal) ? goal : CellCenter(goalCell);
        if (!Search(startCell, goalCell))
        {
            return false;
        }

        // Pull tight: from the current anchor, go as far down the cell path as stays in sight.
        var anchor = start;
        int i = 0;
        if (IsBlocked(start) || !InArea(start, out _, out _))
        {
            // Standing in a grown footprint or off the grid: first step onto the grid.
            anchor = CellCenter(cellPath[0]);
            corners.Add(anchor);
            i = 1;
        }
        int last = cellPath.Count - 1;
        while (i <= last)
        {
            int reach = -1;
            for (int j = i; j <= last; j++)
            {
                var target = j == last ? goalPoint : CellCenter(cellPath[j]);
                if (!LineOfSight(anchor, target))
                {
                    break;
                }
                reach = j;
            }
            if (reach < 0)
            {
                reach = i;
            }
            anchor = reach == last ? goalPoint : CellCenter(cellPath[reach]);
            corners.Add(anchor);
            i = reach + 1;
        }
        if (corners.Count == 0 || corners[^1] != goalPoint)
        {
            corners.Add(goalPoint);
        }
        return true;
    }

    private void ForgetSearches()
    {
        Array.Clear(kept);
        keptWritten = 0;
    }

    /// <summary>As <see cref="AStar"/>, taking the way from an earlier search between the same cells.</summary>
    internal bool Search(int startCell, int goalCell)
    {
        int slot = (int)((uint)((startCell * 73856093) ^ (goalCell * 19349663)) % KeptSearches);
        ref var entry = ref kept[slot];
        // Length 0 marks an empty slot, -1 a search that found no way.
        if (entry.Length != 0 && entry.Start == startCell && entry.Goal == goalCell
            && (entry.Length < 0 || entry.Position >= keptWritten - keptRoom))
        {
            cellPath.Clear();
            if (entry.Length < 0)
            {
                return false;
            }
            int cell = startCell, w = Width;
            cellPath.Add(cell);
            var steps = keptSteps.AsSpan(entry.Position % keptRoom, entry.Length - 1);
            foreach (byte step in steps)
            {
                cell += step % 3 - 1 + (step / 3 - 1) * w;
                cellPath.Add(cell);
            }
            return true;
        }
        bool found = AStar(startCell, goalCell);
        int length = cellPath.Count;
        if (length - 1 > keptRoom / 4)
        {
            return found;
        }
        if (keptWritten > int.MaxValue - 2 * keptRoom)
        {
            ForgetSearches();
        }
        if (found)
        {
            if (keptWritten % keptRoom + length - 1 > keptRoom)
            {
                // Never split round the ring's end: start again at its beginning.
                keptWritten += keptRoom - keptWritten % keptRoom;
            }
            int at = keptWritten % keptRoom, w = Width;
            for (int k = 1; k < length; k++)
            {
                int from = cellPath[k - 1], to = cellPath[k];
                int dx = to % w - from % w, dz = to / w - from / w;
                keptSteps[at + k - 1] = (byte)((dz + 1) * 3 + dx + 1);
            }
        }
        entry = new KeptSearch(startCell, goalCell, keptWritten, found ? length : -1);
        keptWritten += found ? length - 1 : 0;
        return found;
    }

    private readonly record struct KeptSearch(int Start, int Goal, int Position, int Length);

    /// <summary>Searches from cell to cell; the cells of the way found are left in <see cref="CellPath"/>.</summary>
    internal bool AStar(int startCell, int goalCell)
    {
        cellPath.Clear();
        if (++search == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            search = 1;
        }
        int w = Width;
        int gx = goalCell % w, gz = goalCell / w;
        open.Clear();
        g[startCell] = 0f;
        parent[startCell] = -1;
        seen[startCell] = search;
        open.Push(startCell, Heuristic(startCell % w, startCell / w, gx, gz), 0f);
        while (open.Count > 0)
        {
            int cell = open.Pop();
            if (closed[cell] == search)
            {
                continue;
            }
            closed[cell] = search;
            if (cell == goalCell)
            {
                for (int c = goalCell; c >= 0; c = parent[c])
                {
                    cellPath.Add(c);
                }
                cellPath.Reverse();
                return true;
            }
            int cx = cell % w, cz = cell / w;
            float gc = g[cell];
            for (int dz = -1; dz <= 1; dz++)
            {
                int nz = cz + dz;
                if (nz < 0 || nz >= Height)
                {
                    continue;
                }
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = cx + dx;
                    if ((dx == 0 && dz == 0) || nx < 0 || nx >= w)
                    {
                        continue;
                    }
                    int next = nz * w + nx;
                    if (blocked[next] || closed[next] == search)
                    {
                        continue;
                    }
                    bool diagonal = dx != 0 && dz != 0;
                    if (diagonal && (blocked[cz * w + nx] || blocked[nz * w + cx]))
                    {
                        continue;
                    }
                    float cost = gc + (diagonal ? Sqrt2 : 1f);
                    if (seen[next] == search && cost >= g[next])
                    {
                        continue;
                    }
                    seen[next] = search;
                    g[next] = cost;
                    parent[next] = cell;
                    float h = Heuristic(nx, nz, gx, gz);
                    open.Push(next, cost + h, h);
                }
            }
        }
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return hi + (Sqrt2 - 1f) * lo;
    }

    /// <summary>A binary heap of cells by f, ties to the lower h (closer to the goal), then the lower cell.</summary>
    /// <remarks>
    /// f and h are never negative, where a float's bits sort as the float does: both go into one
    /// key, f high, so one integer comparison orders them as the two float ones would.
    /// </remarks>
    private sealed class MinHeap
    {
        private Item[] items = new Item[256];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(int cell, float f, float h)
        {
            if (Count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
            var heap = items;
            int i = Count++;
            var item = new Item(((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | BitConverter.SingleToUInt32Bits(h), cell);
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (!Less(item, heap[p]))
                {
                    break;
                }
                heap[i] = heap[p];
                i = p;
            }
            heap[i] = item;
        }

        public int Pop()
        {
            var heap = items;
            var top = heap[0];
            int count = --Count;
            var last = heap[count];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= count)
                {
                    break;
                }
                int c = l + 1 < count && Less(heap[l + 1], heap[l]) ? l + 1 : l;
                if (!Less(heap[c], last))
                {
                    break;
                }
                heap[i] = heap[c];
                i = c;
            }
            if (count > 0)
            {
                heap[i] = last;
            }
            return top.Cell;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Less(in Item a, in Item b) => a.Key < b.Key || (a.Key == b.Key && a.Cell < b.Cell);

        private readonly record struct Item(ulong Key, int Cell);
    }
}

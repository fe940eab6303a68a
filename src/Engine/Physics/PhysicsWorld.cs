using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace FortDefence.Engine;

/// <summary>
/// Contacts and ray casts over every enabled collider, with a grid as broad phase.
///
/// Each step the grid is rebuilt from scratch over the ground plane (XZ): every collider is listed in
/// each cell its bounds cover, the lists are laid out by a counting sort (into a plain array of cells,
/// or hashed buckets when colliders are scattered far apart), and only colliders sharing a cell are
/// tested, so the cost follows the number of colliders, not its square. A pair found in several cells is kept only in the cell holding the low corner of the
/// two bounds' overlap, which needs no set to weed out repeats. Colliders spanning too many cells
/// (floors, large areas) are tested against everyone instead.
///
/// Events are gathered first and delivered once every pair of the step is known, so a handler that
/// moves, disables or destroys things cannot disturb the search.
/// </summary>
public sealed class PhysicsWorld
{
    private const int MaxCellsPerCollider = 64;

    // Below every transform version: a grid copy marked so is never trusted.
    private const long StaleVersion = long.MinValue;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    // Beside each registered collider, in the same order: what a step reads of it.
    private Registered[] registered = new Registered[16];
    private int nextPhysicsId;
    private int stepStamp;
    private int queryStamp;
    private float cellSize = 2f;

    // The grid of the last step. Queries between steps read it; see OverlapSphere.
    private Collider[] gridColliders = Array.Empty<Collider>();
    private Body[] bodies = Array.Empty<Body>();
    private int[] cellX0 = Array.Empty<int>();
    private int[] cellZ0 = Array.Empty<int>();
    private int[] cellX1 = Array.Empty<int>();
    private int[] cellZ1 = Array.Empty<int>();
    private bool[] oversized = Array.Empty<bool>();
    private Box[] boxes = Array.Empty<Box>();
    // Copies a query must not trust (moved, resized or switched since the step): one byte each, so
    // the check costs a crowd's query nothing it would notice.
    private bool[] untrusted = Array.Empty<bool>();
    private long checkedStamp = -1;
    private int lastCandidates;
    private int untrustedCount;
    private int gridCount;
    private float gridCellSize = 2f;
    private int[] bucketStart = Array.Empty<int>();
    private int bucketCount;
    private int bucketMask;
    private bool denseGrid;
    private int denseX;
    private int denseZ;
    private int denseWidth;
    private int denseHeight;
    private Entry[] entries = Array.Empty<Entry>();
    // The entries' bounds, edges and cells again, one array each, so a crowded cell's pairs are
    // weighed eight at a time.
    private float[] entryX0 = Array.Empty<float>();
    private float[] entryX1 = Array.Empty<float>();
    private float[] entryZ0 = Array.Empty<float>();
    private float[] entryZ1 = Array.Empty<float>();
    private int[] entryEdges = Array.Empty<int>();
    private int[] entryKeys = Array.Empty<int>();
    // Every box of the step has its low sides below its high ones (none broken by a NaN): only then
    // does the wide test say exactly what the one-by-one test says.
    private bool boxesInOrder;
    private readonly List<int> oversizedList = new();
    private readonly List<Collider> registeredSinceGrid = new();

    private readonly List<Contact> contacts = new();
    private readonly PairTable contactIndex = new();
    // The contact the step's search met last, and the one it met first: a crowd's pairs are met in
    // about the same order step after step, so each contact remembers the one met after it and the
    // next lookup tries that one before the table.
    private int lastMet = -1;
    private int firstMet = -1;
    private readonly List<PendingEvent> events = new();
    private readonly List<Component> receivers = new();

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Side of a broad-phase cell, in world units: a few times the size of a unit works best.</summary>
    public float CellSize
    {
        get => cellSize;
        set => cellSize = value > 0.01f && float.IsFinite(value) ? value : cellSize;
    }

    /// <summary>Whether crowded cells are weighed eight pairs at a time; off, every pair is weighed alone (the same pairs, in the same order).</summary>
    internal bool WidePairs { get; set; } = true;

    /// <summary>Enabled colliders.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Pairs of colliders touching as of the last step.</summary>
    public int ContactCount => contacts.Count;

    internal void Register(Collider collider)
    {
        if (collider.PhysicsIndex >= 0)
        {
            return;
        }
        collider.PhysicsId = ++nextPhysicsId;
        int index = colliders.Count;
        collider.PhysicsIndex = index;
        colliders.Add(collider);
        registeredSinceGrid.Add(collider);
        if (registered.Length <= index)
        {
            Array.Resize(ref registered, Math.Max(16, registered.Length * 2));
        }
        // Switched off and on again since the step: the grid still holds it, where it was.
        int slot = collider.GridSlot;
        bool inGrid = (uint)slot < (uint)gridCount && ReferenceEquals(gridColliders[slot], collider);
        registered[index] = new Registered(collider, inGrid ? slot : -1);
        GridSlotChanged(collider);
    }

    /// <summary>
    /// Takes the collider out at once. Its contacts are dropped without exit events: the ids they
    /// were recorded under no longer match, and the next step throws them away.
    /// </summary>
    internal void Unregister(Collider collider)
    {
        int index = collider.PhysicsIndex;
        if (index < 0)
        {
            return;
        }
        collider.GridSlot = registered[index].GridSlot;
        int last = colliders.Count - 1;
        if (index != last)
        {
            var moved = colliders[last];
            colliders[index] = moved;
            moved.PhysicsIndex = index;
            registered[index] = registered[last];
        }
        registered[last] = default;
        colliders.RemoveAt(last);
        collider.PhysicsIndex = -1;
        collider.PhysicsId = 0;
        GridSlotChanged(collider);
    }

    /// <summary>A registered collider's sizes or centre changed: its volume is worked out afresh.</summary>
    internal void ShapeChanged(Collider collider)
    {
        ref var r = ref registered[collider.PhysicsIndex];
        r.Recipe = collider.Recipe;
        r.Version = StaleVersion;
        GridSlotChanged(collider);
    }

    /// <summary>Takes effect from the next step, as the grid of this one has its kinds already.</summary>
    internal void TriggerChanged(Collider collider) => registered[collider.PhysicsIndex].Trigger = collider.IsTrigger;

    // ---------------------------------------------------------------- queries

    /// <summary>Every hit within the distance, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(ray, maxDistance, hits);
        return hits;
    }

    /// <summary>Fills the list (cleared first) with every hit within the distance, nearest first.</summary>
    public void RaycastAll(Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        hits.Clear();
        if (!Geometry.TryNormalize(ray, out ray) || !(maxDistance >= 0f))
        {
            return;
        }
        // Rays are few (a tap, an aim): a pass over every collider costs less than walking cells.
        foreach (var c in colliders)
        {
            if (c.Raycast(ray, maxDistance, out float distance))
            {
                hits.Add(new RaycastHit(c, ray.GetPoint(distance), distance));
            }
        }
        hits.Sort(static (a, b) =>
        {
            int byDistance = a.Distance.CompareTo(b.Distance);
            return byDistance != 0 ? byDistance : a.Collider.PhysicsId.CompareTo(b.Collider.PhysicsId);
        });
    }

    /// <summary>The nearest hit within the distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Geometry.TryNormalize(ray, out ray) || !(maxDistance >= 0f))
        {
            return false;
        }
        bool found = false;
        foreach (var c in colliders)
        {
            if (c.Raycast(ray, maxDistance, out float distance)
                && (!found || distance < hit.Distance || (distance == hit.Distance && c.PhysicsId < hit.Collider.PhysicsId)))
            {
                hit = new RaycastHit(c, ray.GetPoint(distance), distance);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every enabled collider whose volume meets the sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, found);
        return found;
    }

    /// <summary>
    /// Fills the list (cleared first) with every enabled collider whose volume meets the sphere,
    /// tested on where it is now. Candidates come from the grid of the last step searched one cell
    /// wider, so anything that moved less than a cell since then is found, and colliders enabled
    /// since are looked at one by one. Bodies come in the order of the cells searched (rows, then
    /// columns), each at the first of its cells met, then the large ones, then those enabled since.
    /// </summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> found)
    {
        found.Clear();
        radius = MathF.Max(0f, radius);
        int stamp = ++queryStamp;
        float inv = 1f / gridCellSize;
        float reach = radius + gridCellSize;
        int x0 = CellOf(center.X - reach, inv), x1 = CellOf(center.X + reach, inv);
        int z0 = CellOf(center.Z - reach, inv), z1 = CellOf(center.Z + reach, inv);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (gridCount == 0 || cells > gridCount)
        {
            foreach (var c in colliders)
            {
                if (c.WorldShape.OverlapsSphere(center, radius))
                {
                    found.Add(c);
                }
            }
            return;
        }
        // A collider enabled again since the step is both in the grid and among the newcomers:
        // only then must the colliders themselves be marked as seen.
        bool mark = registeredSinceGrid.Count > 0;
        bool trusted = TrustCopies();
        // Bounds of the sphere on the ground, a hair wider so rounding never turns a touch away.
        float slack = 1e-3f + radius * 1e-5f;
        float sx0 = center.X - radius - slack, sx1 = center.X + radius + slack;
        float sz0 = center.Z - radius - slack, sz1 = center.Z + radius + slack;
        int candidates = 0;
        var all = entries;
        var stale = untrusted;
        for (int cz = z0; cz <= z1; cz++)
        {
            bool firstRow = cz == z0;
            for (int cx = x0; cx <= x1; cx++)
            {
                int bucket = BucketOf(cx, cz);
                if (bucket < 0)
                {
                    continue;
                }
                int key = Pack(cx, cz);
                bool firstColumn = cx == x0;
                for (int e = bucketStart[bucket], end = bucketStart[bucket + 1]; e < end; e++)
                {
                    ref readonly var entry = ref all[e];
                    // Counted in the first of its cells the search meets, so no set weeds out repeats.
                    if (entry.Key != key
                        || !(firstColumn || (entry.Edges & FirstColumn) != 0)
                        || !(firstRow || (entry.Edges & FirstRow) != 0))
                    {
                        continue;
                    }
                    candidates++;
                    int i = entry.Collider;
                    if (!trusted)
                    {
                        ConsiderSlot(i, center, radius, stamp, mark, found);
                        continue;
                    }
                    // Nothing has moved since the copies were checked: a copy whose bounds miss the
                    // sphere's is done with without reading anything more.
                    var b = entry.Bounds;
                    bool near = b.X0 <= sx1 && b.X1 >= sx0 && b.Z0 <= sz1 && b.Z1 >= sz0;
                    if ((near || untrustedCount > 0) && stale[i])
                    {
                        ConsiderSlot(i, center, radius, stamp, mark, found);
                    }
                    else if (near)
                    {
                        ConsiderCopy(i, center, radius, found);
                    }
                }
            }
        }
        lastCandidates = candidates;
        foreach (int i in oversizedList)
        {
            if (!trusted || stale[i])
            {
                ConsiderSlot(i, center, radius, stamp, mark, found);
            }
            else
            {
                ConsiderCopy(i, center, radius, found);
            }
        }
        foreach (var c in registeredSinceGrid)
        {
            if (c.PhysicsIndex < 0 || c.QueryStamp == stamp)
            {
                continue;
            }
            c.QueryStamp = stamp;
            if (c.WorldShape.OverlapsSphere(center, radius))
            {
                found.Add(c);
            }
        }
    }

    /// <summary>
    /// Whether every copy not marked untrusted is known to match its collider. Transform stamps come
    /// from one counter per world, so while it stands still nothing has moved; when it has gone on,
    /// the copies are checked again, all at once, if that costs about what checking one query's
    /// candidates would (a crowd), else each query checks its own candidates (a large, sparse scene).
    /// </summary>
    private bool TrustCopies()
    {
        long now = world.TransformStamp;
        if (now == checkedStamp)
        {
            return true;
        }
        if (gridCount > 2 * lastCandidates + 16)
        {
            return false;
        }
        for (int i = 0; i < gridCount; i++)
        {
            ref var body = ref bodies[i];
            if (untrusted[i])
            {
                continue;
            }
            long version = body.Transform.Version;
            if (version == body.Version)
            {
                continue;
            }
            // A unit turning about its upright axis leaves its volume as it was: the copy still holds.
            if (body.Alive && gridColliders[i].WorldShape.SameAs(body.Shape))
            {
                body.Version = version;
            }
            else
            {
                untrusted[i] = true;
                untrustedCount++;
            }
        }
        checkedStamp = now;
        return true;
    }

    /// <summary>Tests a collider known unchanged since the step, on the step's copy of its volume.</summary>
    private void ConsiderCopy(int i, Vector3 center, float radius, List<Collider> found)
    {
        ref readonly var body = ref bodies[i];
        if (body.Alive && body.Shape.OverlapsSphere(center, radius))
        {
            found.Add(gridColliders[i]);
        }
    }

    /// <summary>
    /// Tests a collider of the last step's grid against the sphere where it is now: on the step's
    /// copy of its volume while its transform has not changed, else on the collider's own.
    /// </summary>
    private void ConsiderSlot(int i, Vector3 center, float radius, int stamp, bool mark, List<Collider> found)
    {
        ref readonly var body = ref bodies[i];
        if (!body.Alive)
        {
            return;
        }
        if (mark)
        {
            var seen = gridColliders[i];
            if (seen.QueryStamp == stamp)
            {
                return;
            }
            seen.QueryStamp = stamp;
        }
        bool meets = body.Transform.Version == body.Version
            ? body.Shape.OverlapsSphere(center, radius)
            : gridColliders[i].WorldShape.OverlapsSphere(center, radius);
        if (meets)
        {
            found.Add(gridColliders[i]);
        }
    }

    /// <summary>
    /// Keeps the grid's copy of a collider honest when it is switched off or on, or resized, between
    /// steps: switched off it is skipped, and its volume is read afresh from the collider from now on.
    /// </summary>
    private void GridSlotChanged(Collider collider)
    {
        int slot = collider.PhysicsIndex >= 0 ? registered[collider.PhysicsIndex].GridSlot : collider.GridSlot;
        if ((uint)slot < (uint)gridCount && ReferenceEquals(gridColliders[slot], collider))
        {
            ref var body = ref bodies[slot];
            body.Alive = collider.PhysicsIndex >= 0;
            body.Version = StaleVersion;
            if (!untrusted[slot])
            {
                untrusted[slot] = true;
                untrustedCount++;
            }
        }
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Finds contacts begun and ended since the last step and reports them to both objects.</summary>
    internal void Step()
    {
        stepStamp++;
        lastMet = -1;
        BuildGrid();
        FindPairs();
        EndStaleContacts();
        Deliver();
    }

    private void BuildGrid()
    {
        int n = colliders.Count;
        registeredSinceGrid.Clear();
        gridCellSize = cellSize;
        if (gridColliders.Length < n)
        {
            int size = Math.Max(n, gridColliders.Length * 2);
            gridColliders = new Collider[size];
            bodies = new Body[size];
            cellX0 = new int[size];
            cellZ0 = new int[size];
            cellX1 = new int[size];
            cellZ1 = new int[size];
            oversized = new bool[size];
            boxes = new Box[size];
            untrusted = new bool[size];
        }
        else if (gridCount > n)
        {
            Array.Clear(gridColliders, n, gridCount - n);
            Array.Clear(bodies, n, gridCount - n);
        }
        gridCount = n;
        oversizedList.Clear();

        float inv = 1f / gridCellSize;
        int entryCount = 0;
        bool inOrder = true;
        for (int i = 0; i < n; i++)
        {
            // Read from the registration, not the collider: a step of a large scene would otherwise
            // miss the cache on every collider as well as on every transform.
            gridColliders[i] = colliders[i];
            ref var reg = ref registered[i];
            var t = reg.Transform;
            long version = t.Version;
            if (version != reg.Version)
            {
                reg.Shape = reg.Recipe.In(t);
                reg.Version = version;
            }
            var s = reg.Shape;
            bodies[i] = new Body(s, t, version, reg.Id, reg.Owner, reg.Trigger);
            reg.GridSlot = i;
            untrusted[i] = false;
            float r = s.Radius;
            var box = new Box(s.Min.X - r, s.Max.X + r, s.Min.Z - r, s.Max.Z + r);
            boxes[i] = box;
            inOrder &= box.X0 <= box.X1 && box.Z0 <= box.Z1;
            int x0 = CellOf(s.Min.X - r, inv), x1 = CellOf(s.Max.X + r, inv);
            int z0 = CellOf(s.Min.Z - r, inv), z1 = CellOf(s.Max.Z + r, inv);
            cellX0[i] = x0;
            cellX1[i] = x1;
            cellZ0[i] = z0;
            cellZ1[i] = z1;
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            bool big = cells > MaxCellsPerCollider;
            oversized[i] = big;
            if (big)
            {
                oversizedList.Add(i);
            }
            else
            {
                entryCount += (int)cells;
            }
        }

        // Where the colliders are bunched (the usual case) a plain array of cells over their
        // rectangle is both smaller and kinder to the cache than a hash; scattered ones are hashed.
        int minCx = int.MaxValue, minCz = int.MaxValue, maxCx = int.MinValue, maxCz = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            if (!oversized[i])
            {
                minCx = Math.Min(minCx, cellX0[i]);
                minCz = Math.Min(minCz, cellZ0[i]);
                maxCx = Math.Max(maxCx, cellX1[i]);
                maxCz = Math.Max(maxCz, cellZ1[i]);
            }
        }
        long span = entryCount == 0 ? 0 : (long)(maxCx - minCx + 1) * (maxCz - minCz + 1);
        int buckets;
        if (entryCount > 0 && span <= Math.Max(1024, 2L * entryCount))
        {
            denseGrid = true;
            denseX = minCx;
            denseZ = minCz;
            denseWidth = maxCx - minCx + 1;
            denseHeight = maxCz - minCz + 1;
            buckets = (int)span;
        }
        else
        {
            denseGrid = false;
            buckets = 64;
            while (buckets < entryCount * 2)
            {
                buckets <<= 1;
            }
            bucketMask = buckets - 1;
        }
        bucketCount = buckets;
        if (bucketStart.Length < buckets + 1)
        {
            bucketStart = new int[Math.Max(buckets + 1, bucketStart.Length * 2)];
        }
        if (entries.Length < entryCount)
        {
            int size = Math.Max(entryCount, entries.Length * 2);
            entries = new Entry[size];
            entryX0 = new float[size];
            entryX1 = new float[size];
            entryZ0 = new float[size];
            entryZ1 = new float[size];
            entryEdges = new int[size];
            entryKeys = new int[size];
        }
        boxesInOrder = inOrder;

        // Counting sort: count per bucket, turn counts into starts, then place entries.
        var start = bucketStart;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            if (oversized[i])
            {
                continue;
            }
            for (int cz = cellZ0[i]; cz <= cellZ1[i]; cz++)
            {
                for (int cx = cellX0[i]; cx <= cellX1[i]; cx++)
                {
                    start[BucketOf(cx, cz) + 1]++;
                }
            }
        }
        for (int b = 0; b < buckets; b++)
        {
            start[b + 1] += start[b];
        }
        // Fill from each bucket's end backwards so the starts come out right without a second array.
        for (int i = n - 1; i >= 0; i--)
        {
            if (oversized[i])
            {
                continue;
            }
            for (int cz = cellZ1[i]; cz >= cellZ0[i]; cz--)
            {
                for (int cx = cellX1[i]; cx >= cellX0[i]; cx--)
                {
                    int slot = --start[BucketOf(cx, cz) + 1];
                    var edges = (cx == cellX0[i] ? FirstColumn : 0) | (cz == cellZ0[i] ? FirstRow : 0);
                    var box = boxes[i];
                    int key = Pack(cx, cz);
                    entries[slot] = new Entry(i, key, box, (byte)edges);
                    entryX0[slot] = box.X0;
                    entryX1[slot] = box.X1;
                    entryZ0[slot] = box.Z0;
                    entryZ1[slot] = box.Z1;
                    entryEdges[slot] = edges;
                    entryKeys[slot] = key;
                }
            }
        }
        // start[b + 1] now holds the start of bucket b; shift so bucket b spans start[b]..start[b+1].
        for (int b = 0; b < buckets; b++)
        {
            start[b] = start[b + 1];
        }
        start[buckets] = entryCount;
        // Every copy was just taken, so each stands for its collider until a transform changes.
        checkedStamp = world.TransformStamp;
        untrustedCount = 0;
    }

    /// <summary>The bucket of a cell in the current grid; -1 for a cell outside a plain grid.</summary>
    private int BucketOf(int cx, int cz)
    {
        if (!denseGrid)
        {
            return Hash(cx, cz) & bucketMask;
        }
        int x = cx - denseX, z = cz - denseZ;
        return (uint)x < (uint)denseWidth && (uint)z < (uint)denseHeight ? z * denseWidth + x : -1;
    }

    /// <summary>A cell as one number. Cells 65,536 apart share it, but no collider in the grid spans that far.</summary>
    private static int Pack(int cx, int cz) => (cx & 0xFFFF) | (cz << 16);

    private void FindPairs()
    {
        int buckets = bucketCount;
        bool hashed = !denseGrid;
        var body = bodies;
        // A crowd bunched in a cell makes this the hottest loop of a step: it reads only the entries,
        // one after another, each carrying its own bounds.
        var all = entries;
        bool wide = WidePairs && boxesInOrder && Vector256.IsHardwareAccelerated;
        for (int bucket = 0; bucket < buckets; bucket++)
        {
            int end = bucketStart[bucket + 1];
            if (wide && end - bucketStart[bucket] > WideCell)
            {
                FindPairsWide(bucketStart[bucket], end, hashed);
                continue;
            }
            for (int e = bucketStart[bucket]; e < end - 1; e++)
            {
                ref readonly var first = ref all[e];
                var a = first.Bounds;
                int edges = first.Edges;
                for (int f = e + 1; f < end; f++)
                {
                    ref readonly var second = ref all[f];
                    // A pair sharing several cells is counted in the one holding the low corner of
                    // their overlap: the cell both share that is the first column of one of them and
                    // the first row of one of them.
                    if ((edges | second.Edges) != (FirstColumn | FirstRow))
                    {
                        continue;
                    }
                    // A plain grid holds one cell per bucket; hashed buckets may hold several.
                    if (hashed && second.Key != first.Key)
                    {
                        continue;
                    }
                    var o = second.Bounds;
                    if (MathF.Max(a.X0, o.X0) > MathF.Min(a.X1, o.X1) || MathF.Max(a.Z0, o.Z0) > MathF.Min(a.Z1, o.Z1))
                    {
                        continue;
                    }
                    TestPair(body[first.Collider], body[second.Collider], first.Collider, second.Collider);
                }
            }
        }
        for (int k = 0; k < oversizedList.Count; k++)
        {
            int big = oversizedList[k];
            for (int j = 0; j < gridCount; j++)
            {
                if (j == big || (oversized[j] && j < big))
                {
                    continue;
                }
                TestPair(bodies[big], bodies[j], big, j);
            }
        }
    }

    // Below this many entries a cell is walked one pair at a time.
    private const int WideCell = 12;

    /// <summary>
    /// The pairs of one crowded cell, the same ones and in the same order as the one-by-one walk:
    /// for each entry, the entries after it are weighed eight at a time and those that pass are
    /// tested in turn, lowest first.
    /// </summary>
    private void FindPairsWide(int begin, int end, bool hashed)
    {
        var body = bodies;
        var all = entries;
        ref float x0 = ref entryX0[0];
        ref float x1 = ref entryX1[0];
        ref float z0 = ref entryZ0[0];
        ref float z1 = ref entryZ1[0];
        ref int edges = ref entryEdges[0];
        ref int keys = ref entryKeys[0];
        var bothEdges = Vector256.Create((int)(FirstColumn | FirstRow));
        for (int e = begin; e < end - 1; e++)
        {
            var a = new WideEntry(
                Vector256.Create(Unsafe.Add(ref x0, e)), Vector256.Create(Unsafe.Add(ref x1, e)),
                Vector256.Create(Unsafe.Add(ref z0, e)), Vector256.Create(Unsafe.Add(ref z1, e)),
                Vector256.Create(Unsafe.Add(ref edges, e)), Vector256.Create(Unsafe.Add(ref keys, e)));
            int first = all[e].Collider;
            int f = e + 1;
            for (; f + 8 <= end; f += 8)
            {
                uint passed = Weigh(a, f, hashed, bothEdges);
                for (; passed != 0; passed &= passed - 1)
                {
                    int second = all[f + System.Numerics.BitOperations.TrailingZeroCount(passed)].Collider;
                    TestPair(body[first], body[second], first, second);
                }
            }
            if (f == end)
            {
                continue;
            }
            // The last few: eight ending at the cell's end, without those already weighed. The cell
            // holds more than eight, so they all come after this entry.
            int at = end - 8;
            uint rest = Weigh(a, at, hashed, bothEdges) & ~((1u << (f - at)) - 1);
            for (; rest != 0; rest &= rest - 1)
            {
                int second = all[at + System.Numerics.BitOperations.TrailingZeroCount(rest)].Collider;
                TestPair(body[first], body[second], first, second);
            }
        }
    }

    /// <summary>Which of the eight entries from <paramref name="at"/> make a pair worth testing with <paramref name="a"/>, one bit each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Weigh(in WideEntry a, int at, bool hashed, Vector256<int> bothEdges)
    {
        nuint i = (nuint)at;
        // Boxes in order: they overlap exactly when neither lies wholly past the other on either axis.
        var overlap = Vector256.LessThanOrEqual(a.X0, Vector256.LoadUnsafe(ref entryX1[0], i))
            & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref entryX0[0], i), a.X1)
            & Vector256.LessThanOrEqual(a.Z0, Vector256.LoadUnsafe(ref entryZ1[0], i))
            & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref entryZ0[0], i), a.Z1);
        var pass = overlap.AsInt32() & Vector256.Equals(a.Edges | Vector256.LoadUnsafe(ref entryEdges[0], i), bothEdges);
        if (hashed)
        {
            pass &= Vector256.Equals(a.Key, Vector256.LoadUnsafe(ref entryKeys[0], i));
        }
        return pass.ExtractMostSignificantBits();
    }

    private readonly record struct WideEntry(
        Vector256<float> X0, Vector256<float> X1, Vector256<float> Z0, Vector256<float> Z1, Vector256<int> Edges, Vector256<int> Key);

    private void TestPair(in Body a, in Body b, int i, int j)
    {
        if (!a.Shape.Overlaps(b.Shape))
        {
            return;
        }
        // Only the step's own arrays are read here: touching the collider objects of every pair
        // would miss the cache on each one once the scene outgrows it.
        if (ReferenceEquals(a.Owner, b.Owner))
        {
            return;
        }
        int idA = a.Id, idB = b.Id;
        if (idA > idB)
        {
            (i, j) = (j, i);
            (idA, idB) = (idB, idA);
        }
        bool trigger = a.Trigger || b.Trigger;
        long key = ((long)idA << 32) | (uint)idB;
        var known = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contacts);
        int guess = lastMet >= 0 ? known[lastMet].NextMet : firstMet;
        int index = (uint)guess < (uint)known.Length && known[guess].Key == key ? guess
            : contactIndex.TryGetValue(key, out int stored) ? stored : -1;
        if (index < 0)
        {
            index = known.Length;
        }
        if (lastMet >= 0)
        {
            known[lastMet].NextMet = index;
        }
        else
        {
            firstMet = index;
        }
        lastMet = index;
        if (index < known.Length)
        {
            ref var existing = ref known[index];
            if (existing.Trigger != trigger)
            {
                // A collider turned trigger (or back) while touching: end the old kind, begin the new.
                if (existing.Trigger)
                {
                    events.Add(new PendingEvent(EventKind.TriggerExit, existing.A, existing.IdA, existing.B, existing.IdB, default));
                }
                existing.Trigger = trigger;
                AddBeginEvent(trigger, i, j);
            }
            existing.Stamp = stepStamp;
            return;
        }
        contactIndex.Set(key, contacts.Count);
        contacts.Add(new Contact(gridColliders[i], idA, gridColliders[j], idB, trigger, stepStamp));
        AddBeginEvent(trigger, i, j);
    }

    private void AddBeginEvent(bool trigger, int i, int j)
    {
        ref readonly var a = ref bodies[i];
        ref readonly var b = ref bodies[j];
        var point = trigger ? default : a.Shape.ContactPoint(b.Shape);
        events.Add(new PendingEvent(trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, gridColliders[i], a.Id, gridColliders[j], b.Id, point));
    }

    private void EndStaleContacts()
    {
        int k = 0;
        while (k < contacts.Count)
        {
            var c = contacts[k];
            if (c.Stamp == stepStamp)
            {
                // Found by this step's search, so both were registered under these ids.
                k++;
                continue;
            }
            bool alive = c.A.PhysicsId == c.IdA && c.B.PhysicsId == c.IdB;
            if (alive && c.Trigger)
            {
                events.Add(new PendingEvent(EventKind.TriggerExit, c.A, c.IdA, c.B, c.IdB, default));
            }
            contactIndex.Remove(c.Key);
            int last = contacts.Count - 1;
            if (k != last)
            {
                var moved = contacts[last];
                contacts[k] = moved;
                contactIndex.Set(moved.Key, k);
            }
            contacts.RemoveAt(last);
        }
    }

    private void Deliver()
    {
        // Handlers cannot add events (only a step does), so walking by index is safe.
        for (int k = 0; k < events.Count; k++)
        {
            var e = events[k];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    DeliverTo(e, e.A, e.IdA, e.B, e.IdB);
                    DeliverTo(e, e.B, e.IdB, e.A, e.IdA);
                    break;
                case EventKind.CollisionEnter:
                    DeliverTo(e, e.A, e.IdA, e.B, e.IdB);
                    DeliverTo(e, e.B, e.IdB, e.A, e.IdA);
                    break;
            }
        }
        events.Clear();
    }

    private void DeliverTo(in PendingEvent e, Collider self, int selfId, Collider other, int otherId)
    {
        if (self.PhysicsId != selfId || other.PhysicsId != otherId)
        {
            return;
        }
        receivers.Clear();
        receivers.AddRange(self.GameObject.Components);
        var collision = e.Kind == EventKind.CollisionEnter ? new Collision(other, e.Point) : default;
        foreach (var c in receivers)
        {
            // An earlier handler may have switched either collider off: then nothing more is said.
            if (self.PhysicsId != selfId || other.PhysicsId != otherId)
            {
                break;
            }
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit:
                        c.OnTriggerExit(other);
                        break;
                    default:
                        c.OnCollisionEnter(collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                world.Log.Error($"{c}: {ex}");
            }
        }
        receivers.Clear();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int CellOf(float coordinate, float inverseCellSize)
    {
        float cell = MathF.Floor(coordinate * inverseCellSize);
        // Far-away or broken coordinates all land in the edge cells rather than overflowing.
        return cell >= 1e8f ? 100_000_000 : cell <= -1e8f ? -100_000_000 : float.IsNaN(cell) ? 0 : (int)cell;
    }

    private static int Hash(int cx, int cz)
    {
        // Neighbouring cells must land far apart, or rows of cells share buckets and pile up.
        uint h = ((uint)cx & 0xFFFF) | ((uint)cz << 16);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (int)h;
    }

    /// <summary>A collider's bounds on the ground grown by its radius, as the cells were chosen from.</summary>
    private readonly record struct Box(float X0, float X1, float Z0, float Z1);

    /// <summary>A collider's place in one cell; its edges say whether the cell is its first column or row.</summary>
    private readonly record struct Entry(int Collider, int Key, Box Bounds, byte Edges);

    private const byte FirstColumn = 1;
    private const byte FirstRow = 2;

    /// <summary>A registered collider as the step reads it, and its volume as of a transform version.</summary>
    private struct Registered
    {
        public readonly Transform Transform;
        public readonly GameObject Owner;
        public readonly int Id;
        public bool Trigger;
        public ShapeRecipe Recipe;
        public Shape Shape;
        public long Version;
        public int GridSlot;

        public Registered(Collider collider, int gridSlot)
        {
            Transform = collider.OwnTransform;
            Owner = collider.GameObject;
            Id = collider.PhysicsId;
            Trigger = collider.IsTrigger;
            Recipe = collider.Recipe;
            Shape = default;
            Version = StaleVersion;
            GridSlot = gridSlot;
        }
    }

    /// <summary>
    /// What the step and the queries read of a collider, side by side: its volume, and the
    /// transform version it was taken at (a query trusts the copy while that holds).
    /// </summary>
    private struct Body
    {
        public readonly Shape Shape;
        public readonly Transform Transform;
        public long Version;
        public readonly int Id;
        public readonly GameObject Owner;
        public readonly bool Trigger;
        public bool Alive;

        public Body(in Shape shape, Transform transform, long version, int id, GameObject owner, bool trigger)
        {
            Shape = shape;
            Transform = transform;
            Version = version;
            Id = id;
            Owner = owner;
            Trigger = trigger;
            Alive = true;
        }
    }

    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, int IdA, Collider B, int IdB, Vector3 Point);

    private struct Contact
    {
        public readonly Collider A;
        public readonly int IdA;
        public readonly Collider B;
        public readonly int IdB;
        public bool Trigger;
        public int Stamp;
        // Where the search went next after this contact last step: only a guess, checked by key.
        public int NextMet;

        public Contact(Collider a, int idA, Collider b, int idB, bool trigger, int stamp)
        {
            A = a;
            IdA = idA;
            B = b;
            IdB = idB;
            Trigger = trigger;
            Stamp = stamp;
            NextMet = -1;
        }

        public readonly long Key => ((long)IdA << 32) | (uint)IdB;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace FortDefence.Engine;

/// <summary>
/// Contacts and ray casts over every enabled collider, with a grid as broad phase.
///
/// The grid lies over the ground plane (XZ): every collider is listed in each cell its bounds cover,
/// each cell's list in the order of the colliders' slots, and only colliders sharing a cell are
/// tested, so the cost follows the number of colliders, not its square. A pair found in several
/// cells is kept only in the cell holding the low corner of the two bounds' overlap, which needs no
/// set to weed out repeats. Colliders spanning too many cells (floors, large areas) are tested
/// against everyone instead. Where the colliders are bunched the grid is a plain array of cells kept
/// from step to step, and a step moves only the entries of colliders whose cells or slots changed;
/// where they are scattered far apart it is hashed and built afresh by a counting sort. Both give
/// the same cells in the same order, so the same pairs and query results in the same order.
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
    private Volume[] volumes = Array.Empty<Volume>();
    // The cells of each slot as of the last step, and as of this one while it is being built.
    private CellSpan[] spans = Array.Empty<CellSpan>();
    private CellSpan[] nextSpans = Array.Empty<CellSpan>();
    private bool[] oversized = Array.Empty<bool>();
    private Box[] boxes = Array.Empty<Box>();
    // Per slot, while a step builds its grid: whether the slot holds the collider it held last step,
    // and what about it changed since.
    private bool[] sameSlot = Array.Empty<bool>();
    private Change[] changes = Array.Empty<Change>();
    // Copies a query must not trust (moved, resized or switched since the step): one byte each, so
    // the check costs a crowd's query nothing it would notice.
    private bool[] untrusted = Array.Empty<bool>();
    private long checkedStamp = -1;
    private int lastCandidates;
    private int untrustedCount;
    private int gridCount;
    private float gridCellSize = 2f;
    // Bucket b holds entries bucketStart[b] up to bucketEnd[b]; a kept grid leaves room after each.
    private int[] bucketStart = Array.Empty<int>();
    private int[] bucketEnd = Array.Empty<int>();
    private int[] bucketRoom = Array.Empty<int>();
    private int bucketCount;
    // The grid is kept from step to step (a plain one, with room in every cell), so a step moves
    // only the entries of colliders whose cells changed. Its cells are laid out afresh when they
    // overflow, when the crowd leaves or far outgrows its rectangle, or after a step that sorted
    // them afresh (hashed cells, or most of the crowd on the move).
    private bool keptGrid;
    private int entryTop;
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
    // Contacts this step's search met (each once), so one that met them all has none to end.
    private int metContacts;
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
                for (int e = bucketStart[bucket], end = bucketEnd[bucket]; e < end; e++)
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
            if (body.Alive && gridColliders[i].WorldShape.SameAs(volumes[i].Shape))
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
        if (body.Alive && volumes[i].Shape.OverlapsSphere(center, radius))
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
            ? volumes[i].Shape.OverlapsSphere(center, radius)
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
        metContacts = 0;
        BuildGrid();
        FindPairs();
        EndStaleContacts();
        Deliver();
    }

    /// <summary>Whether the grid is kept from step to step; off, it is built afresh each step (the same pairs, in the same order).</summary>
    internal bool KeepGrid { get; set; } = true;

    private void BuildGrid()
    {
        int n = colliders.Count;
        int previous = gridCount;
        registeredSinceGrid.Clear();
        bool sameCells = gridCellSize == cellSize;
        gridCellSize = cellSize;
        GrowSlots(n);
        // A slot still holding last step's collider can keep its cells while its transform stands still.
        bool reuse = KeepGrid && sameCells;
        for (int p = 0; p < previous; p++)
        {
            sameSlot[p] = reuse && p < n && ReferenceEquals(colliders[p], gridColliders[p]);
        }
        if (previous > n)
        {
            Array.Clear(gridColliders, n, previous - n);
            Array.Clear(bodies, n, previous - n);
        }
        gridCount = n;
        oversizedList.Clear();

        float inv = 1f / gridCellSize;
        int entryCount = 0;
        bool inOrder = true;
        int minCx = int.MaxValue, minCz = int.MaxValue, maxCx = int.MinValue, maxCz = int.MinValue;
        int reboundEntries = 0, changedEntries = 0;
        for (int i = 0; i < n; i++)
        {
            // Read from the registration, not the collider: a step of a large scene would otherwise
            // miss the cache on every collider as well as on every transform.
            gridColliders[i] = colliders[i];
            ref var reg = ref registered[i];
            var t = reg.Transform;
            long version = t.Version;
            bool moved = version != reg.Version;
            if (moved)
            {
                reg.Shape = reg.Recipe.In(t);
                reg.Version = version;
            }
            var s = reg.Shape;
            bodies[i] = new Body(t, version, reg.Owner, reg.Trigger);
            reg.GridSlot = i;
            untrusted[i] = false;
            bool same = i < previous && sameSlot[i];
            // A volume left as it was is not written again: the pairs read it soon after.
            if (!same || moved)
            {
                volumes[i] = new Volume(s, reg.Id);
            }
            Box box;
            CellSpan span;
            if (same && !moved)
            {
                box = boxes[i];
                span = spans[i];
                changes[i] = Change.None;
            }
            else
            {
                float r = s.Radius;
                box = new Box(s.Min.X - r, s.Max.X + r, s.Min.Z - r, s.Max.Z + r);
                int x0 = CellOf(s.Min.X - r, inv), x1 = CellOf(s.Max.X + r, inv);
                int z0 = CellOf(s.Min.Z - r, inv), z1 = CellOf(s.Max.Z + r, inv);
                long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
                span = new CellSpan(x0, x1, z0, z1, cells > MaxCellsPerCollider);
                var change = !same || !span.SameAs(spans[i]) ? Change.Cells : SameBits(box, boxes[i]) ? Change.None : Change.Bounds;
                changes[i] = change;
                if (change != Change.None && !span.Large)
                {
                    changedEntries += (int)span.Cells;
                    reboundEntries += change == Change.Bounds ? (int)span.Cells : 0;
                }
                boxes[i] = box;
            }
            nextSpans[i] = span;
            oversized[i] = span.Large;
            inOrder &= box.X0 <= box.X1 && box.Z0 <= box.Z1;
            if (span.Large)
            {
                oversizedList.Add(i);
                continue;
            }
            entryCount += (int)span.Cells;
            minCx = Math.Min(minCx, span.X0);
            minCz = Math.Min(minCz, span.Z0);
            maxCx = Math.Max(maxCx, span.X1);
            maxCz = Math.Max(maxCz, span.Z1);
        }
        boxesInOrder = inOrder;

        // Where the colliders are bunched (the usual case) a plain array of cells over their
        // rectangle is both smaller and kinder to the cache than a hash; scattered ones are hashed.
        long area = entryCount == 0 ? 0 : (long)(maxCx - minCx + 1) * (maxCz - minCz + 1);
        bool plain = entryCount > 0 && area <= Math.Max(1024, 2L * entryCount);
        // Where most of the crowd moved, sorting every entry afresh costs less than moving them.
        if (!plain || !KeepGrid || changedEntries * 2 > entryCount)
        {
            keptGrid = false;
            SortIntoBuckets(n, entryCount, plain, minCx, minCz, maxCx, maxCz);
        }
        else if (!(keptGrid && sameCells && Holds(minCx, minCz, maxCx, maxCz, area) && MoveChanged(previous, n, reboundEntries * 4 > entryCount)))
        {
            LayOut(n, entryCount, minCx, minCz, maxCx, maxCz);
        }
        (spans, nextSpans) = (nextSpans, spans);
        // Every copy was just taken, so each stands for its collider until a transform changes.
        checkedStamp = world.TransformStamp;
        untrustedCount = 0;
    }

    private void GrowSlots(int n)
    {
        if (gridColliders.Length >= n)
        {
            return;
        }
        int size = Math.Max(n, gridColliders.Length * 2);
        // What the last step left per slot is read back by this one.
        Array.Resize(ref gridColliders, size);
        Array.Resize(ref spans, size);
        Array.Resize(ref boxes, size);
        Array.Resize(ref volumes, size);
        bodies = new Body[size];
        nextSpans = new CellSpan[size];
        oversized = new bool[size];
        untrusted = new bool[size];
        sameSlot = new bool[size];
        changes = new Change[size];
    }

    private void GrowBuckets(int buckets)
    {
        if (bucketStart.Length < buckets + 1)
        {
            int size = Math.Max(buckets + 1, bucketStart.Length * 2);
            bucketStart = new int[size];
            bucketEnd = new int[size];
            bucketRoom = new int[size];
        }
        bucketCount = buckets;
    }

    /// <summary>Makes room for at least this many entries; what they held is dropped.</summary>
    private void GrowEntries(int count)
    {
        if (entries.Length >= count)
        {
            return;
        }
        int size = Math.Max(count, entries.Length * 2);
        entries = new Entry[size];
        entryX0 = new float[size];
        entryX1 = new float[size];
        entryZ0 = new float[size];
        entryZ1 = new float[size];
        entryEdges = new int[size];
        entryKeys = new int[size];
    }

    /// <summary>The grid built afresh, packed: a counting sort of every entry into its bucket.</summary>
    private void SortIntoBuckets(int n, int entryCount, bool plain, int minCx, int minCz, int maxCx, int maxCz)
    {
        int buckets;
        if (plain)
        {
            denseGrid = true;
            denseX = minCx;
            denseZ = minCz;
            denseWidth = maxCx - minCx + 1;
            denseHeight = maxCz - minCz + 1;
            buckets = denseWidth * denseHeight;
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
        GrowBuckets(buckets);
        GrowEntries(entryCount);

        // Count per bucket, turn counts into starts, then place entries.
        var start = bucketStart;
        var span = nextSpans;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            if (span[i].Large)
            {
                continue;
            }
            for (int cz = span[i].Z0; cz <= span[i].Z1; cz++)
            {
                for (int cx = span[i].X0; cx <= span[i].X1; cx++)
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
            if (span[i].Large)
            {
                continue;
            }
            for (int cz = span[i].Z1; cz >= span[i].Z0; cz--)
            {
                for (int cx = span[i].X1; cx >= span[i].X0; cx--)
                {
                    WriteEntry(--start[BucketOf(cx, cz) + 1], i, cx, cz, span[i], boxes[i]);
                }
            }
        }
        // start[b + 1] now holds the start of bucket b; shift so bucket b spans start[b]..start[b+1].
        for (int b = 0; b < buckets; b++)
        {
            start[b] = start[b + 1];
        }
        start[buckets] = entryCount;
        for (int b = 0; b < buckets; b++)
        {
            bucketEnd[b] = start[b + 1];
        }
    }

    // A cell of room around the crowd's rectangle, so a crowd drifting about does not lay the grid out again.
    private const int GridMargin = 1;

    /// <summary>The kept grid laid out afresh over the crowd's rectangle, every cell with room to grow.</summary>
    private void LayOut(int n, int entryCount, int minCx, int minCz, int maxCx, int maxCz)
    {
        denseGrid = true;
        denseX = minCx - GridMargin;
        denseZ = minCz - GridMargin;
        denseWidth = maxCx - minCx + 1 + 2 * GridMargin;
        denseHeight = maxCz - minCz + 1 + 2 * GridMargin;
        int buckets = denseWidth * denseHeight;
        GrowBuckets(buckets);
        var span = nextSpans;
        Array.Clear(bucketEnd, 0, buckets);
        for (int i = 0; i < n; i++)
        {
            if (span[i].Large)
            {
                continue;
            }
            for (int cz = span[i].Z0; cz <= span[i].Z1; cz++)
            {
                for (int cx = span[i].X0; cx <= span[i].X1; cx++)
                {
                    bucketEnd[BucketOf(cx, cz)]++;
                }
            }
        }
        int at = 0;
        for (int b = 0; b < buckets; b++)
        {
            int count = bucketEnd[b];
            int room = count + (count >> 2) + 2;
            bucketStart[b] = at;
            bucketEnd[b] = at;
            bucketRoom[b] = room;
            at += room;
        }
        bucketStart[buckets] = at;
        // Past the cells, room for those that overflow to move to.
        GrowEntries(at + entryCount + 64);
        entryTop = at;
        // Slots in rising order, so each cell lists its colliders in the order of the slots.
        for (int i = 0; i < n; i++)
        {
            if (span[i].Large)
            {
                continue;
            }
            for (int cz = span[i].Z0; cz <= span[i].Z1; cz++)
            {
                for (int cx = span[i].X0; cx <= span[i].X1; cx++)
                {
                    WriteEntry(bucketEnd[BucketOf(cx, cz)]++, i, cx, cz, span[i], boxes[i]);
                }
            }
        }
        keptGrid = true;
    }

    /// <summary>Whether the kept grid's rectangle covers the crowd's and is not far larger.</summary>
    private bool Holds(int minCx, int minCz, int maxCx, int maxCz, long area) =>
        minCx >= denseX && minCz >= denseZ && maxCx < denseX + denseWidth && maxCz < denseZ + denseHeight
        && (long)denseWidth * denseHeight <= 4 * area + 256;

    /// <summary>
    /// Brings the kept grid up to this step: the entries of slots that changed hands or cells go,
    /// then the new ones are put in place, each cell kept in the order of the slots; false when a
    /// cell found no room (the grid is then laid out afresh).
    /// </summary>
    private bool MoveChanged(int previous, int n, bool reboundAll)
    {
        // Every slot left holds the collider it held, so the labels left in a cell are this step's.
        for (int p = 0; p < previous; p++)
        {
            if (!sameSlot[p] && !spans[p].Large && !RemoveEntries(p, spans[p]))
            {
                return false;
            }
        }
        for (int i = 0; i < n; i++)
        {
            switch (changes[i])
            {
                case Change.None:
                    break;
                case Change.Bounds:
                    if (!reboundAll && !nextSpans[i].Large && !SetBounds(i, nextSpans[i], boxes[i]))
                    {
                        return false;
                    }
                    break;
                default:
                    if (i < previous && sameSlot[i] && !spans[i].Large && !nextSpans[i].Large)
                    {
                        if (!MoveCells(i, spans[i], nextSpans[i], boxes[i]))
                        {
                            return false;
                        }
                        break;
                    }
                    if (i < previous && sameSlot[i] && !spans[i].Large && !RemoveEntries(i, spans[i]))
                    {
                        return false;
                    }
                    if (!nextSpans[i].Large && !InsertEntries(i, nextSpans[i], boxes[i]))
                    {
                        return false;
                    }
                    break;
            }
        }
        if (reboundAll)
        {
            Rebound();
        }
        return true;
    }

    /// <summary>
    /// Where most of a crowd moved within its cells, one walk over every entry brings the bounds
    /// up to date for less than finding each moved collider's entries.
    /// </summary>
    private void Rebound()
    {
        var all = entries;
        var box = boxes;
        var change = changes;
        for (int bucket = 0; bucket < bucketCount; bucket++)
        {
            for (int e = bucketStart[bucket], end = bucketEnd[bucket]; e < end; e++)
            {
                int slot = all[e].Collider;
                if (change[slot] != Change.Bounds)
                {
                    continue;
                }
                var b = box[slot];
                all[e] = all[e] with { Bounds = b };
                entryX0[e] = b.X0;
                entryX1[e] = b.X1;
                entryZ0[e] = b.Z0;
                entryZ1[e] = b.Z1;
            }
        }
    }

    /// <summary>Where the slot's entry sits in the bucket, or where it would go (as the complement).</summary>
    private int FindEntry(int bucket, int slot)
    {
        int lo = bucketStart[bucket], hi = bucketEnd[bucket] - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = entries[mid].Collider;
            if (at == slot)
            {
                return mid;
            }
            if (at < slot)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
    }

    private bool RemoveEntries(int slot, in CellSpan span)
    {
        for (int cz = span.Z0; cz <= span.Z1; cz++)
        {
            for (int cx = span.X0; cx <= span.X1; cx++)
            {
                if (!RemoveEntry(slot, cx, cz))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private bool InsertEntries(int slot, in CellSpan span, in Box box)
    {
        for (int cz = span.Z0; cz <= span.Z1; cz++)
        {
            for (int cx = span.X0; cx <= span.X1; cx++)
            {
                if (!InsertEntry(slot, cx, cz, span, box))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// A collider that kept its slot but not its cells: out of the cells it left, into those it
    /// reached, and rewritten in place (its edges may have changed) in those it kept.
    /// </summary>
    private bool MoveCells(int slot, in CellSpan was, in CellSpan now, in Box box)
    {
        for (int cz = was.Z0; cz <= was.Z1; cz++)
        {
            for (int cx = was.X0; cx <= was.X1; cx++)
            {
                if (!Covers(now, cx, cz) && !RemoveEntry(slot, cx, cz))
                {
                    return false;
                }
            }
        }
        for (int cz = now.Z0; cz <= now.Z1; cz++)
        {
            for (int cx = now.X0; cx <= now.X1; cx++)
            {
                if (!Covers(was, cx, cz))
                {
                    if (!InsertEntry(slot, cx, cz, now, box))
                    {
                        return false;
                    }
                    continue;
                }
                int bucket = BucketOf(cx, cz);
                int at = bucket < 0 ? -1 : FindEntry(bucket, slot);
                if (at < 0)
                {
                    return false;
                }
                WriteEntry(at, slot, cx, cz, now, box);
            }
        }
        return true;
    }

    private static bool Covers(in CellSpan span, int cx, int cz) =>
        cx >= span.X0 && cx <= span.X1 && cz >= span.Z0 && cz <= span.Z1;

    private bool RemoveEntry(int slot, int cx, int cz)
    {
        int bucket = BucketOf(cx, cz);
        int at = bucket < 0 ? -1 : FindEntry(bucket, slot);
        if (at < 0)
        {
            return false;
        }
        int end = --bucketEnd[bucket];
        ShiftEntries(at + 1, at, end - at);
        return true;
    }

    private bool InsertEntry(int slot, int cx, int cz, in CellSpan span, in Box box)
    {
        int bucket = BucketOf(cx, cz);
        if (bucket < 0 || (bucketEnd[bucket] - bucketStart[bucket] == bucketRoom[bucket] && !MoveOut(bucket)))
        {
            return false;
        }
        int at = FindEntry(bucket, slot);
        if (at >= 0)
        {
            return false;
        }
        at = ~at;
        int end = bucketEnd[bucket]++;
        ShiftEntries(at, at + 1, end - at);
        WriteEntry(at, slot, cx, cz, span, box);
        return true;
    }

    /// <summary>A full cell moves to the free room past the others, with twice the room.</summary>
    private bool MoveOut(int bucket)
    {
        int begin = bucketStart[bucket], count = bucketEnd[bucket] - begin;
        int room = 2 * bucketRoom[bucket] + 2;
        if (entryTop + room > entries.Length)
        {
            return false;
        }
        ShiftEntries(begin, entryTop, count);
        bucketStart[bucket] = entryTop;
        bucketEnd[bucket] = entryTop + count;
        bucketRoom[bucket] = room;
        entryTop += room;
        return true;
    }

    private bool SetBounds(int slot, in CellSpan span, in Box box)
    {
        for (int cz = span.Z0; cz <= span.Z1; cz++)
        {
            for (int cx = span.X0; cx <= span.X1; cx++)
            {
                int bucket = BucketOf(cx, cz);
                int at = bucket < 0 ? -1 : FindEntry(bucket, slot);
                if (at < 0)
                {
                    return false;
                }
                entries[at] = entries[at] with { Bounds = box };
                entryX0[at] = box.X0;
                entryX1[at] = box.X1;
                entryZ0[at] = box.Z0;
                entryZ1[at] = box.Z1;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteEntry(int at, int slot, int cx, int cz, in CellSpan span, in Box box)
    {
        int edges = (cx == span.X0 ? FirstColumn : 0) | (cz == span.Z0 ? FirstRow : 0);
        int key = Pack(cx, cz);
        entries[at] = new Entry(slot, key, box, (byte)edges);
        entryX0[at] = box.X0;
        entryX1[at] = box.X1;
        entryZ0[at] = box.Z0;
        entryZ1[at] = box.Z1;
        entryEdges[at] = edges;
        entryKeys[at] = key;
    }

    /// <summary>Moves a run of entries, which may overlap where it lands.</summary>
    private void ShiftEntries(int from, int to, int count)
    {
        entries.AsSpan(from, count).CopyTo(entries.AsSpan(to, count));
        entryX0.AsSpan(from, count).CopyTo(entryX0.AsSpan(to, count));
        entryX1.AsSpan(from, count).CopyTo(entryX1.AsSpan(to, count));
        entryZ0.AsSpan(from, count).CopyTo(entryZ0.AsSpan(to, count));
        entryZ1.AsSpan(from, count).CopyTo(entryZ1.AsSpan(to, count));
        entryEdges.AsSpan(from, count).CopyTo(entryEdges.AsSpan(to, count));
        entryKeys.AsSpan(from, count).CopyTo(entryKeys.AsSpan(to, count));
    }

    /// <summary>The same box to the bit, so a kept entry's bounds are what a fresh one's would be.</summary>
    private static bool SameBits(in Box a, in Box b) =>
        BitConverter.SingleToInt32Bits(a.X0) == BitConverter.SingleToInt32Bits(b.X0)
        && BitConverter.SingleToInt32Bits(a.X1) == BitConverter.SingleToInt32Bits(b.X1)
        && BitConverter.SingleToInt32Bits(a.Z0) == BitConverter.SingleToInt32Bits(b.Z0)
        && BitConverter.SingleToInt32Bits(a.Z1) == BitConverter.SingleToInt32Bits(b.Z1);

    /// <summary>The bucket of a cell in the current grid; -1 for a cell outside a plain grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        // A crowd bunched in a cell makes this the hottest loop of a step: it reads only the entries,
        // one after another, each carrying its own bounds.
        var all = entries;
        bool wide = WidePairs && boxesInOrder && Vector256.IsHardwareAccelerated;
        for (int bucket = 0; bucket < buckets; bucket++)
        {
            int begin = bucketStart[bucket], end = bucketEnd[bucket];
            if (wide && end - begin > WideCell)
            {
                FindPairsWide(begin, end, hashed);
                continue;
            }
            for (int e = begin; e < end - 1; e++)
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
                    TestPair(first.Collider, second.Collider);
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
                TestPair(big, j);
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
                    TestPair(first, second);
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
                TestPair(first, second);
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

    private void TestPair(int i, int j)
    {
        // Only the step's own arrays are read here: touching the collider objects of every pair
        // would miss the cache on each one once the scene outgrows it. The volumes lie apart from
        // the rest, so a pair that does not touch costs two small loads.
        ref readonly var a = ref volumes[i];
        ref readonly var b = ref volumes[j];
        if (!a.Shape.Overlaps(b.Shape) || ReferenceEquals(bodies[i].Owner, bodies[j].Owner))
        {
            return;
        }
        int idA = a.Id, idB = b.Id;
        if (idA > idB)
        {
            (i, j) = (j, i);
            (idA, idB) = (idB, idA);
        }
        bool trigger = bodies[i].Trigger || bodies[j].Trigger;
        long key = ((long)idA << 32) | (uint)idB;
        var known = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contacts);
        int guess = lastMet >= 0 ? known[lastMet].NextMet : firstMet;
        int index = (uint)guess < (uint)known.Length && known[guess].Key == key ? guess
            : contactIndex.TryGetValue(key, out int stored) ? stored : known.Length;
        if (lastMet >= 0)
        {
            known[lastMet].NextMet = index;
        }
        else
        {
            firstMet = index;
        }
        lastMet = index;
        if (index == known.Length)
        {
            Begin(key, i, j, idA, idB, trigger);
            return;
        }
        ref var existing = ref known[index];
        if (existing.Trigger != trigger)
        {
            ChangeKind(ref existing, trigger, i, j);
        }
        // Counted once per contact, so the step knows whether any was left unmet.
        if (existing.Stamp != stepStamp)
        {
            existing.Stamp = stepStamp;
            metContacts++;
        }
    }

    // Rare next to the pairs that go on touching: kept out of the pair test so it stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Begin(long key, int i, int j, int idA, int idB, bool trigger)
    {
        contactIndex.Set(key, contacts.Count);
        contacts.Add(new Contact(gridColliders[i], idA, gridColliders[j], idB, trigger, stepStamp));
        metContacts++;
        AddBeginEvent(trigger, i, j);
    }

    /// <summary>A collider turned trigger (or back) while touching: ends the old kind, begins the new.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ChangeKind(ref Contact existing, bool trigger, int i, int j)
    {
        if (existing.Trigger)
        {
            events.Add(new PendingEvent(EventKind.TriggerExit, existing.A, existing.IdA, existing.B, existing.IdB, default));
        }
        existing.Trigger = trigger;
        AddBeginEvent(trigger, i, j);
    }

    private void AddBeginEvent(bool trigger, int i, int j)
    {
        ref readonly var a = ref volumes[i];
        ref readonly var b = ref volumes[j];
        var point = trigger ? default : a.Shape.ContactPoint(b.Shape);
        events.Add(new PendingEvent(trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, gridColliders[i], a.Id, gridColliders[j], b.Id, point));
    }

    private void EndStaleContacts()
    {
        if (metContacts == contacts.Count)
        {
            return;
        }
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

    /// <summary>The cells a collider's bounds cover; a large one is listed in none of them.</summary>
    private readonly record struct CellSpan(int X0, int X1, int Z0, int Z1, bool Large)
    {
        public long Cells => (long)(X1 - X0 + 1) * (Z1 - Z0 + 1);

        public bool SameAs(in CellSpan o) => X0 == o.X0 && X1 == o.X1 && Z0 == o.Z0 && Z1 == o.Z1 && Large == o.Large;
    }

    private enum Change : byte
    {
        None,
        Bounds,
        Cells,
    }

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
    /// What the step and the queries read of a collider beside its volume: the transform version the
    /// volume was taken at (a query trusts the copy while that holds), owner and kind.
    /// </summary>
    private struct Body
    {
        public readonly Transform Transform;
        public long Version;
        public readonly GameObject Owner;
        public readonly bool Trigger;
        public bool Alive;

        public Body(Transform transform, long version, GameObject owner, bool trigger)
        {
            Transform = transform;
            Version = version;
            Owner = owner;
            Trigger = trigger;
            Alive = true;
        }
    }

    /// <summary>A collider's volume as of the step, and its id: all a pair that does not touch reads.</summary>
    private readonly record struct Volume(Shape Shape, int Id);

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

using System.Numerics;
using System.Runtime.CompilerServices;
using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>A unit that is told when others enter or leave its detection volume.</summary>
public interface IDetectionReceiver
{
    /// <summary>Only bodies whose tag contains this are worth telling about ("Ally" for an enemy, "Enemy" for an ally).</summary>
    string detectedTag { get; }

    void OnDetectionEnter(Collider other);
    void OnDetectionExit(Collider other);

    /// <summary>Once a look told of all those that left, before it tells of those that came.</summary>
    void OnDetectionExitsDone();
}

/// <summary>
/// The detection volume of a unit: a sphere, looked at five times a second, that tells the unit
/// (its parent) which fighters of the other side came in and which went out. It is a query rather
/// than a trigger collider, so that crowds of overlapping detection volumes cost the physics nothing,
/// and only the unit's body meets the magic area.
/// </summary>
/// <remarks>
/// Most looks find what the last one found, or one newcomer: those weigh only the other side's
/// fighters and ask the physics nothing. Only a look with two newcomers or more needs the order the
/// physics query gives them in, which is the order they are told of.
/// </remarks>
public class UnitDetectionScript : Component
{
    public const float Interval = 0.2f;
    public const int Phases = 12;
    private static readonly ConditionalWeakTable<World, Func<int, int>> TurnKeepers = new();

    public float radius = 1f;
    public Vector3 center;

    // What one look found and lost: scratch shared by every unit of the thread, as looks never
    // overlap, so a unit coming into a crowd does not grow buffers of its own to the crowd's size.
    [ThreadStatic] private static Scratch? scratch_;
    private List<Collider> inside_;
    // The roster slot of each body inside, where it is looked up first.
    private List<int> insideSlots_;
    private IDetectionReceiver? receiver_;
    private FighterRoster? foes_;
    private GameObject? owner_;
    private float wait_;

    public UnitDetectionScript() => (inside_, insideSlots_) = (UnitBuffers<Collider>.TakeList(), UnitBuffers<int>.TakeList());

    /// <summary>Bodies inside the volume as of the last look.</summary>
    public IReadOnlyList<Collider> inside => inside_;

    protected override void Awake()
    {
        owner_ = Transform.Parent?.GameObject;
        receiver_ = owner_?.GetComponent<IDetectionReceiver>();
        foes_ = receiver_ != null ? FighterRoster.Of(World, receiver_.detectedTag) : null;
        if (foes_ != null && owner_ != null)
        {
            // As much room as the unit's own lists (see FighterScript.JoinRoster).
            int crowd = foes_.Count + FighterRoster.Of(World, owner_.Tag).Count;
            UnitBuffers<Collider>.MakeRoom(inside_, crowd);
            UnitBuffers<int>.MakeRoom(insideSlots_, crowd);
        }
        // Units look in turn rather than all in the same frame. The turn follows the object's number, which
        // counts everything the world built before (the menu's panels too): a replay keeps the turns taken.
        int turn = GameObject.Id % Phases;
        if (TurnKeepers.TryGetValue(World, out var keeper))
        {
            turn = keeper(turn);
        }
        wait_ = turn * (Interval / Phases);
    }

    /// <summary>
    /// While a battle is recorded or played back, every unit's turn (0 to <see cref="Phases"/> − 1) passes
    /// through <paramref name="keeper"/>, which may note it or give the recorded one; null stops it.
    /// </summary>
    public static void KeepTurns(World world, Func<int, int>? keeper)
    {
        if (keeper == null)
        {
            TurnKeepers.Remove(world);
        }
        else
        {
            TurnKeepers.AddOrUpdate(world, keeper);
        }
    }

    protected override void Update()
    {
        wait_ -= Time.DeltaTime;
        if (wait_ > 0f || receiver_ == null)
        {
            return;
        }
        wait_ += Interval;
        if (wait_ <= 0f)
        {
            wait_ = Interval;
        }
        Look();
    }

    protected override void OnDestroy()
    {
        UnitBuffers<Collider>.Give(inside_);
        UnitBuffers<int>.Give(insideSlots_);
        inside_ = UnitBuffers<Collider>.NoList;
        insideSlots_ = UnitBuffers<int>.NoList;
    }

    /// <summary>Compares what is inside now with the last look and tells the unit of every change.</summary>
    public void Look()
    {
        if (IsDestroyed)
        {
            return;
        }
        // A look started from what a look told (none does today) gets buffers of its own.
        var scratch = scratch_ ??= new Scratch();
        if (scratch.busy)
        {
            scratch = new Scratch();
        }
        scratch.busy = true;
        try
        {
            Look(scratch);
        }
        finally
        {
            // Nothing of this look is held on to: the bodies may be gone by the next.
            scratch.Clear();
            scratch.busy = false;
        }
    }

    private void Look(Scratch look)
    {
        var at = Transform.Position + center;
        if (foes_ == null)
        {
            // No side to notice: whatever is inside leaves.
            Tell(look, null, 0, 0);
            return;
        }
        // Those held are marked on the roster, so a body found is known held or new without a search.
        long held = foes_.NewMark();
        for (int i = 0; i < inside_.Count; i++)
        {
            int slot = insideSlots_[i];
            if (foes_.TryFind(inside_[i], ref slot))
            {
                foes_.HeldMark(slot) = held;
            }
            insideSlots_[i] = slot;
        }
        long found = foes_.NewMark();
        if (FindWithoutQuery(at, look, held, found, out int stillHeld))
        {
            if (stillHeld == inside_.Count && look.found.Count == stillHeld)
            {
                // The same bodies as last time: nothing to tell.
                return;
            }
        }
        else
        {
            look.found.Clear();
            look.foundSlots.Clear();
            // A mark of its own, as the weighing may have marked bodies the query does not give.
            found = foes_.NewMark();
            Query(at, look, found);
        }
        Tell(look, foes_, held, found);
    }

    // Any shape within this of the volume's edge is left to the physics' own test.
    private const float Edge = 1e-3f;

    /// <summary>
    /// The foes inside, found by weighing each one whose bounds come near, when that is enough: false
    /// when two or more are new (their order is the query's) or when one lies too near the edge to be
    /// sure of the query's answer.
    /// </summary>
    private bool FindWithoutQuery(Vector3 at, Scratch look, long held, long mark, out int stillHeld)
    {
        stillHeld = 0;
        var foes = foes_!;
        var near = look.near;
        foes.FindNear(at, radius + Edge, near);
        float outside = (radius + Edge) * (radius + Edge);
        float within = radius > Edge ? (radius - Edge) * (radius - Edge) : -1f;
        int newcomers = 0;
        // As the answer is all or nothing, the order the bodies are weighed in changes nothing.
        for (int i = 0; i < near.Count; i++)
        {
            int slot = near[i];
            var c = foes.BodyAt(slot)!;
            // A body the physics does not hold (off, or its unit inactive) is found by no query.
            if (!c.IsActiveAndEnabled || c.IsTrigger || c.GameObject == owner_)
            {
                continue;
            }
            // From the centre to the nearest point of the shape: zero inside it.
            float gap = Vector3.DistanceSquared(c.ClosestPoint(at), at);
            if (gap > outside)
            {
                continue;
            }
            if (gap >= within)
            {
                return false;
            }
            if (foes.HeldMark(slot) == held)
            {
                stillHeld++;
            }
            else if (++newcomers > 1)
            {
                return false;
            }
            foes.FoundMark(slot) = mark;
            look.found.Add(c);
            look.foundSlots.Add(slot);
        }
        return true;
    }

    private void Query(Vector3 at, Scratch look, long mark)
    {
        var found = look.found;
        World.Physics.OverlapSphere(at, radius, found);
        // Only bodies worth telling about are weighed: a crowd's other bodies and volumes never are.
        var foes = foes_!;
        int count = 0;
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            int slot = -1;
            if (!c.IsTrigger && c.GameObject != owner_ && foes.TryFind(c, ref slot))
            {
                found[count++] = c;
                look.foundSlots.Add(slot);
                foes.FoundMark(slot) = mark;
            }
        }
        found.RemoveRange(count, found.Count - count);
    }

    private void Tell(Scratch look, FighterRoster? foes, long held, long mark)
    {
        // Those gone are taken out in one pass (a crowd leaves in numbers), then told of, last first.
        var exits = look.exits;
        int kept = 0;
        for (int i = 0; i < inside_.Count; i++)
        {
            var c = inside_[i];
            int slot = insideSlots_[i];
            if (slot >= 0 && foes != null && foes.FoundMark(slot) == mark)
            {
                inside_[kept] = c;
                insideSlots_[kept++] = slot;
            }
            else
            {
                exits.Add(c);
            }
        }
        inside_.RemoveRange(kept, inside_.Count - kept);
        insideSlots_.RemoveRange(kept, insideSlots_.Count - kept);
        // The newcomers, in the order found, are known before anything is told.
        var found = look.found;
        var newcomers = look.newcomers;
        for (int i = 0; i < found.Count; i++)
        {
            ref long slotHeld = ref foes!.HeldMark(look.foundSlots[i]);
            if (slotHeld != held)
            {
                slotHeld = held;
                newcomers.Add(i);
            }
        }
        for (int i = exits.Count - 1; i >= 0; i--)
        {
            receiver_?.OnDetectionExit(exits[i]);
        }
        if (exits.Count > 0)
        {
            receiver_?.OnDetectionExitsDone();
        }
        for (int i = 0; i < newcomers.Count; i++)
        {
            int at = newcomers[i];
            var c = found[at];
            inside_.Add(c);
            insideSlots_.Add(look.foundSlots[at]);
            receiver_?.OnDetectionEnter(c);
        }
    }

    private sealed class Scratch
    {
        public readonly List<int> near = new();
        public readonly List<Collider> found = new();
        public readonly List<int> foundSlots = new();
        public readonly List<int> newcomers = new();
        public readonly List<Collider> exits = new();
        public bool busy;

        public void Clear()
        {
            near.Clear();
            found.Clear();
            foundSlots.Clear();
            newcomers.Clear();
            exits.Clear();
        }
    }
}

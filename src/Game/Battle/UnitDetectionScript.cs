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
    // Membership beside the list, so a look in a crowd is not a scan of the list per body found.
    private HashSet<Collider> insideSet_;
    private IDetectionReceiver? receiver_;
    private FighterRoster? foes_;
    private GameObject? owner_;
    private float wait_;

    public UnitDetectionScript() => (inside_, insideSet_) = UnitBuffers<Collider>.Take();

    /// <summary>Bodies inside the volume as of the last look.</summary>
    public IReadOnlyList<Collider> inside => inside_;

    protected override void Awake()
    {
        owner_ = Transform.Parent?.GameObject;
        receiver_ = owner_?.GetComponent<IDetectionReceiver>();
        foes_ = receiver_ != null ? FighterRoster.Of(World, receiver_.detectedTag) : null;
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
        UnitBuffers<Collider>.Give(inside_, insideSet_);
        inside_ = UnitBuffers<Collider>.NoList;
        insideSet_ = UnitBuffers<Collider>.NoSet;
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
            Look(scratch.found, scratch.wanted, scratch.exits);
        }
        finally
        {
            // Nothing of this look is held on to: the bodies may be gone by the next.
            scratch.found.Clear();
            scratch.wanted.Clear();
            scratch.exits.Clear();
            scratch.busy = false;
        }
    }

    private void Look(List<Collider> found, HashSet<Collider> wanted, List<Collider> exits)
    {
        var at = Transform.Position + center;
        if (!FindWithoutQuery(at, found, wanted))
        {
            found.Clear();
            wanted.Clear();
            Query(at, found, wanted);
        }
        Tell(found, wanted, exits);
    }

    // Any shape within this of the volume's edge is left to the physics' own test.
    private const float Edge = 1e-3f;

    /// <summary>
    /// The foes inside, found by weighing each one, when that is enough: false when two or more are
    /// new (their order is the query's) or when one lies too near the edge to be sure of the query's
    /// answer.
    /// </summary>
    private bool FindWithoutQuery(Vector3 at, List<Collider> found, HashSet<Collider> wanted)
    {
        if (foes_ == null)
        {
            return false;
        }
        var bodies = foes_.bodies;
        float outside = (radius + Edge) * (radius + Edge);
        float within = radius > Edge ? (radius - Edge) * (radius - Edge) : -1f;
        int newcomers = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var c = bodies[i];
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
            if (!insideSet_.Contains(c) && ++newcomers > 1)
            {
                return false;
            }
            found.Add(c);
            wanted.Add(c);
        }
        return true;
    }

    private void Query(Vector3 at, List<Collider> found, HashSet<Collider> wanted)
    {
        World.Physics.OverlapSphere(at, radius, found);
        // Only bodies worth telling about are weighed: a crowd's other bodies and volumes never are.
        int count = 0;
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (Wanted(c))
            {
                found[count++] = c;
                wanted.Add(c);
            }
        }
        found.RemoveRange(count, found.Count - count);
    }

    private void Tell(List<Collider> found, HashSet<Collider> wanted, List<Collider> exits)
    {
        // Those gone are taken out in one pass (a crowd leaves in numbers), then told of, last first.
        int kept = 0;
        for (int i = 0; i < inside_.Count; i++)
        {
            var c = inside_[i];
            if (wanted.Contains(c))
            {
                inside_[kept++] = c;
            }
            else
            {
                exits.Add(c);
                insideSet_.Remove(c);
            }
        }
        inside_.RemoveRange(kept, inside_.Count - kept);
        for (int i = exits.Count - 1; i >= 0; i--)
        {
            receiver_?.OnDetectionExit(exits[i]);
        }
        if (exits.Count > 0)
        {
            receiver_?.OnDetectionExitsDone();
        }
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (insideSet_.Contains(c))
            {
                continue;
            }
            inside_.Add(c);
            insideSet_.Add(c);
            receiver_?.OnDetectionEnter(c);
        }
    }

    // Only the other side's fighters are worth telling about; another unit's detection is no body to
    // fight, and a unit does not detect itself.
    private bool Wanted(Collider c) => !c.IsTrigger && c.GameObject != owner_ && foes_ != null && foes_.Contains(c);

    private sealed class Scratch
    {
        public readonly List<Collider> found = new();
        public readonly HashSet<Collider> wanted = new();
        public readonly List<Collider> exits = new();
        public bool busy;
    }
}

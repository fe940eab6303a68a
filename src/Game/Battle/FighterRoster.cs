using System.Numerics;
using System.Runtime.CompilerServices;
using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>
/// The bodies (solid colliders) of one side's fighters in a world, as each fighter had them when it
/// came: what a unit of the other side can notice. A look weighs these few rather than every collider
/// the field holds, and of them only those whose kept bounds come near it.
/// </summary>
/// <remarks>
/// Each body keeps its slot while it is on the roster (a leaver's slot goes to the next to come), and
/// beside it, in arrays of their own, where its volume lay on the ground with the transform stamp that
/// was worked out at: a look reads one stamp per body and works a volume out again only for a body that
/// moved, turned or was scaled since. A body's own sizes are those it had when it came (no fighter's
/// body changes size). Two marks per slot stand in for a look's sets: a body found by the look, and one
/// the looker held already.
/// </remarks>
internal sealed class FighterRoster
{
    private static readonly ConditionalWeakTable<World, Dictionary<string, FighterRoster>> Rosters = new();
    // A crowd's size from the start, so that one coming in does not grow the arrays step by step.
    private const int FirstSlots = 256;

    private readonly Dictionary<Collider, int> slotOf_ = new();
    private readonly Stack<int> freeSlots_ = new();
    private int slots_;
    private Collider?[] bodies_ = new Collider?[FirstSlots];
    private Transform?[] transforms_ = new Transform?[FirstSlots];
    private long[] versions_ = new long[FirstSlots];
    private float[] x0_ = new float[FirstSlots];
    private float[] x1_ = new float[FirstSlots];
    private float[] z0_ = new float[FirstSlots];
    private float[] z1_ = new float[FirstSlots];
    private long[] foundMarks_ = new long[FirstSlots];
    private long[] heldMarks_ = new long[FirstSlots];
    private long lastMark_;

    public int Count => slotOf_.Count;

    public bool Contains(Collider body) => slotOf_.ContainsKey(body);

    /// <summary>The roster of the fighters whose side is <paramref name="tag"/> ("Ally", "Enemy").</summary>
    public static FighterRoster Of(World world, string tag)
    {
        var bySide = Rosters.GetOrCreateValue(world);
        if (!bySide.TryGetValue(tag, out var roster))
        {
            roster = new FighterRoster();
            bySide.Add(tag, roster);
        }
        return roster;
    }

    public void Join(GameObject fighter)
    {
        var parts = fighter.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is Collider { IsTrigger: false } body && !slotOf_.ContainsKey(body))
            {
                int slot = freeSlots_.Count > 0 ? freeSlots_.Pop() : slots_++;
                if (slot >= bodies_.Length)
                {
                    Grow(bodies_.Length * 2);
                }
                slotOf_.Add(body, slot);
                bodies_[slot] = body;
                transforms_[slot] = body.Transform;
                // A stamp no transform has: worked out at the first look.
                versions_[slot] = -1;
                foundMarks_[slot] = 0;
                heldMarks_[slot] = 0;
            }
        }
    }

    public void Leave(GameObject fighter)
    {
        var parts = fighter.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is Collider body && slotOf_.Remove(body, out int slot))
            {
                bodies_[slot] = null;
                transforms_[slot] = null;
                freeSlots_.Push(slot);
            }
        }
    }

    /// <summary>The body in a slot, null for a free one.</summary>
    public Collider? BodyAt(int slot) => bodies_[slot];

    /// <summary>Where <paramref name="body"/> is on the roster; <paramref name="slot"/> is where it was last (or -1), tried first.</summary>
    public bool TryFind(Collider body, ref int slot)
    {
        if ((uint)slot < (uint)slots_ && ReferenceEquals(bodies_[slot], body))
        {
            return true;
        }
        if (slotOf_.TryGetValue(body, out slot))
        {
            return true;
        }
        slot = -1;
        return false;
    }

    /// <summary>A mark no slot carries: one for what a look holds, one for what it found.</summary>
    public long NewMark() => ++lastMark_;

    public ref long FoundMark(int slot) => ref foundMarks_[slot];

    public ref long HeldMark(int slot) => ref heldMarks_[slot];

    /// <summary>
    /// Adds to <paramref name="near"/> the slot of every body whose volume may lie within
    /// <paramref name="reach"/> of <paramref name="at"/> across the ground: all those that do, and a few
    /// more. A volume that cannot be worked out (NaN) is always added.
    /// </summary>
    public void FindNear(Vector3 at, float reach, List<int> near)
    {
        int slots = slots_;
        var transforms = transforms_;
        var versions = versions_;
        // First every stamp, a plain walk whose reads do not wait for one another.
        for (int i = 0; i < slots; i++)
        {
            var t = transforms[i];
            if (t == null)
            {
                continue;
            }
            long version = t.Version;
            if (version != versions[i])
            {
                var b = bodies_[i]!.WorldBounds;
                x0_[i] = b.Min.X;
                x1_[i] = b.Max.X;
                z0_[i] = b.Min.Z;
                z1_[i] = b.Max.Z;
                versions[i] = version;
            }
        }
        // A hair wider, so rounding in the caller's exact test never meets a body left out here.
        reach += 1e-2f + 1e-5f * (reach + MathF.Abs(at.X) + MathF.Abs(at.Z));
        float ax0 = at.X - reach, ax1 = at.X + reach;
        float az0 = at.Z - reach, az1 = at.Z + reach;
        var x0 = x0_;
        var x1 = x1_;
        var z0 = z0_;
        var z1 = z1_;
        for (int i = 0; i < slots; i++)
        {
            // Written so that a NaN anywhere keeps the body; a free slot is never one.
            if ((x1[i] < ax0) | (x0[i] > ax1) | (z1[i] < az0) | (z0[i] > az1) || transforms[i] == null)
            {
                continue;
            }
            near.Add(i);
        }
    }

    private void Grow(int size)
    {
        Array.Resize(ref bodies_, size);
        Array.Resize(ref transforms_, size);
        Array.Resize(ref versions_, size);
        Array.Resize(ref x0_, size);
        Array.Resize(ref x1_, size);
        Array.Resize(ref z0_, size);
        Array.Resize(ref z1_, size);
        Array.Resize(ref foundMarks_, size);
        Array.Resize(ref heldMarks_, size);
    }
}

/// <summary>
/// Lists and sets a unit grows to the size of the crowd around it, handed from the units that are gone
/// to those that come, so a crowd renewing itself does not grow new ones for every newcomer. A unit
/// that finds none kept starts empty and is given room once, when it knows how many it may meet.
/// </summary>
internal static class UnitBuffers<T>
{
    // More than a large crowd renews at once is left to the collector.
    private const int MaxKept = 512;
    private const int MostHeld = 1024;
    // Before any unit has gone, a newcomer still starts past the first few steps of growth, and in a
    // crowd past a few more.
    private const int LeastHeld = 16;
    private const int MostRoom = 64;

    [ThreadStatic] private static Stack<List<T>>? lists_;
    [ThreadStatic] private static Stack<HashSet<T>>? sets_;
    // The most any unit's list came to hold: a kept list or set grows to it once, when taken, rather
    // than step by step as its new unit meets the crowd.
    [ThreadStatic] private static int mostHeld_;

    // Made on first use rather than by a type initialiser: the warm-up compiles no type initialiser,
    // so one would compile in the frame the first wave arrives in.
    private static List<T>? noList_;
    private static HashSet<T>? noSet_;

    /// <summary>Shared by every unit that is gone (on any thread); nothing adds to them.</summary>
    public static List<T> NoList => noList_ ?? Interlocked.CompareExchange(ref noList_, new List<T>(), null) ?? noList_;
    public static HashSet<T> NoSet => noSet_ ?? Interlocked.CompareExchange(ref noSet_, new HashSet<T>(), null) ?? noSet_;

    public static List<T> TakeList()
    {
        if (lists_ is not { Count: > 0 } kept)
        {
            return mostHeld_ > 0 ? new List<T>(mostHeld_) : new List<T>();
        }
        var list = kept.Pop();
        if (list.Capacity < mostHeld_)
        {
            list.Capacity = mostHeld_;
        }
        return list;
    }

    public static HashSet<T> TakeSet()
    {
        if (sets_ is not { Count: > 0 } kept)
        {
            return mostHeld_ > 0 ? new HashSet<T>(mostHeld_) : new HashSet<T>();
        }
        var set = kept.Pop();
        set.EnsureCapacity(mostHeld_);
        return set;
    }

    /// <summary>Room for as many as <paramref name="about"/> there are to meet (a few at least, never a crowd's worth).</summary>
    public static void MakeRoom(List<T> list, int about)
    {
        int room = Math.Clamp(about, LeastHeld, MostRoom);
        if (list.Capacity < room && !ReferenceEquals(list, NoList))
        {
            list.Capacity = room;
        }
    }

    public static void MakeRoom(HashSet<T> set, int about)
    {
        if (!ReferenceEquals(set, NoSet))
        {
            set.EnsureCapacity(Math.Clamp(about, LeastHeld, MostRoom));
        }
    }

    public static void Give(List<T> list)
    {
        if (ReferenceEquals(list, NoList))
        {
            return;
        }
        mostHeld_ = Math.Min(Math.Max(mostHeld_, list.Capacity), MostHeld);
        var kept = lists_ ??= new();
        if (kept.Count < MaxKept)
        {
            list.Clear();
            kept.Push(list);
        }
    }

    public static void Give(HashSet<T> set)
    {
        if (ReferenceEquals(set, NoSet))
        {
            return;
        }
        var kept = sets_ ??= new();
        if (kept.Count < MaxKept)
        {
            set.Clear();
            kept.Push(set);
        }
    }
}

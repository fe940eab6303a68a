using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace FortDefence.Engine;

/// <summary>
/// One of the world's lists of components (all of them, those with an Update, those with a LateUpdate),
/// in the order they were added, with a byte beside each telling what the walks need of it: removed,
/// waiting or running. A walk skips a hole or a component that does not run by that byte alone, without
/// reading the component, so a crowd's many idle parts and removed units cost next to nothing; removed
/// entries stay until they make up a share of the list and are then swept out in one pass over the bytes.
/// Each component knows its slot in every list, kept true through each sweep.
/// </summary>
internal sealed class SlotList
{
    public const byte Removed = 0, Waits = 1, Runs = 2;

    public enum Kind { All, Updaters, LateUpdaters }

    private readonly Kind kind;
    private Component[] items = new Component[64];
    private byte[] states = new byte[64];
    private int holes;
    private int firstHole = int.MaxValue;

    public SlotList(Kind kind) => this.kind = kind;

    public int Count { get; private set; }

    public Component this[int slot] => items[slot];

    public byte StateAt(int slot) => states[slot];

    /// <summary>The bytes and components as they stand: a walk reads them again after each call, since a call may add.</summary>
    public byte[] States => states;
    public Component[] Items => items;

    private ref int SlotOf(Component c)
    {
        switch (kind)
        {
            case Kind.All:
                return ref c.SlotInAll;
            case Kind.Updaters:
                return ref c.SlotInUpdaters;
            default:
                return ref c.SlotInLateUpdaters;
        }
    }

    private byte StateOf(Component c) => c.IsDestroyed ? Removed : kind == Kind.All || !c.Runs ? Waits : Runs;

    /// <summary>Being walked: slots must not move until the walk ends.</summary>
    public bool InWalk { get; set; }

    public void Add(Component c)
    {
        if (Count == items.Length && holes > 0 && !InWalk)
        {
            // Room made of the holes rather than of a larger copy: a crowd's list stops growing.
            Sweep(all: false);
        }
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
            Array.Resize(ref states, Count * 2);
        }
        items[Count] = c;
        states[Count] = StateOf(c);
        SlotOf(c) = Count++;
    }

    /// <summary>Tells the list that the component's running or removal changed.</summary>
    public void Refresh(Component c)
    {
        int slot = SlotOf(c);
        // A slot no longer its own (the component was swept out) is left alone.
        if ((uint)slot < (uint)Count && ReferenceEquals(items[slot], c))
        {
            states[slot] = StateOf(c);
        }
    }

    /// <summary>Counts the component's slot as a hole, to be swept out later.</summary>
    public void NoteRemoved(Component c)
    {
        int slot = SlotOf(c);
        if ((uint)slot < (uint)Count && ReferenceEquals(items[slot], c))
        {
            states[slot] = Removed;
            holes++;
            firstHole = Math.Min(firstHole, slot);
        }
    }

    /// <summary>
    /// Moves a live component to the end. The old slot becomes a hole rather than shifting the others, as
    /// the list may be mid-walk; it keeps naming the component, which now lives at its new slot.
    /// </summary>
    public void MoveToEnd(Component c)
    {
        NoteRemoved(c);
        Add(c);
    }

    public bool Due(int share) => holes > 0 && holes * share >= Count;

    public bool AnyHoles => holes > 0;

    /// <summary>Closes up the living in their order, from the first hole on, and tells each moved one its slot.</summary>
    public void Sweep(bool all)
    {
        int from = all ? 0 : Math.Min(firstHole, Count);
        holes = 0;
        firstHole = int.MaxValue;
        int kept = from;
        var items = this.items;
        var states = this.states;
        for (int i = from; i < Count; i++)
        {
            byte state = states[i];
            if (state == Removed)
            {
                continue;
            }
            if (kept != i)
            {
                var c = items[i];
                items[kept] = c;
                states[kept] = state;
                SlotOf(c) = kept;
            }
            kept++;
        }
        Array.Clear(items, kept, Count - kept);
        Count = kept;
    }

    /// <summary>
    /// Asks the memory for the component a few running entries ahead, so that by the time the walk calls it
    /// it is at hand: a crowd's components lie all over the heap, and the walk is otherwise a chain of waits.
    /// Only a hint: an address gone stale since is harmless to a prefetch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(Component[] items, int slot)
    {
        if (Sse.IsSupported && (uint)slot < (uint)items.Length)
        {
            var c = items[slot];
            // Its first two lines: the header, the engine's fields and the first of its own.
            byte* at = (byte*)Unsafe.As<Component, nint>(ref c);
            Sse.Prefetch0(at);
            Sse.Prefetch0(at + 64);
        }
    }
}

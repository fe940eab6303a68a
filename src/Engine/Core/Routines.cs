using System.Collections;

namespace FortDefence.Engine;

/// <summary>
/// What a routine may yield, and what each means:
///   null                    resume in the next frame, after Update
///   WaitForSeconds          resume once that many seconds of game time (scaled) have passed;
///                           stands still while the time scale is 0
///   WaitForSecondsRealtime  the same in real (unscaled) seconds
///   WaitForEndOfFrame       resume at the end of this frame, after drawing
///   WaitWhile / WaitUntil   resume once the condition lets go, checked every frame
///   IEnumerator             run that routine to its end first
///   Coroutine               wait for that routine to end
///   AsyncOperation          wait until the operation is done
/// A routine runs until its first yield as soon as it is started.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator body, long order)
    {
        Owner = owner;
        Top = body;
        Order = order;
    }

    /// <summary>When it was started: routines resume in this order.</summary>
    internal long Order { get; }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    // The routine being run and, only once one waits for another it started, those waiting below it.
    internal IEnumerator? Top { get; set; }
    internal Stack<IEnumerator>? Below { get; set; }

    internal void Push(IEnumerator nested)
    {
        (Below ??= new Stack<IEnumerator>()).Push(Top!);
        Top = nested;
    }

    internal void Pop() => Top = Below is { Count: > 0 } below ? below.Pop() : null;

    internal void Clear()
    {
        Top = null;
        Below?.Clear();
    }
    internal object? Awaited { get; set; }

    /// <summary>Its place in the runner's list, kept true through each sweep; -1 while it has none.</summary>
    internal int Slot = -1;

    internal enum WaitKind : byte { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Condition, Routine, Operation, Done }
}

/// <summary>Runs the world's routines; all rules of waiting live here and nowhere else.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    // Every routine in the order started, with beside each what it waits for and how long: the frame's
    // walk counts down the waits in these arrays and reads a routine itself only when it resumes.
    private Coroutine[] running = new Coroutine[16];
    private Coroutine.WaitKind[] kinds = new Coroutine.WaitKind[16];
    private double[] remaining = new double[16];
    private int count;
    // Those that wait for the end of the frame, noted as they yield, and those being resumed: the end of
    // the frame walks only them, not every routine.
    private List<Coroutine> endOfFrame = new();
    private List<Coroutine> resuming = new();
    // Whether a routine ended since the running list was last swept: most frames need no sweep.
    private bool anyDone;
    private long started;

    internal RoutineRunner(World world) => this.world = world;

    public int Count => count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine, ++started);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // Like a routine started on an inactive object: it never runs.
            co.IsDone = true;
            return co;
        }
        if (count == running.Length)
        {
            Array.Resize(ref running, count * 2);
            Array.Resize(ref kinds, count * 2);
            Array.Resize(ref remaining, count * 2);
        }
        co.Slot = count;
        running[count] = co;
        kinds[count] = Coroutine.WaitKind.NextFrame;
        remaining[count] = 0;
        count++;
        var own = owner.GameObject.Routines ??= new List<Coroutine>();
        if (own.Count == own.Capacity)
        {
            // Finished routines leave the object's list only when it would grow.
            own.RemoveAll(c => c.IsDone);
        }
        own.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co == null || co.IsDone)
        {
            return;
        }
        Finish(co);
        co.Clear();
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        anyDone = true;
        if (OwnsSlot(co))
        {
            kinds[co.Slot] = Coroutine.WaitKind.Done;
        }
    }

    private bool OwnsSlot(Coroutine co) => (uint)co.Slot < (uint)count && ReferenceEquals(running[co.Slot], co);

    private void Wait(Coroutine co, Coroutine.WaitKind kind, double seconds = 0)
    {
        if (OwnsSlot(co))
        {
            kinds[co.Slot] = kind;
            remaining[co.Slot] = seconds;
        }
    }

    public void StopAll(Component owner)
    {
        var own = owner.GameObject.Routines;
        if (own == null)
        {
            return;
        }
        foreach (var co in own)
        {
            if (co.Owner == owner)
            {
                Stop(co);
            }
        }
    }

    // Walks the object's own routines: a removal must not cost a sweep of every routine of the world.
    internal void StopAllOf(GameObject obj)
    {
        var own = obj.Routines;
        if (own == null || own.Count == 0)
        {
            return;
        }
        foreach (var co in own)
        {
            Stop(co);
        }
        own.Clear();
    }

    /// <summary>Called once a frame after Update: resumes every routine whose wait is over.</summary>
    internal void Tick()
    {
        double dt = world.Time.DeltaTimeExact;
        double realDt = world.Time.UnscaledDeltaTimeExact;
        // Routines started during this pass wait for the next frame; index-based walk sees only the old ones.
        // A resumed routine may start others and so grow the arrays: they are read afresh each turn.
        int before = count;
        for (int i = 0; i < before; i++)
        {
            switch (kinds[i])
            {
                case Coroutine.WaitKind.Done:
                case Coroutine.WaitKind.EndOfFrame:
                    break;
                case Coroutine.WaitKind.NextFrame:
                    Advance(running[i]);
                    break;
                case Coroutine.WaitKind.GameSeconds:
                    if ((remaining[i] -= dt) <= 1e-9)
                    {
                        Advance(running[i]);
                    }
                    break;
                case Coroutine.WaitKind.RealSeconds:
                    if ((remaining[i] -= realDt) <= 1e-9)
                    {
                        Advance(running[i]);
                    }
                    break;
                default:
                    if (IsReady(running[i], kinds[i]))
                    {
                        Advance(running[i]);
                    }
                    break;
            }
        }
        SweepDone();
    }

    private void SweepDone()
    {
        if (!anyDone)
        {
            return;
        }
        anyDone = false;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (kinds[i] == Coroutine.WaitKind.Done)
            {
                running[i].Slot = -1;
                continue;
            }
            if (kept != i)
            {
                var co = running[i];
                co.Slot = kept;
                running[kept] = co;
                kinds[kept] = kinds[i];
                remaining[kept] = remaining[i];
            }
            kept++;
        }
        Array.Clear(running, kept, count - kept);
        count = kept;
    }

    /// <summary>Called after drawing: resumes routines waiting for the end of the frame.</summary>
    internal void TickEndOfFrame()
    {
        if (endOfFrame.Count > 0)
        {
            // Those that wait again from here wait for the next frame's end.
            (resuming, endOfFrame) = (endOfFrame, resuming);
            foreach (var co in resuming)
            {
                if (!co.IsDone && OwnsSlot(co) && kinds[co.Slot] == Coroutine.WaitKind.EndOfFrame)
                {
                    Advance(co);
                }
            }
            resuming.Clear();
        }
        SweepDone();
    }

    // Kept in the order the routines were started, as a walk of every routine would meet them; one
    // yields mostly after those started before it, so the place is found from the end.
    private void AwaitEndOfFrame(Coroutine co)
    {
        int at = endOfFrame.Count;
        while (at > 0 && endOfFrame[at - 1].Order > co.Order)
        {
            at--;
        }
        endOfFrame.Insert(at, co);
    }

    private static bool IsReady(Coroutine co, Coroutine.WaitKind kind)
    {
        switch (kind)
        {
            case Coroutine.WaitKind.Condition:
                return co.Awaited switch
                {
                    WaitWhile w => !w.Condition(),
                    WaitUntil u => u.Condition(),
                    _ => true,
                };
            case Coroutine.WaitKind.Routine:
                return co.Awaited is not Coroutine other || other.IsDone;
            case Coroutine.WaitKind.Operation:
                return co.Awaited is not AsyncOperation op || op.IsDone;
            default:
                return false;
        }
    }

    /// <summary>Runs the routine to its next wait, or to its end.</summary>
    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.Owner.IsDestroyed)
            {
                Stop(co);
                return;
            }
            var top = co.Top;
            if (top == null)
            {
                Finish(co);
                return;
            }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failing routine must not take the frame loop down with it.
                world.Log.Error($"Routine of {co.Owner} failed: {e}");
                Stop(co);
                return;
            }
            if (co.IsDone)
            {
                return;
            }
            if (!moved)
            {
                co.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait(co, Coroutine.WaitKind.NextFrame);
                    return;
                case WaitForSeconds w:
                    Wait(co, Coroutine.WaitKind.GameSeconds, w.Seconds);
                    return;
                case WaitForSecondsRealtime r:
                    Wait(co, Coroutine.WaitKind.RealSeconds, r.Seconds);
                    return;
                case WaitForEndOfFrame:
                    Wait(co, Coroutine.WaitKind.EndOfFrame);
                    AwaitEndOfFrame(co);
                    return;
                case WaitWhile or WaitUntil:
                    Wait(co, Coroutine.WaitKind.Condition);
                    co.Awaited = top.Current;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case Coroutine other:
                    Wait(co, Coroutine.WaitKind.Routine);
                    co.Awaited = other;
                    return;
                case AsyncOperation op:
                    Wait(co, Coroutine.WaitKind.Operation);
                    co.Awaited = op;
                    return;
                default:
                    Wait(co, Coroutine.WaitKind.NextFrame);
                    return;
            }
        }
    }
}

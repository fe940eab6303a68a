using System.Runtime.CompilerServices;
using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>
/// The bodies (solid colliders) of one side's fighters in a world, as each fighter had them when it
/// came: what a unit of the other side can notice. A look weighs these few rather than every collider
/// the field holds.
/// </summary>
internal sealed class FighterRoster
{
    private static readonly ConditionalWeakTable<World, Dictionary<string, FighterRoster>> Rosters = new();

    private readonly List<Collider> bodies_ = new();
    private readonly Dictionary<Collider, int> index_ = new();

    public List<Collider> bodies => bodies_;

    public bool Contains(Collider body) => index_.ContainsKey(body);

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
            if (parts[i] is Collider { IsTrigger: false } body && !index_.ContainsKey(body))
            {
                index_.Add(body, bodies_.Count);
                bodies_.Add(body);
            }
        }
    }

    public void Leave(GameObject fighter)
    {
        var parts = fighter.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is Collider body)
            {
                Remove(body);
            }
        }
    }

    // The last body takes the leaver's place: which order the bodies are weighed in changes nothing.
    private void Remove(Collider body)
    {
        if (!index_.Remove(body, out int at))
        {
            return;
        }
        int last = bodies_.Count - 1;
        if (at != last)
        {
            var moved = bodies_[last];
            bodies_[at] = moved;
            index_[moved] = at;
        }
        bodies_.RemoveAt(last);
    }
}

/// <summary>
/// Lists and sets a unit grows to the size of the crowd around it, handed from the units that are gone
/// to those that come, so a crowd renewing itself does not grow new ones for every newcomer.
/// </summary>
internal static class UnitBuffers<T> where T : class
{
    // More than a large crowd renews at once is left to the collector.
    private const int MaxKept = 512;
    private const int MostHeld = 1024;

    [ThreadStatic] private static Stack<(List<T>, HashSet<T>)>? kept_;
    // The most any unit came to hold: a kept pair grows to it once, when taken, rather than step by
    // step as its new unit meets the crowd.
    [ThreadStatic] private static int mostHeld_;

    /// <summary>Shared by every unit that is gone; nothing adds to them.</summary>
    public static readonly List<T> NoList = new();
    public static readonly HashSet<T> NoSet = new();

    public static (List<T> List, HashSet<T> Set) Take()
    {
        var kept = kept_;
        if (kept == null || kept.Count == 0)
        {
            return (new List<T>(mostHeld_), new HashSet<T>(mostHeld_));
        }
        var (list, set) = kept.Pop();
        if (list.Capacity < mostHeld_)
        {
            list.Capacity = mostHeld_;
        }
        set.EnsureCapacity(mostHeld_);
        return (list, set);
    }

    public static void Give(List<T> list, HashSet<T> set)
    {
        if (ReferenceEquals(list, NoList) || ReferenceEquals(set, NoSet))
        {
            return;
        }
        var kept = kept_ ??= new();
        mostHeld_ = Math.Min(Math.Max(mostHeld_, list.Capacity), MostHeld);
        if (kept.Count < MaxKept)
        {
            list.Clear();
            set.Clear();
            kept.Push((list, set));
        }
    }
}

using FortDefence.Engine;

namespace FortDefence.Game.Battle;

/// <summary>The lists of units a fighter has seen come into reach, shared by allies and enemies.</summary>
internal static class TargetLists
{
    /// <summary>
    /// Drops units that are gone from the list (and from the set that mirrors it) up to the first
    /// that is still a T, and returns that one.
    /// </summary>
    public static T? FirstLive<T>(List<GameObject> seen, HashSet<GameObject> members) where T : class
    {
        // The dead are squeezed out in one move of the list, however many lie before the live one.
        int kept = 0;
        T? found = null;
        int i = 0;
        for (; i < seen.Count; i++)
        {
            var obj = seen[i];
            if (!obj.IsAlive())
            {
                members.Remove(obj);
                continue;
            }
            seen[kept++] = obj;
            found = obj.GetComponent<T>();
            if (found != null)
            {
                i++;
                break;
            }
        }
        seen.RemoveRange(kept, i - kept);
        return found;
    }
}
